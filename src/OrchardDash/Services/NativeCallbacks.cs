using System.Text;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The way in for the native layer's callbacks. The engine delivers a callback as a named call on
/// "AndroidManager", which would reach any method of that name on the bridge; so a native layer
/// posts through <see cref="Post"/>, which lets only the bridge's six callbacks through and drops
/// anything else with one log line.
/// </summary>
public static class NativeCallbacks
{
    /// <summary>The longest argument taken in; a leaderboard score, a flag, an address or an account text is far shorter.</summary>
    public const int MaxArgumentLength = 2048;

    /// <summary>The callbacks the bridge takes in.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "LeaderBoardScoreCallback",
        "LoadStarDataCallBack",
        "LoadScoreDataCallBack",
        "CallBackNetState",
        "BackUmengData",
        "BackUserNameData",
    ];

    /// <summary>True for one of the bridge's callback names, exactly as spelt.</summary>
    public static bool IsCallback(string? method)
    {
        if (method is null)
        {
            return false;
        }

        foreach (var name in Names)
        {
            if (string.Equals(name, method, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Queues a callback for the start of the next frame when it is one of the bridge's and its
    /// argument is of a sane length; otherwise writes one log line and drops it. Safe from any thread.
    /// </summary>
    /// <returns>True when the callback was queued.</returns>
    public static bool Post(World world, string? method, string? argument)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!IsCallback(method))
        {
            world.Log.Write($"native callback {Printable(method)} dropped: not a callback of the bridge");
            return false;
        }

        argument ??= "";
        if (argument.Length > MaxArgumentLength)
        {
            world.Log.Write($"native callback {method} dropped: its argument of {argument.Length} characters is too long");
            return false;
        }

        world.PostNativeCallback(method!, argument);
        return true;
    }

    /// <summary>A name from outside as it may appear in a log line: short, with no control characters.</summary>
    private static string Printable(string? text)
    {
        if (text is null)
        {
            return "(none)";
        }

        const int Shown = 64;
        var line = new StringBuilder(Math.Min(text.Length, Shown) + 2).Append('"');
        for (var i = 0; i < text.Length && i < Shown; i++)
        {
            var c = text[i];
            line.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }

        if (text.Length > Shown)
        {
            line.Append('…');
        }

        return line.Append('"').ToString();
    }
}
