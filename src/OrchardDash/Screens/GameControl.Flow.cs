using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The controller's start-up, its page changes with the camera's slide, the one service check
/// after start, and the upload of what is pending when the application loses focus or quits.
/// </summary>
public partial class GameControl
{
    /// <summary>The device identifier the host gives (kept by the host across starts); used unless on iOS or in debug mode.</summary>
    public string DeviceIdentifier = "";

    /// <summary>A server base address the host's own settings name; it replaces the stored one when it is an http(s) address.</summary>
    public string? ServerHostSetting;

    /// <summary>Told the account key the player took from another machine, for the host's own settings; none when null.</summary>
    public Action<string>? AccountChanged;

    /// <summary>True while the camera slides from one page to the next.</summary>
    public bool IsSliding => PreGameView is not null;

    /// <summary>The page component of the current page, none during the change.</summary>
    public PageInterface? CurrentPage => CurGameView is { IsDestroyed: false } view ? view.GetComponent<PageInterface>() : null;

    /// <summary>Frame phase 3: the start-up, in order.</summary>
    protected internal override void Start()
    {
        GameData.InitAry();
        if (GameData.Platform != GameConfig.IPHONE)
        {
            GameData.Phone_UUID = DeviceIdentifier;
        }

        if (GameData.IsDebug)
        {
            GameData.Phone_UUID = "vell312";
        }

        if (!GameData.Init)
        {
            GameData.Init = true;
            var link = GameData.Platform == GameConfig.IPHONE ? IpInterface : AndInterface;
            if (link is not null)
            {
                var bridge = world!.Instantiate(link).GetComponent<PhoneInterface>();
                GameData.GameInterface = bridge;
                if (bridge is not null)
                {
                    bridge.init();
                    bridge.Control = this;
                }
            }

            GameData.InitGameData();
            if (ServerHostSetting is { Length: > 0 } host)
            {
                if (GameData.IsServerAddress(host))
                {
                    GameData.ServerHost = host;
                }
                else
                {
                    world!.Log.Write("settings: the server address of the desktop settings is not an http address; left out");
                }
            }
        }

        CameraObject?.init();
        FlowAdsObject?.Init();

        // A scene built to check the game page on its own has placed that page already.
        if (CurGameView is null)
        {
            GAME_STATE = MENU_INDEX;
            MoveScene("Come", new ParamTable());
        }

        if (Time_link is not null)
        {
            DelayTimer = IntervalTimerFactory.CreateTimer(Time_link, transform);
            DelayTimer.StartIntervalOneTime("CheckServiceData", null, gameObject, 0.3f, 0f);
        }
    }

    /// <summary>Changes to page <paramref name="Page_id"/>, sliding forward.</summary>
    public void GoToPage(int Page_id, ParamTable? Para) => ChangePage(Page_id, Para, "Come");

    /// <summary>Changes to page <paramref name="Page_id"/>, sliding back.</summary>
    public void BackToPage(int Page_id, ParamTable? Para) => ChangePage(Page_id, Para, "Back");

    /// <summary>"menu" goes back to the menu page; any other name does nothing.</summary>
    public void BackChangePage(string page, ParamTable? Para)
    {
        if (page == "menu")
        {
            BackToPage(MENU_INDEX, Para);
        }
    }

    /// <summary>To the game page; the level number is not used.</summary>
    public void LevelSelectHandle(int lev) => GoToPage(MAIN_INDEX, new ParamTable());

    /// <summary>With <paramref name="move"/> the new page slides in; without, the change finishes at once.</summary>
    public void ChangeScene(bool move, string MoveDirect, ParamTable Para)
    {
        if (move)
        {
            MoveScene(MoveDirect, Para);
            return;
        }

        ChearBeforeScene();
        if (CurGameView is { } current)
        {
            current.transform.position = Vector3.Zero;
        }
        if (CameraObject is { } camera)
        {
            var p = camera.transform.position;
            camera.transform.position = new Vector3(0f, p.Y, -10f);
        }

        InitCurentScene(Para);
    }

    /// <summary>Makes the new page and starts the camera's slide to it (none for the first page).</summary>
    public void MoveScene(string direct, ParamTable Para)
    {
        if (CurGameView is null)
        {
            CurGameView = Instantiate(Pages[GAME_STATE - 1], transform);
        }

        float x;
        if (direct == "Come")
        {
            if (PreGameView is null)
            {
                ChangeScene(false, "Come", Para);
                return;
            }

            x = CoordinateSystem.Game_Width;
        }
        else if (direct == "Back")
        {
            x = -CoordinateSystem.Game_Width;
        }
        else
        {
            return;
        }

        var page = CurGameView.transform.position;
        CurGameView.transform.position = new Vector3(x, 0f, page.Z);
        if (CameraObject is null)
        {
            ChangeScene(false, direct, Para);
            return;
        }

        Tween.MoveTo(CameraObject.gameObject, new ParamTable
        {
            ["x"] = x,
            ["time"] = 0.5f,
            ["oncompletetarget"] = gameObject,
            ["oncompleteparams"] = Para,
            ["oncomplete"] = "ChangeSceneComplete",
        });
    }

    /// <summary>The end of the slide.</summary>
    public void ChangeSceneComplete(ParamTable Para) => ChangeScene(false, "Come", Para);

    /// <summary>Disposes the page that was left.</summary>
    public void ChearBeforeScene()
    {
        if (PreGameView is null)
        {
            return;
        }

        FlowAdsObject?.HideFlowAds();
        if (!PreGameView.IsDestroyed)
        {
            PreGameView.GetComponent<PageInterface>()?.Dispose();
        }

        PreGameView = null;
    }

    /// <summary>Sets the current page up with the controller and the page index; a page of no known kind goes at once.</summary>
    public void InitCurentScene(ParamTable Para)
    {
        if (CurGameView is null || CurGameView.IsDestroyed)
        {
            return;
        }

        switch (CurGameView.GetComponent<PageInterface>())
        {
            case MenuPage menu:
                menu.OnInit(this, GAME_STATE, Para);
                break;
            case MainPage main:
                main.OnInit(this, GAME_STATE, Para);
                break;
            case { } other:
                other.Dispose();
                break;
        }
    }

    /// <summary>
    /// The one service check, 0.3 s after start: a device new to the server asks for its saved
    /// data; a known one fetches the online configuration.
    /// </summary>
    public void CheckServiceData()
    {
        if (DelayTimer is { } timer)
        {
            timer.ClearInterval();
            timer.Dispose();
            DelayTimer = null;
        }

        GameData.RequestSavedData();
        if (GameData.needUpdateOnline && GameData.GameInterface is { } bridge)
        {
            bridge.AddEventListener(PhoneInterface.EVENT_UPDATE_COMPLETE, UpdateVellOnlineComplete);
            bridge.UpdateOnlineConfig();
        }
    }

    /// <summary>The configuration request's outcome; stops <see cref="UpdateEventTimer"/> when the advert unit is set.</summary>
    public void UpdateVellOnlineComplete(DispatchedEvent @event)
    {
        if (@event.data is UpdateEvent { state: "success" } && GameData.IAd_Show == 1 && GameData.IAd_Unit.Length > 10 && UpdateEventTimer is { } timer)
        {
            timer.ClearInterval();
        }
    }

    /// <summary>The application lost (false) or gained (true) the focus: losing it uploads what is pending.</summary>
    public void OnApplicationFocus(bool focus)
    {
        if (!focus)
        {
            UploadPending();
        }
    }

    /// <summary>The application quits: what is pending is uploaded.</summary>
    public void OnApplicationQuit() => UploadPending();

    private void UploadPending()
    {
        if (GameData.UploadPending)
        {
            GameData.SaveDataToServer();
        }
    }

    private void ChangePage(int pageId, ParamTable? para, string direction)
    {
        // A change asked for while a slide runs is ignored: the page sliding in stays, and the
        // page being left is still disposed when the slide ends.
        if (IsSliding || pageId < 1 || pageId > Pages.Length)
        {
            return;
        }

        PreGameView = CurGameView;
        CurGameView = null;
        GAME_BEFORE_STATE = GAME_STATE;
        GAME_STATE = pageId;
        ChangeScene(true, direction, para ?? new ParamTable());
    }
}
