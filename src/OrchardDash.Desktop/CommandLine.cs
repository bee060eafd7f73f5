using System.Reflection;

namespace OrchardDash.Desktop;

/// <summary>The executable's command-line options: --help and --version; anything else is a mistake.</summary>
public static class CommandLine
{
    /// <summary>The exit code of a command line the program does not understand.</summary>
    public const int UsageError = 2;

    public const string Usage =
        """
        usage: orchard-dash [--help | --version]

        Starts Orchard Dash, a timed match-3 game, in its own window.

          -h, --help       print this help and exit
          -V, --version    print the version and exit

        The game keeps its settings in ~/.local/share/orchard-dash/ on Linux (the user's
        data folder elsewhere).
        """;

    /// <summary>The game's version, as the build stamped it (one place: Directory.Build.props).</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>
    /// Reads the options. Returns null when the game should start; otherwise the exit code,
    /// having written the help, the version, or the usage for an option it does not know.
    /// </summary>
    public static int? Handle(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var rest = new List<string>(args.Count);
        foreach (var arg in args)
        {
            // Older macOS hands a program started from the Finder a process serial number.
            if (!(OperatingSystem.IsMacOS() && arg.StartsWith("-psn_", StringComparison.Ordinal)))
            {
                rest.Add(arg);
            }
        }

        switch (rest)
        {
            case []:
                return null;
            case ["-h" or "--help"]:
                output.WriteLine(Usage);
                return 0;
            case ["-V" or "--version"]:
                output.WriteLine($"Orchard Dash {Version}");
                return 0;
            default:
                var unknown = rest.Find(static a => a is not ("-h" or "--help" or "-V" or "--version"));
                error.WriteLine(unknown is null
                    ? "orchard-dash: one option at a time"
                    : $"orchard-dash: {(unknown.StartsWith('-') ? "unknown option" : "unexpected argument")} '{Printable(unknown, 80)}'");
                error.WriteLine(Usage);
                return UsageError;
        }
    }

    private static string ReadVersion()
    {
        var assembly = typeof(CommandLine).Assembly;
        var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString()
            ?? "unknown";

        // The build may add "+" and the source revision; the player's version is the part before it.
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? text : text[..plus];
    }

    /// <summary>Outside text as it may be echoed on a terminal: control characters shown as '?', at most <paramref name="max"/> characters.</summary>
    internal static string Printable(string text, int max)
    {
        var chars = (text.Length > max ? text[..max] : text).ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
            {
                chars[i] = '?';
            }
        }

        return new string(chars) + (text.Length > max ? "..." : "");
    }
}
