using OrchardDash.Engine;
using OrchardDash.Tests.Game;

namespace OrchardDash.Tests.Level;

/// <summary>What the level tests do as a player does: press the page's and the windows' buttons, wait for windows, play a known line.</summary>
internal static class LevelPlay
{
    /// <summary>Presses a button as a player does: the pointer goes down on its centre and up again.</summary>
    public static void Press(this GameHost game, GameButton button) => game.Tap(button.gameObject);

    /// <summary>Runs frames until a condition holds, failing with a message after a bound.</summary>
    public static void RunUntil(this GameHost game, Func<bool> condition, string what, float maxSeconds = 10f)
        => Assert.True(game.Host.RunUntil(condition, maxSeconds), $"{what} did not happen within {maxSeconds} s (seed {game.Seed})");

    /// <summary>Runs frames until a window's buttons are live (its fly-in has ended).</summary>
    public static T WaitForWindow<T>(this GameHost game, Func<MainPage, T?> window, float maxSeconds = 10f)
        where T : WindowsBase
    {
        T? found = null;
        game.RunUntil(() => (found = window(game.Page)) is not null, typeof(T).Name + " opening", maxSeconds);

        // Its fly-in takes 0.5 s; the buttons are wired when it ends.
        game.RunSeconds(0.6f);
        return found!;
    }

    /// <summary>How many times a clip has been asked for.</summary>
    public static int Plays(this GameHost game, string clip) => game.Host.Audio.Played.Count(p => p.Clip == clip);

    /// <summary>
    /// Sets up a position: every kind in play has met its target except <paramref name="kind"/>,
    /// which lacks <paramref name="missing"/> pieces, and the board holds one line of three of
    /// kind 6 made by moving (2, 2) down.
    /// </summary>
    public static void OneLineFromTheTargets(this GameHost game, int missing = 3)
    {
        var mission = game.Page.mission!;
        foreach (var icon in mission.iconArr)
        {
            icon.currentCount = icon._index == 6 ? icon._maxCount - missing : icon._maxCount;
        }

        game.SetBoard(Boards.LineOfThree);
    }

    /// <summary>Plays the line of <see cref="Boards.LineOfThree"/>.</summary>
    public static void PlayTheLine(this GameHost game) => game.Swipe(2, 2, 1, 0);

    /// <summary>Leaves <paramref name="seconds"/> on the clock, as if the level had run that far.</summary>
    public static void LeaveOnTheClock(this GameHost game, float seconds)
    {
        var clock = game.Page.time_mc!;
        clock.subTime(clock.timer - seconds);
    }

    /// <summary>Whether a button can be pressed: its collider is on.</summary>
    public static bool IsLive(this GameButton? button) => button!.gameObject.GetComponent<BoxCollider2D>()!.enabled;

    /// <summary>The number a digit display shows, read from the digit pictures it places on screen.</summary>
    public static int Shown(this GameScoreScript display) => display.crrrentScore;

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
