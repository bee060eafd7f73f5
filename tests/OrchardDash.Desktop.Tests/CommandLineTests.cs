/*
 * Runs the built game as a child process with chosen arguments and environment, then checks the
 * exit code, standard output and standard error it leaves behind. The tests that start the game go
 * through Run, which prepares the environment, limits the wait and returns the three results as a
 * tuple. Two tests start no process: they call StartChecks.Problem with a lookup function standing
 * in for the environment. In the process tests, code 0 comes with text on standard output alone,
 * while 2 (a bad command line) and 1 (a failed start) come with text on standard error alone.
 */
using System.Diagnostics;
using OrchardDash.Desktop.Tests.RealWindow;

namespace OrchardDash.Desktop.Tests;

/// <summary>The executable's options and its start without a display, run as the player runs it: its own process.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Limit on one run of the game: a run that does not end by itself becomes a failed test
    /// instead of a hang.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    [Fact]
    public void Version_prints_the_version_the_build_stamped()
    {
        // With no display given, Run sets DISPLAY to ":65000", where no server listens, so exit
        // code 0 also shows that the option is answered without a display.
        var (code, output, error) = Run(["--version"]);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        var stamped = typeof(CommandLine).Assembly.GetName().Version!;
        Assert.Equal($"Orchard Dash {stamped.Major}.{stamped.Minor}.{stamped.Build}", output.Trim());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_options(string option)
    {
        var (code, output, error) = Run([option]);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.StartsWith("usage: orchard-dash", output, StringComparison.Ordinal);
        Assert.Contains("--version", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// A valid option does not excuse a bad one after it, and two valid options are refused
    /// together. In the last case the escape character must come back as '?', so that an argument
    /// cannot send a control sequence to the terminal showing the message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "orchard-dash: unknown option '--fullscreen'")]
    [InlineData(new[] { "level3.json" }, "orchard-dash: unexpected argument 'level3.json'")]
    [InlineData(new[] { "--version", "--bogus" }, "orchard-dash: unknown option '--bogus'")]
    [InlineData(new[] { "--help", "--version" }, "orchard-dash: one option at a time")]
    [InlineData(new[] { "-x\u001b[2J" }, "orchard-dash: unknown option '-x?[2J'")]
    public void A_command_line_it_does_not_understand_prints_the_usage_and_exits_2(string[] args, string firstLine)
    {
        // No window is tried: the display is there, yet nothing may open before the options are read.
        var (code, output, error) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var lines = error.Split('\n');
        Assert.Equal(firstLine, lines[0]);
        Assert.StartsWith("usage: orchard-dash", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_1()
    {
        var data = Directory.CreateTempSubdirectory("orchard-dash-nodisplay-");
        try
        {
            // A null display makes Run remove DISPLAY altogether, which is different from passing
            // an unreachable one.
            var (code, output, error) = Run([], display: null, data.FullName);

            Assert.Equal(1, code);
            Assert.Equal("", output);
            Assert.Equal(
                "Orchard Dash cannot start: no display: DISPLAY is not set. Start the game from a desktop session (X11 or Wayland with XWayland), or under a virtual display such as xvfb-run.",
                error.TrimEnd('\n'));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// An empty variable counts as unset. With DISPLAY missing, a set WAYLAND_DISPLAY selects the
    /// other message, which points to XWayland.
    /// </summary>
    [Theory]
    [InlineData(null, null, "no display: DISPLAY is not set")]
    [InlineData("", "", "no display: DISPLAY is not set")]
    [InlineData(null, "wayland-0", "no X11 display: the game draws through X11 and DISPLAY is not set. Install and enable XWayland")]
    public void The_missing_display_is_named_before_anything_is_loaded(string? display, string? wayland, string start)
    {
        var problem = StartChecks.Problem(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        });

        Assert.NotNull(problem);
        Assert.StartsWith(start, problem, StringComparison.Ordinal);
        // The game prints this problem as a single line, so the text itself may not hold a line
        // break.
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void A_display_that_cannot_be_reached_is_named()
    {
        // A display number no server listens on (nor could: display numbers stop far below).
        var problem = StartChecks.Problem(name => name == "DISPLAY" ? ":65000" : null);

        Assert.StartsWith("cannot connect to the X display \":65000\"", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// An X server without OpenGL (Xvfb with its GLX extension off): raylib would crash making
    /// the window; the game names what is missing instead.
    /// </summary>
    [RealWindowFact]
    public void On_a_display_without_OpenGL_the_game_says_so_in_one_line_and_exits_1()
    {
        // The extra arguments turn GLX off for this display, and its name is passed to Run below
        // so that the game connects to it and not to the default.
        using var display = RealDisplay.Own("-extension", "GLX");
        var data = Directory.CreateTempSubdirectory("orchard-dash-nogl-");
        try
        {
            var (code, output, error) = Run([], display.Name, data.FullName);

            Assert.Equal(1, code);
            Assert.Equal("", output);
            // The final newline is trimmed before the split: "text\n" would otherwise give two
            // pieces, the second empty, and Single would fail on correct output.
            var line = Assert.Single(error.TrimEnd('\n').Split('\n'));
            Assert.StartsWith($"Orchard Dash cannot start: no OpenGL on the X display \"{display.Name}\"", line, StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A display whose OpenGL stops short of 3.3 (Mesa told to offer 3.0): raylib would crash
    /// when its context is refused; the game's own check, made on the connection the window will
    /// use, names it instead. The same program without the limit opens its window.
    /// </summary>
    [RealWindowFact]
    public void On_a_display_with_an_old_OpenGL_the_game_says_so_in_one_line_and_exits_1()
    {
        var data = Directory.CreateTempSubdirectory("orchard-dash-oldgl-");
        try
        {
            // Read from the test's own environment and passed on, because Run would otherwise
            // replace it with the unreachable default.
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            var (code, output, error) = Run([], display, data.FullName, new() { ["MESA_GL_VERSION_OVERRIDE"] = "3.0" });

            Assert.Equal(1, code);
            Assert.Equal("", output);
            var line = Assert.Single(error.TrimEnd('\n').Split('\n'));
            Assert.StartsWith("Orchard Dash cannot start: OpenGL 3.3 is not available on this display", line, StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_game_started_on_a_display_that_cannot_be_reached_says_so_and_exits_1()
    {
        var (code, output, error) = Run([], ":65000");

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith("Orchard Dash cannot start: cannot connect to the X display \":65000\"", Assert.Single(error.TrimEnd('\n').Split('\n')), StringComparison.Ordinal);
    }

    /// <summary>Runs the game's executable with <paramref name="args"/>, its display and data folder given; returns its exit code and output.</summary>
    private static (int Code, string Output, string Error) Run(string[] args, string? display = ":65000", string? dataHome = null, Dictionary<string, string>? environment = null)
    {
        // The game's assembly is expected beside the test assembly, in the test output folder.
        var dll = Path.Combine(AppContext.BaseDirectory, "OrchardDash.Desktop.dll");
        var start = CheckProgram.DotnetStart(dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Removed on every run so that the result depends on DISPLAY alone. On a Wayland desktop
        // an inherited value would turn the "no display" message into the XWayland one.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        if (dataHome is not null)
        {
            // Both variables lead to the caller's folder, which keeps the run away from the user's
            // own data and cache.
            start.Environment["XDG_DATA_HOME"] = dataHome;
            start.Environment["XDG_CACHE_HOME"] = dataHome;
        }

        // Applied last, so a caller's value wins over what was set above.
        foreach (var (name, value) in environment ?? [])
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        // Both reads start before the wait. If the child filled a pipe that nobody was reading, it
        // would block on the write and never exit. Both streams must be redirected in the start
        // info, or these properties throw.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Bound))
        {
            // Child processes are ended too, so that none outlives the test. Assert.Fail then
            // throws, and the return below is reached only after a normal exit, when ExitCode can
            // be read.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game ran on for {Bound.TotalSeconds} s with {string.Join(' ', args)}");
        }

        return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }
}
