using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// A desktop player's keys and window focus, on the controller's object. Esc is the phone's back
/// key: in play it presses the pause button, on an open window it presses its close, back or
/// resume button ("Back Menu" on the level-clear and game-over windows), on the main menu it does
/// nothing. A pad's Start pauses a level in play and resumes it on the pause window. Enter and Space press the default
/// button of the window on top (play on the main menu, back on the instructions and the high
/// score, resume, next, again) unless <see cref="ButtonFocus"/> shows a focus on another button. Losing the focus during play pauses as the pause button does.
/// Every key acts through the same button a player would click, and only on a button that is
/// live (shown, pressable and wired), so a key never does what a click could not.
/// </summary>
/// <remarks>The listener stands below the board's own keys (the keyboard cursor), so a piece held by the keyboard is dropped first.</remarks>
public class DesktopKeys : Behaviour
{
    private GameControl? _control;

    /// <summary>Frame phase 3: starts listening.</summary>
    protected internal override void Start()
    {
        _control = gameObject.GetComponent<GameControl>();
        world!.Keyboard.Subscribe(this, OnKey);
    }

    /// <summary>The window gained (true) or lost (false) the focus; losing it during play pauses the level, then the controller uploads what is pending.</summary>
    public void FocusChanged(bool focused)
    {
        if (!focused && _control?.CurrentPage is MainPage page && IsInPlay(page))
        {
            Press(page.pause_mc);
        }

        _control?.OnApplicationFocus(focused);
    }

    /// <summary>Presses a button as a click does; false (and nothing happens) unless it is live.</summary>
    public static bool Press(GameButton? button)
    {
        if (!IsLive(button))
        {
            return false;
        }

        button!.OnMouseDown();
        button.OnMouseUp();
        return true;
    }

    /// <summary>Shown, pressable and wired to something.</summary>
    public static bool IsLive(GameButton? button)
        => button is not null
            && !button.IsDestroyed
            && button.isActiveAndEnabled
            && button.gameObject.GetComponent<BoxCollider2D>() is { enabled: true }
            && button.HasEventListener(Event.EVENT_MOUSE_UP);

    private static bool IsInPlay(MainPage page) => StaticData.isGameStart && !StaticData.isGamePause && page.MapHas is not null;

    /// <summary>The button Enter presses on <paramref name="page"/> when no focus shows: the default of the window on top.</summary>
    public static GameButton? DefaultButton(PageInterface page) => page switch
    {
        MenuPage menu => MenuButton(menu, back: false),
        MainPage game => GameButton(game, back: false),
        _ => null,
    };

    private bool OnKey(GameKey key)
    {
        if (key == GameKey.Pause)
        {
            return OnPause();
        }

        var back = key == GameKey.Escape;
        if (!back && key is not (GameKey.Enter or GameKey.Space))
        {
            return false;
        }

        if (_control is not { } control || control.IsSliding)
        {
            // Nothing acts while the pages slide.
            return true;
        }

        // A key that pressed nothing goes on (to the host's own use of it, if any).
        return control.CurrentPage switch
        {
            MenuPage menu => Press(MenuButton(menu, back)),
            MainPage page => Press(GameButton(page, back)),
            _ => false,
        };
    }

    // A pad's Start pauses a level in play and resumes it from the pause window.
    private bool OnPause()
    {
        if (_control is not { IsSliding: false, CurrentPage: MainPage page })
        {
            return _control is { IsSliding: true };
        }

        // Esc's button, when that is resume or pause; on the other windows Start does nothing.
        var button = GameButton(page, back: true);
        return (button == page.pause_mc || page.PausedWin_Obj is { IsDestroyed: false }) && Press(button);
    }

    private static GameButton? MenuButton(MenuPage menu, bool back) => menu.OpenWindow switch
    {
        MenuButtonWin main => back ? null : main.PlayButtom,
        helpButtomWin help => help.BackButton,
        HighButtomWin high => high.BackButtom,
        _ => null,
    };

    private static GameButton? GameButton(MainPage page, bool back)
    {
        // The window on top: the pause window stands over a level in play; the end windows and
        // the tip come one at a time.
        if (page.PausedWin_Obj is PausedWin { IsDestroyed: false } paused)
        {
            return paused.ResumeButtom;
        }

        if (page.ClearWin_Obj is ClearWin { IsDestroyed: false } clear)
        {
            return back ? clear.BackButton : clear.NextButtom;
        }

        if (page.OverWin_Obj is OverWin { IsDestroyed: false } over)
        {
            return back ? over.BackButton : over.PlayAgain;
        }

        if (page.TipwinObj is { IsDestroyed: false } || page.NoMoreWin_Obj is { IsDestroyed: false })
        {
            return null;
        }

        return back && IsInPlay(page) ? page.pause_mc : null;
    }
}
