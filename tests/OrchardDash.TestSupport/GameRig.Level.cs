using OrchardDash.Engine;

namespace OrchardDash.TestSupport;

/// <summary>What the level tests do as a player does: press the page's and the windows' buttons, wait for windows, play a known line.</summary>
internal sealed partial class GameRig
{
    /// <summary>Presses a button as a player does: the pointer goes down on its centre and up again.</summary>
    public void Press(GameButton button) => Tap(button.gameObject);

    /// <summary>Runs frames until a window's buttons are live (its fly-in has ended).</summary>
    public T WaitForWindow<T>(Func<MainPage, T?> window, float maxSeconds = 10f)
        where T : WindowsBase
    {
        T? found = null;
        RunUntil(() => (found = window(Page)) is not null, typeof(T).Name + " opening", maxSeconds);

        // Its fly-in takes 0.5 s; the buttons are wired when it ends.
        RunSeconds(0.6f);
        return found!;
    }

    /// <summary>How many times a clip has been asked for.</summary>
    public int Plays(string clip) => Host.Audio.Played.Count(p => p.Clip == clip);

    /// <summary>
    /// Sets up a position: every kind in play has met its target except kind 6,
    /// which lacks <paramref name="missing"/> pieces, and the board holds one line of three of
    /// kind 6 made by moving (2, 2) down.
    /// </summary>
    public void OneLineFromTheTargets(int missing = 3)
    {
        var mission = Page.mission!;
        foreach (var icon in mission.iconArr)
        {
            icon.currentCount = icon._index == 6 ? icon._maxCount - missing : icon._maxCount;
        }

        SetBoard(Boards.LineOfThree);
    }

    /// <summary>Plays the line of <see cref="Boards.LineOfThree"/>.</summary>
    public void PlayTheLine() => Swipe(2, 2, 1, 0);

    /// <summary>Leaves <paramref name="seconds"/> on the clock, as if the level had run that far.</summary>
    public void LeaveOnTheClock(float seconds)
    {
        var clock = Page.time_mc!;
        clock.subTime(clock.timer - seconds);
    }

    /// <summary>Every picture under an object, itself included.</summary>
    public static List<SpriteRenderer> Pictures(Transform root)
    {
        var found = new List<SpriteRenderer>();
        root.gameObject.GetComponents(found);
        foreach (var child in root.children)
        {
            found.AddRange(Pictures(child));
        }

        return found;
    }
}
