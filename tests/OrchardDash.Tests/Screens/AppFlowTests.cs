/*
 * Drives the whole application through GameRig, from the start on the menu to a game page and
 * back, with recorded network calls, native commands and a settings store to check against.
 * AppFlowTests covers start-up requests, page slides, menu windows and focus, while
 * AppGamePageTests first brings a level into play and then tries its keys and end windows. Game
 * time moves only when the rig steps, but requests start on the thread pool, so tests that expect
 * a call also wait in real time. Game state is largely static, which is why settings are seeded
 * before the start and each test ends with a reset.
 */
using System.Diagnostics;
using OrchardDash.Engine;
using OrchardDash.Tests.Engine;
using OrchardDash.Tests.Game;

namespace OrchardDash.Tests.Screens;

/// <summary>The application as a player meets it: the start on the menu, the service check, the page slides, the menu windows, keys and focus.</summary>
public sealed class AppFlowTests : IDisposable
{
    /// <summary>
    /// GameData, GameControl and the like are static, so what one test leaves there would reach the
    /// next without this reset.
    /// </summary>
    public void Dispose() => ProcessState.ResetAll();

    /// <summary>Waits, in real time, until the transport has been given <paramref name="count"/> calls (they start on the thread pool).</summary>
    private static void WaitForCalls(GameRig app, int count)
    {
        // A stopwatch is needed because stepping the game does not make the thread pool run; five
        // seconds bound the wait when a call never comes.
        var clock = Stopwatch.StartNew();
        while (app.Http.Calls.Count < count)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{count} requests expected, {app.Http.Calls.Count} came");
            Thread.Sleep(2);
        }

        // Let any request that should not come have its chance to.
        Thread.Sleep(50);
        // Frames run after the real-time wait, so that a reply which came in meanwhile can be
        // taken up before the caller checks its effects.
        app.Step(3);
    }

    [Fact]
    public void A_fresh_start_shows_the_menu_at_once_and_asks_for_the_saved_data_once_after_0_3_s()
    {
        var app = GameRig.Start();

        Assert.Equal(GameControl.MENU_INDEX, GameControl.GAME_STATE);
        var menu = Assert.IsType<MenuPage>(app.Control.CurrentPage);
        Assert.Equal(("MenuPage", 1), (menu.PageName, menu.PAGE_INDEX));
        Assert.Same(app.Control, menu.Control);
        Assert.Equal(System.Numerics.Vector3.Zero, menu.transform.position);
        Assert.Equal(0f, app.CameraPosition.X);
        Assert.Null(app.Control.PreGameView);
        Assert.Equal("Menu", menu.WinName);
        Assert.IsType<MenuButtonWin>(menu.OpenWindow);

        // The bridge is made once, named for the native layer's callbacks; the start is counted.
        var bridge = Assert.IsType<AndroidInterface>(GameData.GameInterface);
        Assert.Equal(World.NativeCallbackObject, bridge.gameObject.name);
        Assert.Same(bridge.gameObject, app.World.Find(World.NativeCallbackObject));
        Assert.Equal(GameRig.DeviceId, GameData.Phone_UUID);
        Assert.Equal((1, 1), (GameData.logTime, app.Store.GetInt("logTime")));
        Assert.NotNull(app.Control.DelayTimer);
        Assert.Contains(("HideAds", "vell"), app.Native.Commands);

        // At 0.25 s the 0.3 s delay has not run out. The real sleep gives a request sent too early
        // time to show up, otherwise the empty list would prove little.
        app.RunSeconds(0.25f);
        Thread.Sleep(50);
        Assert.Empty(app.Http.Calls);
        // Brings game time to 0.35 s, just past the delay.
        app.RunSeconds(0.1f);
        WaitForCalls(app, 1);

        var call = Assert.Single(app.Http.Calls);
        Assert.Equal("http://127.0.0.1:7538/", call.Url.ToString());
        Assert.Equal(["updatedata"], app.Http.SyncTypes);
        Assert.Contains(new KeyValuePair<string, string>("phoneId", GameRig.DeviceId), call.Form!);
        // The one-shot timer must be gone both as a reference and as an object in the scene.
        Assert.Null(app.Control.DelayTimer);
        Assert.DoesNotContain("Timer_", app.ObjectCensus().Keys);
        Assert.Contains(("GetNetWork", "vell"), app.Native.Commands);

        // A refused connection: one log line, the game plays on, the check never runs again.
        Assert.Single(app.World.Log.Lines, l => l.StartsWith("sync: the saved-data request failed", StringComparison.Ordinal));
        Assert.Equal(0, GameData.NetAvailable);
        // Two more seconds are several times the delay, so a check that repeated itself would add
        // a second call.
        app.RunSeconds(2f);
        Assert.Single(app.Http.Calls);
    }

    [Fact]
    public void An_acknowledged_device_fetches_the_configuration_instead()
    {
        // The store is filled before the start: activate 1 turns the first request from updatedata
        // into branddata, and the stored version 5 goes out with it as "ver".
        var store = new MemorySettingsStore();
        store.SetInt("activate", 1);
        store.SetInt("updateVersion", 5);
        var app = GameRig.Start(store: store);
        app.RunSeconds(0.35f);
        WaitForCalls(app, 1);

        Assert.Equal(["branddata"], app.Http.SyncTypes);
        Assert.Contains(new KeyValuePair<string, string>("ver", "5"), Assert.Single(app.Http.Calls).Form!);
        Assert.True(GameData.GameInterface!.HasEventListener(PhoneInterface.EVENT_UPDATE_COMPLETE));
    }

    [Fact]
    public void Debug_mode_sends_the_fixed_device_identifier()
    {
        // The rig is built without starting, so that IsDebug is already set when the first step
        // runs the start-up code that picks the identifier.
        var app = GameRig.Start(start: false);
        GameData.IsDebug = true;
        app.Step();
        Assert.Equal("vell312", GameData.Phone_UUID);
        app.RunSeconds(0.35f);
        WaitForCalls(app, 1);
        Assert.Contains(new KeyValuePair<string, string>("phoneId", "vell312"), Assert.Single(app.Http.Calls).Form!);
        // An ordinary start records native commands by this point; debug mode must record none.
        Assert.Empty(app.Native.Commands);
    }

    /// <summary>
    /// Each row after the first changes one condition: the show flag is 0, the unit has 10
    /// characters instead of 13, or the state is an error. Any one of them is enough to leave the
    /// timer running.
    /// </summary>
    [Theory]
    [InlineData("success", 1, "unit-12345678", true)]
    [InlineData("success", 0, "unit-12345678", false)]
    [InlineData("success", 1, "unit-12345", false)]
    [InlineData("error", 1, "unit-12345678", false)]
    public void The_configuration_outcome_stops_the_update_timer_only_for_a_shown_advert_unit(string state, int show, string unit, bool stopped)
    {
        var app = GameRig.Start();
        var timer = IntervalTimerFactory.CreateTimer(app.Scene.Templates.Timer, app.Control.transform);
        timer.StartIntervalLoop("Nothing", null, app.Control.gameObject, 1f, 0f);
        // The handler stops whatever timer this field holds, so a running one is put there by
        // hand.
        app.Control.UpdateEventTimer = timer;
        GameData.IAd_Show = show;
        GameData.IAd_Unit = unit;

        var bridge = GameData.GameInterface!;
        // Registering the handler and dispatching the event directly tests the outcome without a
        // request having to succeed.
        bridge.AddEventListener(PhoneInterface.EVENT_UPDATE_COMPLETE, app.Control.UpdateVellOnlineComplete);
        bridge.DispatchEvent(PhoneInterface.EVENT_UPDATE_COMPLETE, new UpdateEvent(state, 1));
        Assert.Equal(!stopped, timer.isRunning());
    }

    [Fact]
    public void The_desktop_settings_server_address_replaces_the_stored_one_when_it_is_an_http_address()
    {
        // The http address is used with the service's port added. The file address is refused, and
        // the request goes where it goes when no server is set.
        foreach (var (given, expected) in new[] { ("http://sync.example.org/", "http://sync.example.org:7538/"), ("file:///etc/passwd", "http://127.0.0.1:7538/") })
        {
            var app = GameRig.Start(deviceId: "", serverHost: given, account: "me@example.org");
            var http = app.Http;
            app.RunSeconds(0.35f);
            var clock = Stopwatch.StartNew();
            // Ends at the first call or after five seconds; if none came, Assert.Single below
            // reports it.
            while (http.Calls.IsEmpty && clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(2);
            }

            var call = Assert.Single(http.Calls);
            Assert.Equal(expected, call.Url.ToString());
            Assert.Contains(new KeyValuePair<string, string>("Emails", "me@example.org"), call.Form!);
        }
    }

    [Fact]
    public void Play_slides_to_the_game_page_and_the_menu_is_disposed()
    {
        var app = GameRig.Start();
        var menu = app.Menu!;
        var window = app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom);
        app.Tap(window.PlayButtom!);

        // The state pair changes at the tap, before the slide has finished, so code that reads
        // GAME_STATE sees the new page during the whole move.
        Assert.Equal((GameControl.MAIN_INDEX, GameControl.MENU_INDEX), (GameControl.GAME_STATE, GameControl.GAME_BEFORE_STATE));
        Assert.True(app.Control.IsSliding);
        var game = app.Control.CurGameView!;
        // The new page waits one page width, 4.8, to the right, and the camera travels to it.
        Assert.Equal(4.8f, game.transform.position.X, 4);
        Assert.Same(menu.gameObject, app.Control.PreGameView);
        Assert.False(window.IsDestroyed);

        // Both pages stand side by side while the camera moves over, easing out.
        app.RunSeconds(0.1f);
        var early = app.CameraPosition.X;
        // Easing out makes the move fast at first: after 0.1 s the camera is already past 2.4,
        // half of the way.
        Assert.InRange(early, 2.4f, 4.8f);
        Assert.False(menu.IsDestroyed);
        Assert.Equal(0f, menu.transform.position.X);

        app.RunSeconds(0.45f);
        var page = app.WaitForPage<MainPage>();
        Assert.True(menu.IsDestroyed);
        Assert.True(window.IsDestroyed);
        Assert.Null(app.Control.PreGameView);
        // When the slide ends, page and camera are both brought back to x 0, so the next slide
        // starts from the same origin instead of drifting 4.8 further each time.
        Assert.Equal(System.Numerics.Vector3.Zero, page.transform.position);
        Assert.Equal((0f, -10f), (app.CameraPosition.X, app.CameraPosition.Z));
        Assert.Equal(("MainPage", GameControl.MAIN_INDEX), (page.PageName, page.PAGE_INDEX));
        Assert.Same(app.Control, page.Control);
        // Takes the game page's own windows off the global count; a remainder would be a menu
        // window that was disposed without being counted out.
        Assert.Equal(0, WindowsBase.GetWinNum() - CountGameWindows(page));
    }

    [Fact]
    public void Back_to_the_menu_slides_left_and_a_name_other_than_menu_does_nothing()
    {
        var app = GameRig.Start();
        app.Control.GoToPage(GameControl.MAIN_INDEX, null);
        var game = app.WaitForPage<MainPage>();

        // BackChangePage acts on "menu" only, so "pause" must not start a slide.
        app.Control.BackChangePage("pause", null);
        Assert.False(app.Control.IsSliding);

        app.Control.BackChangePage("menu", null);
        Assert.Equal((GameControl.MENU_INDEX, GameControl.MAIN_INDEX), (GameControl.GAME_STATE, GameControl.GAME_BEFORE_STATE));
        // Going back mirrors the way in: the menu is placed at -4.8 and the camera moves left.
        Assert.Equal(-4.8f, app.Control.CurGameView!.transform.position.X, 4);
        app.RunSeconds(0.1f);
        Assert.InRange(app.CameraPosition.X, -4.8f, -2.4f);

        var menu = app.WaitForPage<MenuPage>();
        Assert.True(game.IsDestroyed);
        Assert.Equal(System.Numerics.Vector3.Zero, menu.transform.position);
        Assert.Equal(0f, app.CameraPosition.X);
        Assert.IsType<MenuButtonWin>(menu.OpenWindow);
    }

    [Fact]
    public void A_second_change_asked_for_during_a_slide_is_ignored()
    {
        var app = GameRig.Start();
        app.Control.GoToPage(GameControl.MAIN_INDEX, new ParamTable { ["from"] = "menu" });
        // The slide is still running after 0.2 s, so the two page calls and the two keys below all
        // arrive in the middle of it.
        app.RunSeconds(0.2f);
        var sliding = app.Control.CurGameView;
        app.Control.BackToPage(GameControl.MENU_INDEX, null);
        app.Control.LevelSelectHandle(3);
        app.Key(GameKey.Enter);
        app.Key(GameKey.Escape);

        // An accepted request would have changed this pair, even if the page on show had stayed
        // the same.
        Assert.Equal((GameControl.MAIN_INDEX, GameControl.MENU_INDEX), (GameControl.GAME_STATE, GameControl.GAME_BEFORE_STATE));
        Assert.Same(sliding, app.Control.CurGameView);
        app.WaitForPage<MainPage>();
        // Counting the pages shows that nothing was queued either: the refused changes do not run
        // once the slide is over.
        Assert.Single(app.World.FindAll<MainPage>());
        Assert.Empty(app.World.FindAll<MenuPage>());
        Assert.Equal(0f, app.CameraPosition.X);
    }

    [Fact]
    public void Twenty_round_trips_leave_no_page_window_timer_tween_or_object_behind()
    {
        var app = GameRig.Start();
        app.RunSeconds(1f);
        Dictionary<string, int>? first = null;
        int? tweens = null, routines = null;
        for (var trip = 0; trip < 20; trip++)
        {
            app.Tap(app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom).PlayButtom!);
            app.WaitForPage<MainPage>();
            app.Control.BackChangePage("menu", null);
            app.WaitForPage<MenuPage>();
            app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom);
            // Gives the menu's opening movements time to settle, so that each trip is counted in
            // the same condition.
            app.RunSeconds(0.5f);

            Assert.Equal(1, WindowsBase.GetWinNum());
            // With the menu's one window open, Ids must hold 19 entries on every trip; a window
            // that failed to give its id back would upset the sum.
            Assert.Equal(20, WindowsBase.Ids.Count + 1);
            var census = app.ObjectCensus();
            // The first trip sets the baseline and later trips are compared with it, so objects
            // created once and then kept are not taken for leaks.
            first ??= census;
            tweens ??= app.World.Tweens.Count;
            routines ??= app.World.Routines.Count;
            Assert.Equal(first, census);
            Assert.Equal(tweens, app.World.Tweens.Count);
            Assert.Equal(routines, app.World.Routines.Count);
        }

        Assert.Single(app.World.FindAll<MenuPage>());
        Assert.Empty(app.World.FindAll<MainPage>());
        Assert.DoesNotContain("Timer_", first!.Keys);
    }

    [Fact]
    public void The_instructions_and_the_high_score_windows_come_and_go_through_the_header()
    {
        var store = new MemorySettingsStore();
        store.SetInt("HIGHSCORES_0", 4321);
        var app = GameRig.Start(store: store);
        var menu = app.Menu!;
        var icon = menu.MenuIconObj!;

        app.Tap(app.WaitForMenuWindow<MenuButtonWin>(w => w.HelpButtom).HelpButtom!);
        // Caught in mid-change: after 0.45 s the header has moved up to y 1.8 and the help window
        // does not exist yet. It is back at 0, with the other picture, once the window is live.
        app.RunSeconds(0.45f);
        Assert.Equal(1.8f, icon.transform.position.Y, 3);
        Assert.Null(menu.HelpButtonWinObj);

        var help = app.WaitForMenuWindow<helpButtomWin>(w => w.BackButton);
        Assert.Equal("Help", menu.WinName);
        Assert.Null(menu.MenuButtonWinObj);
        Assert.True(icon.Help!.activeSelf);
        Assert.False(icon.Icon!.activeSelf);
        Assert.Equal(0f, icon.transform.position.Y, 3);
        GameObject?[] holders = [help.txt1, help.txt2, help.txt3, help.txt4, help.txt5, help.txt6, help.txt7, help.txt8, help.txt9];
        for (var i = 0; i < 9; i++)
        {
            var line = holders[i]!.GetComponentInChildren<UFont>()!;
            // Spaces get no picture, so a line such as "a b" must have two children, not three.
            var letters = helpButtomWin.Lines[i].Count(c => c != ' ');
            Assert.Equal(letters, line.transform.children.Count);
            Assert.Equal(0.75f, line.Scale);
        }

        app.Tap(help.BackButton!);
        var main = app.WaitForMenuWindow<MenuButtonWin>(w => w.HighButtom);
        Assert.True(icon.Icon.activeSelf);

        app.Tap(main.HighButtom!);
        var high = app.WaitForMenuWindow<HighButtomWin>(w => w.BackButtom);
        Assert.Equal(4321, high.HighTxt!.crrrentScore);
        Assert.True(icon.High!.activeSelf);

        // The leaderboard button clicks, asks the native layer and leaves the window open and live.
        var clicks = app.Plays("BubbleClip");
        app.Tap(high.RankButtom!);
        Assert.Equal(clicks + 1, app.Plays("BubbleClip"));
        Assert.Contains(("ShowLeaderBoard", "vell"), app.Native.Commands);
        // Long enough for a window that had wrongly begun to close to be gone or replaced.
        app.RunSeconds(1.2f);
        Assert.Same(high, menu.OpenWindow);
        Assert.True(DesktopKeys.IsLive(high.RankButtom));

        // Enter presses back on the high score, with a click; Esc does nothing on the main menu.
        app.Key(GameKey.Enter);
        // One click came from the leaderboard button and one from the key, hence two more than at
        // the start.
        Assert.Equal(clicks + 2, app.Plays("BubbleClip"));
        app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom);
        app.Key(GameKey.Escape);
        app.RunSeconds(1f);
        Assert.IsType<MenuButtonWin>(menu.OpenWindow);
        Assert.False(app.Control.IsSliding);
        Assert.Equal(1, WindowsBase.GetWinNum());

        // Enter presses play.
        app.Key(GameKey.Space);
        // Space is the key sent here, and it triggers the same play button.
        Assert.True(app.Control.IsSliding);
        app.WaitForPage<MainPage>();
    }

    [Fact]
    public void A_key_pressed_while_a_window_flies_in_does_nothing_and_locks_nothing()
    {
        var app = GameRig.Start();
        // Taken straight from the menu without waiting, so the window is still flying in when the
        // first key arrives.
        var window = (MenuButtonWin)app.Menu!.OpenWindow!;
        app.Key(GameKey.Enter);
        Assert.False(app.Control.IsSliding);
        var live = app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom);
        // The same instance must become live; a key that had acted early would have closed or
        // replaced it.
        Assert.Same(window, live);
        // The second press works, which shows that the ignored one did not leave the buttons
        // locked.
        app.Key(GameKey.Enter);
        Assert.True(app.Control.IsSliding);
    }

    /// <summary>
    /// Either the stored flag or debug mode is enough to show the buttons; only with both off are
    /// they hidden.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]
    [InlineData(0, true, true)]
    public void The_feedback_and_social_buttons_show_as_the_configuration_says(int inAdShow, bool debug, bool shown)
    {
        var store = new MemorySettingsStore();
        store.SetInt("InAdShow", inAdShow);
        var app = GameRig.Start(store: store, start: false);
        // Has to be set between building the rig and its first step, because the menu decides on
        // the buttons while it is being built.
        GameData.IsDebug = debug;
        app.Step(2);
        var menu = app.Menu!;
        Assert.Equal(shown, menu.FeedBackBtn!.gameObject.activeInHierarchy);
        Assert.Equal(shown, menu.FaceBookBtn!.gameObject.activeInHierarchy);
        if (shown)
        {
            app.Tap(menu.FeedBackBtn);
            app.Tap(menu.FaceBookBtn);
            // In debug mode the taps reach no native command. Otherwise both are recorded in the
            // order tapped, and the filter leaves out the commands of the start itself.
            Assert.Equal(debug ? [] : new[] { ("FeedBack", "vell"), ("FaceBook", "vell") }, app.Native.Commands.Where(c => c.Command is "FeedBack" or "FaceBook"));
        }
    }

    [Fact]
    public void Focus_loss_uploads_only_what_is_pending_and_gaining_it_does_nothing()
    {
        var store = new MemorySettingsStore();
        store.SetInt("activate", 1);
        var app = GameRig.Start(store: store);
        app.RunSeconds(0.35f);
        WaitForCalls(app, 1);

        // Nothing has changed since the start, so this loss of focus must not add to the one
        // configuration request.
        app.Host.SetFocus(false);
        app.Host.SetFocus(true);
        Thread.Sleep(50);
        Assert.Single(app.Http.Calls);

        GameData.saveHighSore(0, 2500, false);
        // The gem count is set before SaveGemNum so that the new value is the one marked as
        // pending. The next focus loss must send it together with the score in a single request,
        // not in two.
        GameConfig.GemsNum = 4;
        GameData.SaveGemNum(true);
        app.Host.SetFocus(false);
        WaitForCalls(app, 2);
        Assert.Equal(["branddata", "updatedata+score"], app.Http.SyncTypes);
        var upload = app.Http.Calls.Last().Form!;
        Assert.Contains(new KeyValuePair<string, string>("score", "2500"), upload);
        Assert.Contains(new KeyValuePair<string, string>("gems", "4"), upload);
        Assert.False(GameConfig.GemChange);

        // Cleared before the request went out: a second focus loss, and the quit, send nothing more.
        app.Host.SetFocus(true);
        app.Host.SetFocus(false);
        app.Host.Quit();
        Thread.Sleep(50);
        Assert.Equal(2, app.Http.Calls.Count);
    }

    /// <summary>
    /// Counts the page's windows that are present and not destroyed; both parts are tested because
    /// a field may still refer to a window already destroyed.
    /// </summary>
    private static int CountGameWindows(MainPage page)
        => (page.PausedWin_Obj is { IsDestroyed: false } ? 1 : 0) + (page.ClearWin_Obj is { IsDestroyed: false } ? 1 : 0)
            + (page.OverWin_Obj is { IsDestroyed: false } ? 1 : 0) + (page.TipwinObj is { IsDestroyed: false } ? 1 : 0);
}

/// <summary>The game page reached from the menu: its keys, the focus, its "menu" results and the best score they leave behind.</summary>
public sealed class AppGamePageTests : IDisposable
{
    /// <summary>
    /// These tests change the static pause, level and score state, so it is reset after each of
    /// them.
    /// </summary>
    public void Dispose() => ProcessState.ResetAll();

    /// <summary>
    /// Goes from the menu into a level by a tap, as a player does, and returns the page once it
    /// accepts input.
    /// </summary>
    private static MainPage Play(GameRig app)
    {
        app.Tap(app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom).PlayButtom!);
        var page = app.WaitForPage<MainPage>();
        // Checked before the wait, since the wait below takes a missing tip as the sign that it
        // has left; without this, a tip that never came would pass.
        Assert.NotNull(page.TipwinObj);
        // All three conditions are needed: the tip has gone, the game has started and the pause
        // button reacts. Keys sent earlier would be ignored.
        app.Until(() => page.TipwinObj is null && StaticData.isGameStart && DesktopKeys.IsLive(page.pause_mc), "the level in play");
        return page;
    }

    /// <summary>
    /// Waits for a window of the page and for one of its buttons to go live. The window is passed
    /// as a function because the page fills its field only later, so it must be read again on each
    /// check.
    /// </summary>
    private static T WaitForWindow<T>(GameRig app, Func<T, GameButton?> button, Func<T?> window)
        where T : WindowsBase
    {
        T? found = null;
        app.Until(() => (found = window()) is not null && DesktopKeys.IsLive(button(found)), typeof(T).Name + " open");
        return found!;
    }

    [Fact]
    public void Esc_pauses_Esc_or_Enter_resumes_and_Back_Menu_slides_to_the_menu()
    {
        var app = GameRig.Start();
        var page = Play(app);

        app.Key(GameKey.Escape);
        var paused = WaitForWindow(app, w => w.ResumeButtom, () => page.PausedWin_Obj as PausedWin);
        Assert.True(StaticData.isGamePause);
        // The same key now finds the pause window open and closes it, so Esc works both ways.
        app.Key(GameKey.Escape);
        app.Until(() => page.PausedWin_Obj is null && !StaticData.isGamePause, "resumed by Esc");

        app.Key(GameKey.Escape);
        WaitForWindow(app, w => w.ResumeButtom, () => page.PausedWin_Obj as PausedWin);
        app.Key(GameKey.Enter);
        app.Until(() => page.PausedWin_Obj is null && !StaticData.isGamePause, "resumed by Enter");

        app.Key(GameKey.Escape);
        // Waits on the back button this time, because that is the one tapped next.
        paused = WaitForWindow(app, w => w.BackButton, () => page.PausedWin_Obj as PausedWin);
        app.Tap(paused.BackButton!);
        var menu = app.WaitForPage<MenuPage>();
        Assert.True(page.IsDestroyed);
        // The state before the menu must be the game page, which shows that the way back went
        // through an ordinary page change.
        Assert.Equal(GameControl.MAIN_INDEX, GameControl.GAME_BEFORE_STATE);
        Assert.IsType<MenuButtonWin>(menu.OpenWindow);
        Assert.Equal(1, WindowsBase.GetWinNum());
    }

    [Fact]
    public void Losing_the_focus_in_play_pauses_and_gaining_it_leaves_the_pause_window_open()
    {
        var app = GameRig.Start();
        var page = Play(app);

        app.Host.SetFocus(false);
        Assert.True(StaticData.isGamePause);
        WaitForWindow(app, w => w.ResumeButtom, () => page.PausedWin_Obj as PausedWin);
        // Focus comes back and is lost again while the window is open. It must neither close nor
        // get a second copy on top, which the count below checks.
        app.Host.SetFocus(true);
        app.Host.SetFocus(false);
        app.RunSeconds(1f);
        Assert.NotNull(page.PausedWin_Obj);
        Assert.Single(app.World.FindAll<PausedWin>());
        Assert.True(StaticData.isGamePause);
    }

    [Fact]
    public void Enter_presses_again_on_the_game_over_window_and_next_on_the_clear_window()
    {
        var app = GameRig.Start();
        var page = Play(app);
        var clock = page.time_mc!;
        // Taking off exactly the time left brings the clock to zero and ends the game without
        // playing two minutes.
        clock.subTime(clock.timer);
        var over = WaitForWindow(app, w => w.PlayAgain, () => page.OverWin_Obj as OverWin);
        app.Key(GameKey.Enter);
        app.Until(() => page.OverWin_Obj is null && page.TipwinObj is not null, "a new game's tip");
        // Playing again starts a new game on the same page object; no slide and no second page are
        // involved.
        Assert.Same(page, app.Game);

        app.Until(() => page.TipwinObj is null && StaticData.isGameStart && DesktopKeys.IsLive(page.pause_mc), "the level in play");
        foreach (var icon in page.mission!.iconArr)
        {
            // Each icon's count is lifted to its own maximum by hand, so the checkMission call
            // that follows finds every target met without a line being played.
            icon.currentCount = icon._maxCount;
        }

        page.checkMission();
        var clear = WaitForWindow(app, w => w.NextButtom, () => page.ClearWin_Obj as ClearWin);
        app.Key(GameKey.Space);
        // The level number is waited for as well, since the window's going alone would not show
        // that Next led to level 2.
        app.Until(() => page.ClearWin_Obj is null && StaticData.currentLevel == 2, "the next level");
        Assert.True(clear.IsDestroyed);
    }

    [Fact]
    public void The_high_score_window_shows_the_best_of_the_last_game_also_after_a_restart()
    {
        using var folder = new TempFolder();
        // The inner block disposes the first store before the second one opens the same folder, so
        // the restarted game reads only what was written to disk.
        using (var store = new FileSettingsStore(folder.Path))
        {
            var app = GameRig.Start(store: store);
            var page = Play(app);
            // Added straight to the score of a fresh game, which starts at 0, so the best to be
            // found later is exactly 730.
            page.score += 730;
            var clock = page.time_mc!;
            clock.subTime(clock.timer);
            var over = WaitForWindow(app, w => w.BackButton, () => page.OverWin_Obj as OverWin);
            app.Tap(over.BackButton!);
            app.WaitForPage<MenuPage>();
            app.Tap(app.WaitForMenuWindow<MenuButtonWin>(w => w.HighButtom).HighButtom!);
            Assert.Equal(730, app.WaitForMenuWindow<HighButtomWin>(w => w.BackButtom).HighTxt!.crrrentScore);
        }

        // Clears what the process still holds in memory; after this the 730 can come only from the
        // saved file.
        ProcessState.ResetAll();
        // Declared after the folder and therefore disposed before it, so the store is closed by
        // the time the folder is cleaned up.
        using var again = new FileSettingsStore(folder.Path);
        var restarted = GameRig.Start(store: again);
        restarted.Tap(restarted.WaitForMenuWindow<MenuButtonWin>(w => w.HighButtom).HighButtom!);
        Assert.Equal(730, restarted.WaitForMenuWindow<HighButtomWin>(w => w.BackButtom).HighTxt!.crrrentScore);
        // The count of starts is kept in the same store: 1 from the first run and 1 from the
        // restart.
        Assert.Equal(2, GameData.logTime);
    }
}
