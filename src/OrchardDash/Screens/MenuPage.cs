using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The menu page: the header strip and one menu window at a time (the main menu, the
/// instructions or the high score), the feedback and social-page buttons, and the floating image.
/// </summary>
public class MenuPage : PageInterface
{
    public GameButton? FeedBackBtn;
    public GameButton? FaceBookBtn;
    public MenuIcon? MenuIconObj;
    public Template? MenuButtonWin_link;
    public MenuButtonWin? MenuButtonWinObj;
    public Template? HelpButtonWin_link;
    public helpButtomWin? HelpButtonWinObj;
    public Template? HighButtonWin_link;
    public HighButtomWin? HighButtonWinObj;

    /// <summary>Which menu window is shown: "Menu", "Help" or "High".</summary>
    public string WinName = "Menu";

    /// <summary>The window now open, whichever it is; none between a fly-out and the next window.</summary>
    public WindowsBase? OpenWindow => (WindowsBase?)MenuButtonWinObj ?? (WindowsBase?)HelpButtonWinObj ?? HighButtonWinObj;

    /// <summary>Sets the page up once: the banner away, the two buttons wired, the prompt offered, the main menu in.</summary>
    public void OnInit(GameControl game, int PAGE_INDEX, ParamTable? Para)
    {
        if (init)
        {
            return;
        }

        init = true;
        PageName = "MenuPage";
        OnInit(game, PAGE_INDEX);
        GameData.HideAd();
        FeedBackBtn?.AddEventListener(Event.EVENT_MOUSE_UP, FeedBackHandle);
        FaceBookBtn?.AddEventListener(Event.EVENT_MOUSE_UP, FaceBookHandle);

        // One chance in two for each prompt; the prompt's own tests decide whether it opens.
        if (world!.Random.Int(0, 10) > 4)
        {
            showTuijianApp(false);
        }
        else
        {
            ShowPopUpRate(false);
        }

        Control?.FlowAdsObject?.ShowFlowAds(410f, 40f);
        WinName = "Menu";
        ShowWins();
    }

    /// <summary>Runs once when the page's object starts: the feedback and social buttons show only when the configuration allows.</summary>
    public override void Adaptation()
    {
        base.Adaptation();
        if (GameData.IsDebug)
        {
            GameData.InAdShow = 1;
        }

        var shown = GameData.InAdShow != 0;
        FeedBackBtn?.gameObject.SetActive(shown);
        FaceBookBtn?.gameObject.SetActive(shown);
    }

    /// <summary>Frame phase 3: the page's adaptation.</summary>
    protected internal override void Start()
    {
        base.Start();
        Adaptation();
    }

    /// <summary>Shows the header for <see cref="WinName"/> and opens its window.</summary>
    public void ShowWins()
    {
        ShowIcon();
        switch (WinName)
        {
            case "Menu":
                MenuButtonWinObj = OpenWin<MenuButtonWin>(MenuButtonWin_link);
                MenuButtonWinObj?.init();
                break;
            case "Help":
                HelpButtonWinObj = OpenWin<helpButtomWin>(HelpButtonWin_link);
                HelpButtonWinObj?.init();
                break;
            case "High":
                HighButtonWinObj = OpenWin<HighButtomWin>(HighButtonWin_link);
                HighButtonWinObj?.init();
                break;
        }
    }

    /// <summary>A menu window has flown out with <paramref name="Type"/>: it goes, and the window that the name stands for comes.</summary>
    public void ButtomHandle(string Type)
    {
        switch (WinName)
        {
            case "Menu":
                MenuButtonWinObj?.Dispose();
                MenuButtonWinObj = null;
                break;
            case "Help":
                HelpButtonWinObj?.Dispose();
                HelpButtonWinObj = null;
                break;
            case "High":
                HighButtonWinObj?.Dispose();
                HighButtonWinObj = null;
                break;
        }

        var next = Type switch
        {
            "help" => "Help",
            "menu" => "Menu",
            "high" => "High",
            _ => null,
        };
        if (next is null)
        {
            return;
        }

        WinName = next;
        ShowWins();
    }

    public void ShowIcon() => MenuIconObj?.Show(WinName);

    public void HideIcon() => MenuIconObj?.Hide();

    private T? OpenWin<T>(Template? link)
        where T : WindowsBase
    {
        if (link is null)
        {
            return null;
        }

        var win = Instantiate(link, transform).GetComponent<T>();
        if (win is not null)
        {
            win.Game = this;
        }

        return win;
    }
}
