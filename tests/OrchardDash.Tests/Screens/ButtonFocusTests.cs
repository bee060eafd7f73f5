/*
 * Drives the started application through GameRig with keys, pointer moves and a simulated gamepad,
 * and checks where the button focus ends up. A test first waits for a menu window, or calls Play
 * to reach a running level, then sends input and compares the result through AssertFocusOn. That
 * helper reads both the ButtonFocus component and the mark objects in the scene, so the two have
 * to agree. On menu windows and popups the arrows belong to the focus; on the game page they
 * belong to the board cursor, and Tab brings the focus back. The pad test sends its input through
 * the nested Pad class and lays out a known board with SetBoard before it plays a swap.
 */
using System.Numerics;
using OrchardDash.Engine;
using OrchardDash.Tests.Game;

namespace OrchardDash.Tests.Screens;

/// <summary>
/// Menus and windows without a mouse: the arrows, Tab and Shift+Tab move a visible focus through
/// the buttons of the window on top, Enter and Space press it, the pointer moving onto a button
/// takes the focus there, and Esc on every window does what its way back does. The same run
/// with a gamepad goes through the pad mapper into the engine's keys.
/// </summary>
public sealed class ButtonFocusTests : IDisposable
{
    /// <summary>
    /// Runs after each test case. The tests write static state such as GameData.tuijian_Rate, which
    /// would otherwise carry over into the next case.
    /// </summary>
    public void Dispose() => ProcessState.ResetAll();

    /// <summary>
    /// Looked up afresh on each call, from the object that also carries app.Control.
    /// </summary>
    private static ButtonFocus Focus(GameRig app) => app.Control.gameObject.GetComponent<ButtonFocus>()!;

    // The focus mark under a button, when it shows there.
    private static GameObject? Glow(GameButton button)
    {
        foreach (var child in button.transform.children)
        {
            // A mark that is destroyed but still listed among the children does not count as
            // showing.
            if (child.gameObject.name == ButtonFocus.GlowName && !child.gameObject.IsDestroyed)
            {
                return child.gameObject;
            }
        }

        return null;
    }

    /// <summary>
    /// Checks the component's state first and then the scene, so a focus that is recorded but not
    /// drawn fails too. The what text names the step, because one test calls this many times.
    /// </summary>
    private static void AssertFocusOn(GameRig app, GameButton button, string what)
    {
        Assert.True(Focus(app).Shown, what + ": the focus shows");
        Assert.Same(button, Focus(app).Focused);
        var glow = Glow(button);
        Assert.True(glow is not null, what + ": the focused button carries the mark");
        var mark = glow!.GetComponent<SpriteRenderer>()!;
        var face = button.gameObject.GetComponent<SpriteRenderer>()!;
        // The mark shares the face's layer and order, so it is drawn at the depth of its own
        // window and not over or under another one.
        Assert.Equal((face.sortingLayerName, face.sortingOrder), (mark.sortingLayerName, mark.sortingOrder));
        // Only a picture wider than the button's collider can be seen around the face.
        Assert.True(mark.picture!.WorldWidth > button.gameObject.GetComponent<BoxCollider2D>()!.size.X, what + ": the mark reaches round the face");
        // Searches the whole world: moving the focus has to take the old mark away, not just add a
        // new one.
        Assert.Single(app.World.FindAll<SpriteRenderer>(), r => r.gameObject.name == ButtonFocus.GlowName && !r.gameObject.IsDestroyed);
    }

    /// <summary>
    /// Goes from the menu to a level that accepts input. The page exists before that, so the wait
    /// also needs the tip window gone, the game started and the pause button live; keys sent
    /// earlier would not reach the board.
    /// </summary>
    private static MainPage Play(GameRig app)
    {
        app.Tap(app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom).PlayButtom!);
        var page = app.WaitForPage<MainPage>();
        app.Until(() => page.TipwinObj is null && StaticData.isGameStart && DesktopKeys.IsLive(page.pause_mc), "the level in play");
        return page;
    }

    [Fact]
    public void Arrows_and_Tab_move_the_focus_through_the_menu_in_order_and_Enter_presses_it()
    {
        var app = GameRig.Start();
        var menu = app.WaitForMenuWindow<MenuButtonWin>(w => w.RankButtom);
        // The expected focus order; the index arithmetic below relies on it.
        GameButton[] order = [menu.PlayButtom!, menu.HelpButtom!, menu.HighButtom!, menu.RankButtom!];
        Assert.False(Focus(app).Shown);
        Assert.All(order, b => Assert.Null(Glow(b)));

        // The first key shows the focus on the default button; the next ones move it, round the ends.
        app.Key(GameKey.Down);
        AssertFocusOn(app, order[0], "first Down");
        // Right and Tab alternate, so both have to step the same way. With i = 1 Right reaches
        // order[1], and with i = 4 Tab wraps to order[4 % 4], the first button again.
        for (var i = 1; i <= 4; i++)
        {
            app.Key(i % 2 == 0 ? GameKey.Tab : GameKey.Right);
            AssertFocusOn(app, order[i % 4], "step " + i);
            // (i + 3) % 4 is the button just left: 0 for i = 1, and 3 for i = 4.
            Assert.Null(Glow(order[(i + 3) % 4]));
        }

        app.Key(GameKey.Up);
        AssertFocusOn(app, order[3], "Up from the first");
        // Two steps back by different keys, from index 3 to 2 and then to 1, the instructions
        // button that Enter presses next.
        app.Key(GameKey.ShiftTab);
        app.Key(GameKey.Left);
        AssertFocusOn(app, order[1], "Shift+Tab and Left");

        app.Key(GameKey.Enter);
        var help = app.WaitForMenuWindow<helpButtomWin>(w => w.BackButton);
        AssertFocusOn(app, help.BackButton!, "the instructions' one button");

        // Esc on the instructions is its "Back Menu"; the focus comes back on the menu's default.
        app.Key(GameKey.Escape);
        var again = app.WaitForMenuWindow<MenuButtonWin>(w => w.HighButtom);
        AssertFocusOn(app, again.PlayButtom!, "back on the menu");
        // From Play, two steps down pass the instructions and stop on the high scores, which Space
        // then opens.
        app.Key(GameKey.Down);
        app.Key(GameKey.Down);
        app.Key(GameKey.Space);
        app.WaitForMenuWindow<HighButtomWin>(w => w.BackButtom);
    }

    [Fact]
    public void The_pointer_moving_onto_a_button_takes_the_focus_there_and_Enter_presses_that_one()
    {
        var app = GameRig.Start();
        var menu = app.WaitForMenuWindow<MenuButtonWin>(w => w.HighButtom);
        var s = app.Scene.Camera.WorldToScreenPoint(menu.HighButtom!.transform.position);
        // 60 pixels off the centre, so the hit comes from the button's area and not from its exact
        // middle.
        app.Host.MoveScreen(new Vector2(s.X + 60f, s.Y));
        app.Step();
        AssertFocusOn(app, menu.HighButtom, "hover");

        // Away from every button the focus stays where it was.
        app.Host.MoveScreen(new Vector2(4f, s.Y));
        app.Step();
        AssertFocusOn(app, menu.HighButtom, "hover off");
        app.Key(GameKey.Enter);
        app.WaitForMenuWindow<HighButtomWin>(w => w.BackButtom);
    }

    [Fact]
    public void On_the_board_the_arrows_move_the_cursor_and_Tab_moves_the_focus_over_the_page_buttons()
    {
        var app = GameRig.Start();
        var page = Play(app);
        // On the game page an arrow shows the board's cursor and leaves the button focus hidden.
        app.Key(GameKey.Right);
        Assert.True(page.Picker!.CursorShown);
        Assert.False(Focus(app).Shown);

        app.Key(GameKey.Tab);
        Assert.True(Focus(app).Shown);
        var first = Focus(app).Focused!;
        // The board's pieces are left out of the Tab order, so the first stop must not hold a
        // Block.
        Assert.Null(first.gameObject.GetComponentInChildren<Block>());
        var seen = new List<GameButton> { first };
        // Tabs until the pause button has the focus, without fixing its place in the order. The
        // limit of 8 turns a focus that never gets there into a failed assertion below, and seen
        // keeps the stops on the way.
        for (var i = 0; i < 8 && !ReferenceEquals(Focus(app).Focused, page.pause_mc); i++)
        {
            app.Key(GameKey.Tab);
            seen.Add(Focus(app).Focused!);
        }

        AssertFocusOn(app, page.pause_mc!, "Tab to the pause button");
        Assert.Contains(page.searchBtn, seen);

        // An arrow goes back to the board and Enter picks there; Tab and Enter press the button.
        app.Key(GameKey.Left);
        Assert.False(Focus(app).Shown);
        Assert.Null(Glow(page.pause_mc!));
        // Read before Enter, so the marked cell is compared with where the cursor stood at the
        // press.
        var cursor = page.Picker.CursorCell;
        app.Key(GameKey.Enter);
        Assert.Equal(cursor, page.Picker.Marked);
        // With a cell marked, Esc only takes the mark off; the pause window must stay closed.
        app.Key(GameKey.Escape);
        Assert.Null(page.Picker.Marked);
        Assert.Null(page.PausedWin_Obj);

        // && binds before ||, so a hidden focus is enough to keep the loop going. That matters
        // because the arrow hid the focus while Focused may still be the pause button, and Enter
        // would then go to the board.
        for (var i = 0; i < 8 && !ReferenceEquals(Focus(app).Focused, page.pause_mc) || !Focus(app).Shown; i++)
        {
            app.Key(GameKey.Tab);
        }

        app.Key(GameKey.Enter);
        app.Until(() => page.PausedWin_Obj is not null, "the pause window from the focused pause button");
    }

    [Fact]
    public void On_the_game_page_a_hover_shows_the_focus_only_while_the_pointer_is_on_a_button()
    {
        var app = GameRig.Start();
        var page = Play(app);
        var s = app.Scene.Camera.WorldToScreenPoint(page.pause_mc!.transform.position);
        app.Host.MoveScreen(new Vector2(s.X, s.Y));
        app.Step();
        AssertFocusOn(app, page.pause_mc, "hover on pause");

        // Onto the board: Enter picks there again rather than pressing pause.
        app.Host.MoveScreen(new Vector2(240f, 400f));
        app.Step();
        Assert.False(Focus(app).Shown);
        Assert.Null(Glow(page.pause_mc));
        app.Key(GameKey.Enter);
        app.Key(GameKey.Enter);
        Assert.NotNull(page.Picker!.Marked);
        Assert.Null(page.PausedWin_Obj);
    }

    [Theory]
    [InlineData("clear")]
    [InlineData("over")]
    public void Esc_on_the_level_clear_and_game_over_windows_is_Back_Menu(string window)
    {
        var app = GameRig.Start();
        var page = Play(app);
        if (window == "clear")
        {
            // Filling each target to its maximum makes the mission complete, so checkMission opens
            // the level-clear window without any play.
            foreach (var icon in page.mission!.iconArr)
            {
                icon.currentCount = icon._maxCount;
            }

            page.checkMission();
            app.Until(() => page.ClearWin_Obj is { } w && DesktopKeys.IsLive(w.BackButton), "the level-clear window in");
        }
        else
        {
            // Taking off all the time that is left ends the level at once, whatever the timer had
            // reached.
            page.time_mc!.subTime(page.time_mc.timer);
            app.Until(() => page.OverWin_Obj is { } w && DesktopKeys.IsLive(w.BackButton), "the game-over window in");
        }

        app.Key(GameKey.Escape);
        Assert.IsType<MenuButtonWin>(app.WaitForPage<MenuPage>().OpenWindow);
        // The menu must have replaced the game page, not opened on top of it.
        Assert.True(page.IsDestroyed);
    }

    [Fact]
    public void The_focus_moves_over_a_popup_and_Enter_presses_the_focused_button_of_it()
    {
        var app = GameRig.Start();
        var menu = app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom);
        // Puts in place what the recommendation prompt asks for: an app with an icon, a network,
        // and a rate of 10, at which the chance draw passes.
        GameData.tujian_icon = "other";
        GameData.tujian_appId = "com.maker.other";
        GameData.NetAvailable = 1;
        GameData.tuijian_Rate = 10;
        app.Menu!.showTuijianApp(true);
        var popup = app.Menu.PopupObj;
        Assert.NotNull(popup);
        // ObjAry holds the parts from top to bottom, so this list is also the expected focus
        // order.
        var buttons = popup.ObjAry.OfType<PopupButtonPart>().Select(p => p.ButtonBG!).ToList();
        Assert.Equal(2, buttons.Count);
        // Lets the popup finish scaling in before the keys arrive.
        app.RunSeconds(0.5f);

        app.Key(GameKey.Down);
        AssertFocusOn(app, buttons[0], "the prompt's first button");
        app.Key(GameKey.Down);
        AssertFocusOn(app, buttons[1], "the prompt's second button");
        Assert.Null(Glow(menu.PlayButtom!));

        // "close": the prompt goes, with nothing opened for the other app.
        app.Key(GameKey.Enter);
        app.Until(() => popup.IsDestroyed, "the prompt closed");
        Assert.DoesNotContain(app.Native.Commands, c => c.Argument.Contains("com.maker.other", StringComparison.Ordinal));
        AssertFocusOn(app, menu.PlayButtom!, "back on the menu");
    }

    /// <summary>A gamepad: its state held for some frames, through the mapper into the engine's keys.</summary>
    private sealed class Pad(GameRig app)
    {
        /// <summary>
        /// One mapper serves the whole life of the pad, since telling a new press from a held one
        /// takes memory of earlier frames.
        /// </summary>
        private readonly GamepadMapper _mapper = new();
        private readonly List<GameKey> _keys = new();

        public void Hold(GamepadState state, int frames = 3)
        {
            for (var i = 0; i < frames; i++)
            {
                // Emptied each frame, or the keys of earlier frames would be pressed again.
                _keys.Clear();
                _mapper.Update(state, app.Host.Time, _keys);
                foreach (var key in _keys)
                {
                    app.Host.PressKey(key);
                }

                app.Step();
            }
        }

        /// <summary>
        /// The release after the press matters: without neutral frames in between, a second press
        /// of the same button would look like one long hold.
        /// </summary>
        public void Press(GamepadButtons button)
        {
            Hold(new GamepadState(button));
            Hold(default);
        }

        /// <summary>
        /// Positive y leans down and negative y up, so Lean(0f, -1f) moves the board cursor up one
        /// row.
        /// </summary>
        public void Lean(float x, float y)
        {
            Hold(new GamepadState(GamepadButtons.None, x, y));
            Hold(default);
        }
    }

    [Fact]
    public void A_pad_moves_the_focus_opens_the_instructions_comes_back_and_plays_a_swap()
    {
        var app = GameRig.Start();
        var pad = new Pad(app);
        var menu = app.WaitForMenuWindow<MenuButtonWin>(w => w.HelpButtom);

        pad.Press(GamepadButtons.DpadDown);
        // The d-pad only brought the focus up on Play; this lean moves it on to the instructions.
        pad.Lean(0f, 0.9f);
        AssertFocusOn(app, menu.HelpButtom!, "d-pad then stick");
        pad.Press(GamepadButtons.South);
        app.WaitForMenuWindow<helpButtomWin>(w => w.BackButton);
        pad.Press(GamepadButtons.East);
        menu = app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom);

        // A stick held down runs the focus on by itself after the delay.
        pad.Hold(new GamepadState(GamepadButtons.None, 0f, 1f), (int)((GamepadMapper.RepeatDelay + (1.5f * GamepadMapper.RepeatInterval)) * 60f));
        pad.Hold(default);
        AssertFocusOn(app, menu.RankButtom!, "the stick held");
        pad.Press(GamepadButtons.DpadUp);
        pad.Press(GamepadButtons.DpadUp);
        pad.Press(GamepadButtons.DpadUp);
        AssertFocusOn(app, menu.PlayButtom!, "back up to play");
        pad.Press(GamepadButtons.South);
        var page = app.WaitForPage<MainPage>();
        app.Until(() => page.TipwinObj is null && StaticData.isGameStart && DesktopKeys.IsLive(page.pause_mc), "the level in play");

        SetBoard(app, page, GameRig.Boards.LineOfThree);
        var score = page.score;
        pad.Press(GamepadButtons.DpadRight);
        Assert.Equal((3, 2), page.Picker!.CursorCell);
        pad.Lean(0f, -1f);
        pad.Press(GamepadButtons.South);
        Assert.Equal((2, 2), page.Picker.Marked);
        // With (2, 2) marked, a direction no longer moves the cursor but swaps the piece with its
        // neighbour, here (3, 2).
        pad.Press(GamepadButtons.DpadDown);
        Assert.True(page.changing, "the swap started");
        // Waits for both, since the board stops changing after a swap that scores nothing as well.
        app.Until(() => !page.changing && page.score > score, "the line cleared");

        // Start pauses and resumes; B on the pause window resumes as its Esc does.
        pad.Press(GamepadButtons.Start);
        app.Until(() => page.PausedWin_Obj is { } w && DesktopKeys.IsLive(w.ResumeButtom), "paused by Start");
        pad.Press(GamepadButtons.Start);
        app.Until(() => page.PausedWin_Obj is null && !StaticData.isGamePause, "resumed by Start");
        pad.Press(GamepadButtons.Start);
        app.Until(() => page.PausedWin_Obj is { } w && DesktopKeys.IsLive(w.ResumeButtom), "paused again");
        pad.Press(GamepadButtons.East);
        app.Until(() => page.PausedWin_Obj is null && !StaticData.isGamePause, "resumed by B");
    }

    /// <summary>
    /// Overwrites the page's own grid in place and redraws it. rows needs at least Map.ROWS strings
    /// of Map.COLS digits.
    /// </summary>
    private static void SetBoard(GameRig app, MainPage page, string[] rows)
    {
        var grid = page.mapArray!;
        for (var r = 0; r < Map.ROWS; r++)
        {
            for (var c = 0; c < Map.COLS; c++)
            {
                var d = rows[r][c] - '0';
                // A digit stands for its own value, except '0', which stands for 10 so that each
                // cell takes one character: '7' gives 7 and '0' gives 10.
                grid[r][c] = d == 0 ? 10 : d;
            }
        }

        // The old pieces go before drawMap builds new ones from the grid; otherwise both sets
        // would be on the board.
        page.ClearFruit();
        page.drawMap();
        app.Step();
    }
}
