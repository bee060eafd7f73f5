using Raylib_cs;

namespace OrchardDash.Desktop;

/// <summary>
/// The game's keys on the desktop. Esc is the phone's back key: in play it presses pause, on the
/// pause window its "Resume". Enter or Space presses the default button of the window on top:
/// "Resume", "Next Level" or "Play Again". A key reaches a button only once the window's buttons
/// are live, and takes the press the way a click does.
/// </summary>
public static class GameKeys
{
    /// <summary>Acts on one key press on the game page.</summary>
    public static void Press(MainPage? page, KeyboardKey key)
    {
        if (page is null || page.IsDestroyed)
        {
            return;
        }

        switch (key)
        {
            case KeyboardKey.Escape when page.PausedWin_Obj is { } paused:
                Click(paused.ResumeButtom);
                break;
            case KeyboardKey.Escape:
                if (page.pause_mc is { } pause && IsLive(pause))
                {
                    page.pauseHandle();
                }

                break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space:
                Click(page.PausedWin_Obj?.ResumeButtom ?? page.ClearWin_Obj?.NextButtom ?? page.OverWin_Obj?.PlayAgain);
                break;
        }
    }

    // A window's button answers once it is wired (its fly-in has ended) and while it takes presses.
    private static void Click(GameButton? button)
    {
        if (button is null || !IsLive(button) || !button.HasEventListener(Event.EVENT_MOUSE_UP))
        {
            return;
        }

        if (button.onceClick && button.gameObject.GetComponent<Engine.BoxCollider2D>() is { } collider)
        {
            collider.enabled = false;
        }

        button.DispatchEvent(Event.EVENT_MOUSE_UP);
    }

    private static bool IsLive(GameButton button)
        => button.gameObject.activeInHierarchy && button.gameObject.GetComponent<Engine.BoxCollider2D>() is { enabled: true };
}
