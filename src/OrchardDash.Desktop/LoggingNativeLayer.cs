using OrchardDash.Engine;

namespace OrchardDash.Desktop;

/// <summary>
/// The native layer the desktop has until it shows adverts, the leaderboard and store pages of
/// its own: each command becomes one line of the engine's log and nothing else happens.
/// </summary>
public sealed class LoggingNativeLayer : INativeLayer
{
    private readonly EngineLog _log;

    public LoggingNativeLayer(EngineLog log) => _log = log;

    public void onEvent(string command, string argument) =>
        _log.Write($"native: {Printable(command)} {Printable(argument)}");

    // Command words may end in a NUL and arguments may hold anything: show them as escapes.
    private static string Printable(string text)
    {
        if (!text.AsSpan().ContainsAnyInRange('\0', '\x1f') && text.Length <= 200)
        {
            return text;
        }

        var line = new System.Text.StringBuilder(Math.Min(text.Length, 200) + 8);
        for (var i = 0; i < text.Length && i < 200; i++)
        {
            var c = text[i];
            line.Append(c < ' ' ? $"\\x{(int)c:x2}" : c.ToString());
        }

        return text.Length > 200 ? line.Append('…').ToString() : line.ToString();
    }
}
