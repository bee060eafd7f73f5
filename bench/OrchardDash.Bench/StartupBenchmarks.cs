using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace OrchardDash.Bench;

/// <summary>
/// Start-up of the shipped game to its first drawn frame, measured against an empty Raylib-cs
/// window on the same machine: a console mode of the benchmark program, not a BenchmarkDotNet
/// benchmark, because what it times is a whole process. Each run starts the program, waits for
/// the line it writes once its first frame has been drawn ("frame: first frame drawn"), and at
/// that moment reads the time since it was started and the process's peak resident memory
/// (VmHWM in /proc/PID/status); then it ends the program. It needs an X display ($DISPLAY, as
/// under xvfb-run). bench/startup.sh builds both programs in Release and runs this.
/// </summary>
/// <remarks>
/// Both programs get a cache folder of the runner's own ($XDG_CACHE_HOME, fresh for each
/// measurement and warmed by the warm-up runs): Mesa keeps its shader cache there, and the game
/// its start-up profile, which it writes when it exits; the game is therefore ended as a player
/// would end it (SIGTERM, a clean exit), not killed. With --first-start the game's own cache
/// folder is emptied before each of its runs, so that every run is a first start. With
/// --textured the empty window also draws a rectangle and a small textured picture in its frame,
/// as the game does: the yardstick then includes what any textured drawing costs. With
/// --later S each program is left running S seconds after its first frame (the game on its menu
/// page, untouched) and its peak memory read again.
/// </remarks>
internal static partial class StartupBenchmarks
{
    private const string FirstFrameLine = "frame: first frame drawn";
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// startup [--runs N] [--game PATH] [--empty PATH] [--first-start] [--textured] [--later S] [--trace]: N
    /// measured runs of each program (9 by default) after one warm-up run each, alternating,
    /// then the medians.
    /// </summary>
    public static int Run(string[] args)
    {
        const string Usage = "usage: startup [--runs N] [--game PATH] [--empty PATH] [--first-start] [--textured] [--later S] [--trace]";
        var runs = 9;
        var later = 0.0;
        string? game = null, empty = null;
        var trace = false;
        var firstStart = false;
        string[] emptyArguments = [];
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
                    runs = n;
                    i++;
                    break;
                case "--game" when i + 1 < args.Length:
                    game = args[++i];
                    break;
                case "--empty" when i + 1 < args.Length:
                    empty = args[++i];
                    break;
                case "--trace":
                    trace = true;
                    break;
                case "--first-start":
                    firstStart = true;
                    break;
                case "--textured":
                    emptyArguments = ["--textured"];
                    break;
                case "--later" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s is >= 0 and <= 600:
                    later = s;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]}; {Usage}");
                    return 2;
            }
        }

        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the start-up measurement needs Linux and an X display: run it under xvfb-run (bench/startup.sh does)");
            return 2;
        }

        var root = FindRepositoryRoot();
        game ??= Path.Combine(root, "src", "OrchardDash.Desktop", "bin", "Release", "net10.0", "OrchardDash.Desktop");
        empty ??= Path.Combine(root, "bench", "EmptyRaylibWindow", "bin", "Release", "net10.0", "EmptyRaylibWindow");
        foreach (var program in new[] { game, empty })
        {
            if (!File.Exists(program))
            {
                Console.Error.WriteLine($"{program} is not built: dotnet build -c Release OrchardDash.slnx (or run bench/startup.sh)");
                return 2;
            }
        }

        var cache = Directory.CreateTempSubdirectory("orchard-dash-startup-");
        var gameCache = Path.Combine(cache.FullName, "orchard-dash");
        Console.WriteLine(MachineLine());
        Console.WriteLine($"game:  {game}");
        Console.WriteLine($"empty: {empty}{(emptyArguments.Length > 0 ? " --textured" : "")}");
        Console.WriteLine($"cache: {cache.FullName}{(firstStart ? " (the game's part emptied before each run: first starts)" : "")}");
        Console.WriteLine();

        // One run of each first, so that both start from warm file and shader caches; it is not counted.
        _ = Measure(empty, emptyArguments, cache.FullName, trace, 0);
        _ = Measure(game, [], cache.FullName, trace, 0);

        var gameRuns = new List<Sample>();
        var emptyRuns = new List<Sample>();
        var laterColumns = later > 0 ? string.Create(CultureInfo.InvariantCulture, $" empty window: VmHWM {later:0} s later | game: VmHWM {later:0} s later |") : "";
        Console.WriteLine("| run | empty window: ms | empty window: VmHWM MiB | game: ms | game: VmHWM MiB |" + laterColumns);
        Console.WriteLine("|---:|---:|---:|---:|---:|" + (later > 0 ? "---:|---:|" : ""));
        for (var i = 1; i <= runs; i++)
        {
            var e = Measure(empty, emptyArguments, cache.FullName, trace, later);
            if (firstStart && Directory.Exists(gameCache))
            {
                Directory.Delete(gameCache, recursive: true);
            }

            var g = Measure(game, [], cache.FullName, trace, later);
            emptyRuns.Add(e);
            gameRuns.Add(g);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {i} | {e.Milliseconds:0} | {e.PeakMiB:0.0} | {g.Milliseconds:0} | {g.PeakMiB:0.0} |")
                + (later > 0 ? string.Create(CultureInfo.InvariantCulture, $" {e.LaterPeakMiB:0.0} | {g.LaterPeakMiB:0.0} |") : ""));
        }

        var emptyTime = Median(emptyRuns, static s => s.Milliseconds);
        var emptyPeak = Median(emptyRuns, static s => s.PeakMiB);
        var gameTime = Median(gameRuns, static s => s.Milliseconds);
        var gamePeak = Median(gameRuns, static s => s.PeakMiB);
        var emptyLater = Median(emptyRuns, static s => s.LaterPeakMiB);
        var gameLater = Median(gameRuns, static s => s.LaterPeakMiB);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| median | {emptyTime:0} | {emptyPeak:0.0} | {gameTime:0} | {gamePeak:0.0} |")
            + (later > 0 ? string.Create(CultureInfo.InvariantCulture, $" {emptyLater:0.0} | {gameLater:0.0} |") : ""));
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game / empty window: time {gameTime / emptyTime:0.00}x, peak memory {gamePeak / emptyPeak:0.00}x (goal: at most 1.5x time, 1.4x peak memory)"));
        if (later > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak memory {later:0} s after the first frame: {gameLater / emptyLater:0.00}x"));
        }

        cache.Delete(recursive: true);
        return 0;
    }

    private static Sample Measure(string program, string[] arguments, string cache, bool trace, double later)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(program)!,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // As the real-window tests run: software OpenGL, the same for both programs.
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["XDG_CACHE_HOME"] = cache;

        Sample? sample = null;
        var output = new StringBuilder();
        using var drawn = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var pid = process.Id;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            if (e.Data == FirstFrameLine && sample is null)
            {
                // Read at once, while the program is at its first frame.
                var elapsed = clock.Elapsed.TotalMilliseconds;
                sample = new Sample(elapsed, ReadPeakKiB(pid) / 1024.0, 0);
                drawn.Set();
            }

            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        try
        {
            if (!drawn.Wait(RunTimeout))
            {
                throw new TimeoutException($"{program} drew no frame within {RunTimeout.TotalSeconds} s; it wrote:\n{output}");
            }

            if (later > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(later));
                sample = sample! with { LaterPeakMiB = ReadPeakKiB(pid) / 1024.0 };
            }
        }
        finally
        {
            // The empty window quits when its input closes; the game on SIGTERM, as it does when
            // its window is closed (writing its start-up profile on the way out).
            try
            {
                process.StandardInput.Close();
            }
            catch (IOException)
            {
                // It has already gone.
            }

            if (!process.WaitForExit(500))
            {
                _ = SendSignal(pid, SigTerm);
            }

            if (!process.WaitForExit(5000))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }

            Thread.Sleep(200);
        }

        if (trace)
        {
            lock (output)
            {
                Console.Error.Write(output.ToString());
            }
        }

        return sample!;
    }

    /// <summary>The process's peak resident set size (VmHWM), in KiB.</summary>
    private static long ReadPeakKiB(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                var digits = line.AsSpan("VmHWM:".Length).Trim();
                var space = digits.IndexOf(' ');
                return long.Parse(space < 0 ? digits : digits[..space], CultureInfo.InvariantCulture);
            }
        }

        throw new InvalidDataException($"/proc/{pid}/status has no VmHWM line");
    }

    private static double Median(List<Sample> samples, Func<Sample, double> value)
    {
        var values = new double[samples.Count];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = value(samples[i]);
        }

        Array.Sort(values);
        var mid = values.Length / 2;
        return values.Length % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }

    private static string MachineLine()
    {
        var cpu = "unknown CPU";
        foreach (var line in File.ReadLines("/proc/cpuinfo"))
        {
            if (line.StartsWith("model name", StringComparison.Ordinal))
            {
                cpu = line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
                break;
            }
        }

        var memory = "";
        foreach (var line in File.ReadLines("/proc/meminfo"))
        {
            if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                memory = line["MemTotal:".Length..].Trim();
                break;
            }
        }

        return $"machine: {cpu}, {Environment.ProcessorCount} logical processors, {memory} memory; {RuntimeInformation.OSDescription}; .NET {Environment.Version}";
    }

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "OrchardDash.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository (OrchardDash.slnx) was not found above the program");
    }

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    private sealed record Sample(double Milliseconds, double PeakMiB, double LaterPeakMiB);
}
