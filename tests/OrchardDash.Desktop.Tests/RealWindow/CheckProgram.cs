using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace OrchardDash.Desktop.Tests.RealWindow;

/// <summary>Where a window lies on the X screen and how big it is, as xdotool reports it.</summary>
public readonly record struct WindowGeometry(int X, int Y, int Width, int Height);

/// <summary>
/// The check program (tests/OrchardDash.DisplayCheck) running one scene in a real window: its
/// output lines, its window, real input through xdotool and screenshots through xwd. Disposing
/// it kills the process if it still runs.
/// </summary>
public sealed class CheckProgram : IDisposable
{
    /// <summary>The colour of the bars around the page (the host's default).</summary>
    public static readonly Rgb Bars = new(18, 18, 20);

    private static readonly TimeSpan ToolTime = TimeSpan.FromSeconds(10);

    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly string _display;

    private CheckProgram(Process process, string display)
    {
        _process = process;
        _display = display;
    }

    /// <summary>The X window id of the program's window.</summary>
    public string Window { get; private set; } = "";

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Every line the program has written so far, stdout and stderr together.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>Starts the program on a scene and waits until its window is up and drawing.</summary>
    public static CheckProgram Launch(RealDisplay display, string scene, int seed, params string[] options)
        => Start(display, "OrchardDash.DisplayCheck.dll", ["--scene", scene, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--watch-stdin", .. options], null, "ready");

    /// <summary>
    /// Makes <paramref name="dataHome"/> a user's data folder for <see cref="LaunchGame"/>: the
    /// game's folder in it, with <paramref name="desktopSettings"/> as its desktop settings file.
    /// </summary>
    public static void WriteDesktopSettings(string dataHome, string desktopSettings)
    {
        var folder = Path.Combine(dataHome, "orchard-dash");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, DesktopSettings.FileName), desktopSettings);
    }

    /// <summary>
    /// Starts the game's own executable, with <paramref name="dataHome"/> as the user's data
    /// folder (its settings and its desktop settings live there), and waits for its first frame.
    /// </summary>
    public static CheckProgram LaunchGame(RealDisplay display, string dataHome)
        => Start(display, "OrchardDash.Desktop.dll", [], new Dictionary<string, string> { ["XDG_DATA_HOME"] = dataHome }, "frame: first frame drawn");

    /// <summary>How to run a program built next to the tests: the test run's own dotnet on its dll, every stream redirected, in the tests' folder.</summary>
    internal static ProcessStartInfo DotnetStart(string dll)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : XTools.Find("dotnet") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(dll);
        return start;
    }

    private static CheckProgram Start(RealDisplay display, string program, string[] args, Dictionary<string, string>? environment, string readyLine)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, program);
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException("the program was not built next to the tests", dll);
        }

        var start = DotnetStart(dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display.Name;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        foreach (var (name, value) in environment ?? [])
        {
            start.Environment[name] = value;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        var checkProgram = new CheckProgram(process, display.Name);
        process.OutputDataReceived += (_, e) => checkProgram.Add(e.Data);
        process.ErrorDataReceived += (_, e) => checkProgram.Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            checkProgram.WaitForLine(l => l == readyLine, TimeSpan.FromSeconds(20));
            var found = XTools.RunText(display.Name, TimeSpan.FromSeconds(15), "xdotool", "search", "--sync", "--pid", process.Id.ToString(CultureInfo.InvariantCulture));
            checkProgram.Window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
        }
        catch
        {
            checkProgram.Dispose();
            throw;
        }

        return checkProgram;
    }

    /// <summary>Waits for a line that matches and returns it; throws, with the output so far, when none comes in time.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (_lines)
        {
            var seen = 0;
            var exited = false;
            while (true)
            {
                for (; seen < _lines.Count; seen++)
                {
                    if (match(_lines[seen]))
                    {
                        return _lines[seen];
                    }
                }

                // Once the program has gone, one more wait lets its last lines arrive.
                if (exited || clock.Elapsed >= timeout)
                {
                    var why = exited ? $"the program exited ({_process.ExitCode})" : $"no such line within {timeout.TotalSeconds} s";
                    throw new TimeoutException($"{why}; it wrote:\n{string.Join('\n', _lines)}");
                }

                exited = _process.HasExited;
                Monitor.Wait(_lines, TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>The window's place and size now.</summary>
    public WindowGeometry Geometry()
    {
        var text = Tool("getwindowgeometry", "--shell", Window);
        int Value(string key)
        {
            foreach (var line in text.Split('\n', StringSplitOptions.TrimEntries))
            {
                if (line.StartsWith(key + "=", StringComparison.Ordinal))
                {
                    return int.Parse(line.AsSpan(key.Length + 1), CultureInfo.InvariantCulture);
                }
            }

            throw new InvalidDataException($"xdotool gave no {key}: {text}");
        }

        return new WindowGeometry(Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>A screenshot of the X screen cropped to the window, with the window's geometry at the time.</summary>
    public (Screenshot Shot, WindowGeometry Geometry) Shoot()
    {
        var geometry = Geometry();
        var screen = Screenshot.FromXwd(XTools.Run(_display, ToolTime, "xwd", "-root", "-silent"));
        return (screen.Crop(geometry.X, geometry.Y, geometry.Width, geometry.Height), geometry);
    }

    /// <summary>
    /// Sizes the window (unless <paramref name="place"/> is false, when something else changes
    /// it) and waits until it has that size and two screenshots in a row show the page at the same
    /// place, so the program has drawn at the new size. Returns the last screenshot, saved to
    /// <paramref name="savePath"/> when given, with where the page should be by the 3:5 rule.
    /// </summary>
    public (Screenshot Shot, PageRule Page) Settle(int width, int height, string? savePath = null, bool place = true)
    {
        if (place)
        {
            Place(width, height);
        }

        var clock = Stopwatch.StartNew();
        FoundPage? previous = null;
        Screenshot? shot = null;
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            var (taken, geometry) = Shoot();
            shot = taken;
            var sized = geometry.Width == width && geometry.Height == height;
            var found = FoundPage.Find(taken, Bars);
            if (sized && found is not null && found == previous)
            {
                Save(taken, savePath);
                return (taken, PageRule.For(width, height));
            }

            previous = sized ? found : null;
            Thread.Sleep(100);
        }

        Save(shot, savePath);
        throw new TimeoutException($"the window did not settle at {width} x {height}; last page found: {previous}");
    }

    /// <summary>Waits until a window pixel shows a colour; the last screenshot is saved to <paramref name="savePath"/> when given.</summary>
    public bool WaitForColour(Vector2 at, Rgb colour, TimeSpan timeout, string? savePath = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var shot = Shoot().Shot;
            var seen = shot.At(at).Near(colour);
            if (seen || clock.Elapsed > timeout)
            {
                Save(shot, savePath);
                return seen;
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>Moves the pointer to a point of the window, in window pixels.</summary>
    public void MoveTo(float x, float y)
        => Tool("mousemove", "--window", Window, ((int)MathF.Floor(x)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Floor(y)).ToString(CultureInfo.InvariantCulture));

    public void ButtonDown() => Tool("mousedown", "1");

    public void ButtonUp() => Tool("mouseup", "1");

    /// <summary>
    /// A finger's drag: the pointer goes to <paramref name="from"/>, presses, moves to
    /// <paramref name="to"/> in <paramref name="steps"/> even steps a frame or more apart, and releases there.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        MoveTo(from.X, from.Y);
        Thread.Sleep(60);
        ButtonDown();
        Thread.Sleep(60);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(p.X, p.Y);
            Thread.Sleep(40);
        }

        Thread.Sleep(60);
        ButtonUp();
    }

    /// <summary>
    /// Takes screenshots until <paramref name="area"/> looks the same in <paramref name="still"/>
    /// shots in a row, a quarter of a second apart, and returns the last; throws when it keeps changing.
    /// </summary>
    public Screenshot WaitForStill(PixelRect area, TimeSpan timeout, int still = 3)
    {
        var clock = Stopwatch.StartNew();
        var last = Shoot().Shot;
        var same = 1;
        while (same < still)
        {
            Thread.Sleep(250);
            var shot = Shoot().Shot;
            var alike = shot.Width == last.Width && shot.Height == last.Height && shot.CountDifferences(last, area, 4) == 0;
            if (!alike && clock.Elapsed > timeout)
            {
                // The last two shots that differ show what kept moving.
                var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
                last.SavePng(Path.Combine(folder, "still-timeout-before.png"));
                shot.SavePng(Path.Combine(folder, "still-timeout-after.png"));
                throw new TimeoutException($"{area} kept changing for {timeout.TotalSeconds} s (the last two shots are in {folder}, still-timeout-*.png)");
            }

            same = alike ? same + 1 : 1;
            last = shot;
        }

        return last;
    }

    /// <summary>
    /// Has the program draw a frame whether or not anything changed, and waits until it is on the
    /// screen: the picture a program without change detection would show now.
    /// </summary>
    /// <returns>The number of frames the program had drawn with the forced one.</returns>
    public long Redraw()
    {
        var drawn = Ask("redraw", "redrawn=");

        // The frame has been handed to the X server; give it a moment to land.
        Thread.Sleep(150);
        return drawn;
    }

    /// <summary>
    /// The number of frames the program has drawn, asked of its frame thread: an answer also
    /// means the program's loop is running, not stalled.
    /// </summary>
    public long DrawnFrames() => Ask("drawn", "drawn=");

    /// <summary>Frames of which the program drew only the changed part of the page.</summary>
    public long PartialFrames() => Ask("partial", "partial=");

    /// <summary>With --verify-frames: the partly drawn frames that differed from a whole redraw.</summary>
    public long MismatchedFrames() => Ask("mismatched", "mismatched=");

    /// <summary>Has the game scene make one change of the page's own ("hint", "toast", "menu", "game"); false when it could not.</summary>
    public bool Do(string change) => Ask("do " + change, "did=") == 1;

    // Sends a command and waits for the next line of the answer's kind; returns its number.
    private long Ask(string command, string answer)
    {
        var before = Lines.Count(l => l.StartsWith(answer, StringComparison.Ordinal));
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var answers = Lines.Where(l => l.StartsWith(answer, StringComparison.Ordinal)).ToList();
            if (answers.Count > before)
            {
                return long.Parse(answers[before].AsSpan(answer.Length), System.Globalization.CultureInfo.InvariantCulture);
            }

            if (clock.Elapsed > ToolTime || _process.HasExited)
            {
                throw new TimeoutException($"no answer to \"{command}\" within {ToolTime.TotalSeconds} s; the program wrote:\n{string.Join('\n', Lines)}");
            }

            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Stops the game scene's level clock where it stands (the program's "holdclock"), so that
    /// an untouched page comes to rest: its countdown otherwise changes the picture every second.
    /// </summary>
    public void HoldClock()
    {
        var before = Lines.Count(static l => l == "clockheld");
        _process.StandardInput.WriteLine("holdclock");
        _process.StandardInput.Flush();
        var clock = Stopwatch.StartNew();
        while (Lines.Count(static l => l == "clockheld") == before)
        {
            if (clock.Elapsed > ToolTime || _process.HasExited)
            {
                throw new TimeoutException($"the clock was not held within {ToolTime.TotalSeconds} s; the program wrote:\n{string.Join('\n', Lines)}");
            }

            Thread.Sleep(20);
        }
    }

    /// <summary>A press and release sent back to back, as a quick tap is.</summary>
    public void Click() => Tool("click", "1");

    /// <summary>Presses and releases a key (an X keysym name such as "F11") on the window under the pointer.</summary>
    public void Key(string keysym) => Tool("key", keysym);

    /// <summary>
    /// Swaps the piece at <paramref name="from"/> with its neighbour <paramref name="to"/> with the
    /// keys alone. The first arrow only shows the cursor, wherever it was; it stops at the board's
    /// edges, so eight steps up and six left bring it to the top-left cell; then the arrows walk it
    /// to <paramref name="from"/>, Space picks the piece up and one arrow swaps it.
    /// </summary>
    public void KeyboardSwap((int Row, int Col) from, (int Row, int Col) to)
    {
        for (var i = 0; i < 9; i++)
        {
            Key("Up");
            Key("Left");
        }

        var at = (Row: 0, Col: 0);
        while (at != from)
        {
            var key = at.Row < from.Row ? "Down" : at.Row > from.Row ? "Up" : at.Col < from.Col ? "Right" : "Left";
            Key(key);
            at = key switch
            {
                "Down" => (at.Row + 1, at.Col),
                "Up" => (at.Row - 1, at.Col),
                "Right" => (at.Row, at.Col + 1),
                _ => (at.Row, at.Col - 1),
            };
        }

        Key("space");
        Key(to.Row > from.Row ? "Down" : to.Row < from.Row ? "Up" : to.Col > from.Col ? "Right" : "Left");
    }

    /// <summary>The size of the X screen.</summary>
    public (int Width, int Height) ScreenSize()
    {
        var parts = Tool("getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Puts the window at the screen's top-left corner and gives it a size.</summary>
    public void Place(int width, int height)
    {
        Tool("windowmove", Window, "0", "0");
        Tool("windowsize", Window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Asks the program to stop, as a session manager or `kill` does.</summary>
    public void Terminate() => Signals.Terminate(_process);

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public void Dispose()
    {
        // A test that has what it needs need not wait for a clean exit.
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It had already gone.
        }

        _process.Dispose();
    }

    private static void Save(Screenshot? shot, string? path)
    {
        if (shot is not null && path is not null)
        {
            shot.SavePng(path);
        }
    }

    private string Tool(params string[] args) => XTools.RunText(_display, ToolTime, "xdotool", args);

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add(line);
            Monitor.PulseAll(_lines);
        }
    }
}
