using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The prompts a page may show: the rating prompt (on iOS only), the thank-you note after a
/// "no" to it, and the recommended-app prompt, each a <see cref="Popup"/>, at most one at a
/// time. Offers are spaced on the coarse local clock and need a working network.
/// </summary>
public partial class PageInterface
{
    /// <summary>The popup on show, at most one per page.</summary>
    public Popup? PopupObj;

    /// <summary>The settings key that marks a recommended app as viewed.</summary>
    public static string TuiKey(string appId) => GameSettings.AppViewed(appId).Key;

    /// <summary>Offers the rating prompt; <paramref name="Show"/> skips the chance draw.</summary>
    public void ShowPopUpRate(bool Show)
    {
        if (GameData.Platform != GameConfig.IPHONE)
        {
            return;
        }

        if (GameData.IsDebug)
        {
            world?.Log.Write("ShowPopUpRate============" + GameData.RateAppId + "====" + GameData.Rated);
        }

        if (HasPopup)
        {
            return;
        }

        if (!Show && world!.Random.Int(0, 10) >= GameData.tuijian_Rate)
        {
            return;
        }

        // The spacing is asked last, so its clock is reset only when everything else allows the prompt.
        if (GameData.RateAppId.Length == 0 || GameData.Rated == 1 || !EnablePopRate())
        {
            return;
        }

        OpenPopup(Popup.RateLayout());
    }

    /// <summary>Offers the recommended-app prompt; <paramref name="Show"/> skips the chance draw.</summary>
    public void showTuijianApp(bool Show)
    {
        if (GameData.IsDebug)
        {
            world?.Log.Write("showTuijianApp============" + GameData.RateAppId + "====" + GameData.Rated + "===" + GameData.tuijian_Rate);
        }

        if (HasPopup)
        {
            return;
        }

        if (!Show && world!.Random.Int(0, 10) >= GameData.tuijian_Rate)
        {
            return;
        }

        if (GameData.tujian_icon.Length == 0 || !enableTuijian() || !EnablePopTui())
        {
            return;
        }

        OpenPopup(Popup.TuijianLayout());
    }

    /// <summary>The thank-you note, when no popup is open.</summary>
    public void ShowThanksPop()
    {
        if (!HasPopup)
        {
            OpenPopup(Popup.ThanksLayout());
        }
    }

    /// <summary>The rating prompt's spacing: true (and the time recorded) when the network works and enough time has passed.</summary>
    public bool EnablePopRate() => Spaced(GameSettings.LastPopRateTimes, PopRateTime);

    /// <summary>The recommended-app prompt's spacing, as <see cref="EnablePopRate"/>.</summary>
    public bool EnablePopTui() => Spaced(GameSettings.LastPopTuiTimes, PopTuiTime);

    /// <summary>True when a recommended app is named and has not been viewed.</summary>
    public bool enableTuijian()
        => GameData.tujian_appId.Length > 0 && GameData.ReadStoredInt(GameSettings.AppViewed(GameData.tujian_appId)) != 1;

    /// <summary>Marks the recommended app as viewed for good and opens its store page.</summary>
    public void viewTuijianApp()
    {
        var appId = GameData.tujian_appId;
        GameData.SaveIntPrefs(GameSettings.AppViewed(appId), 1);
        PhoneInterface.OpenStorePage(appId);
    }

    /// <summary>A popup has scaled out with <paramref name="ButtonName"/>: it goes, and the page acts on the name.</summary>
    public void PopUpCloseHandle(string ButtonName)
    {
        PopupObj?.Dispose();
        PopupObj = null;
        switch (ButtonName)
        {
            case "like":
                GameData.Rated = 1;
                GameData.SaveIntPrefs(GameSettings.Rated, 1);
                (GameData.GameInterface as IphoneInterface)?.OpenRatePage();
                break;
            case "nolike":
                GameData.Rated = 1;
                GameData.SaveIntPrefs(GameSettings.Rated, 1);
                ShowThanksPop();
                break;
            case "view":
                viewTuijianApp();
                break;
        }
    }

    private bool HasPopup => PopupObj is { IsDestroyed: false };

    private bool Spaced(GameSettings.IntSetting key, int spacing)
    {
        if (GameData.NetAvailable == 0)
        {
            return false;
        }

        var last = GameData.ReadStoredInt(key);
        var now = publicMethods.GetTimes();
        if (now - last < spacing)
        {
            return false;
        }

        GameData.SaveIntPrefs(key, now);
        return true;
    }

    private void OpenPopup(List<poppara> layout)
    {
        if (PopUp_link is null)
        {
            return;
        }

        PopupObj = Instantiate(PopUp_link, transform).GetComponent<Popup>();
        if (PopupObj is null)
        {
            return;
        }

        PopupObj.Game = this;
        PopupObj.init(layout);
    }
}
