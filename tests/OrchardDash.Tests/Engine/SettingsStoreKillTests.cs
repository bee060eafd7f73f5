/*
 * Checks that a settings store stays whole when the process writing to it is killed at an
 * arbitrary moment. The test runs several rounds on one temp folder: it starts the writer as a
 * child process, learns from its output which generation it loaded and which it flushed, kills it,
 * then opens the same files with a store of its own. Output handlers put the child's lines into a
 * blocking collection that the test thread drains. The generation found in one round is the least
 * the next child may load.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using OrchardDash.Engine;
using OrchardDash.StoreWriter;
using Xunit.Abstractions;

namespace OrchardDash.Tests.Engine;

public sealed class SettingsStoreKillTests
{
    private const int Rounds = 6;
    /// <summary>
    /// One clock measures this bound over the whole run, so time spent in earlier rounds shortens
    /// the wait left for a later child to start.
    /// </summary>
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(20);

    private readonly ITestOutputHelper _output;

    public SettingsStoreKillTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_writer_killed_at_random_moments_leaves_one_whole_generation()
    {
        // The seed fixes how long each child may write, not how far it gets in that time, so a
        // repeated seed can still cut a write at a different point.
        var seed = Environment.GetEnvironmentVariable("ORCHARD_KILL_SEED") is { } given ? int.Parse(given) : Environment.TickCount;
        _output.WriteLine($"kill test seed {seed} (set ORCHARD_KILL_SEED to repeat)");
        var random = new Random(seed);
        var writer = StoreWriterPath();
        using var folder = new SettingsTempFolder();
        var clock = Stopwatch.StartNew();
        var known = 0;
        var progressed = 0;

        for (var round = 0; round < Rounds; round++)
        {
            var lines = new BlockingCollection<string>();
            using var child = StartChild(writer, folder.Path, lines);
            var loaded = ReadGeneration(lines, "loaded ", clock, seed);
            Assert.True(loaded >= known, $"seed {seed}, round {round}: the child loaded generation {loaded} after {known} was flushed");

            // Let it write for a while, then kill it wherever it is.
            var until = clock.Elapsed + TimeSpan.FromMilliseconds(random.Next(5, 120));
            // If the kill comes before any flush is reported, the loaded generation remains the
            // newest one confirmed.
            var flushed = loaded;
            while (clock.Elapsed < until)
            {
                // The 1 ms wait lets the loop notice that its time is up even when the child is
                // silent.
                if (lines.TryTake(out var line, 1) && line.StartsWith("flushed ", StringComparison.Ordinal))
                {
                    flushed = int.Parse(line["flushed ".Length..]);
                }
            }

            // A child that had already ended would make the round prove nothing about a kill.
            Assert.False(child.HasExited, $"seed {seed}: the child ended by itself: {string.Join(" | ", lines)}");
            child.Kill();
            Assert.True(child.WaitForExit(10_000), "the killed child did not end");
            child.WaitForExit(); // and its output is all read
            // Flush reports can still be queued when the timed loop stops. Without this drain
            // flushed could be several generations too low, and the range check below would reject
            // a sound store.
            while (lines.TryTake(out var line))
            {
                if (line.StartsWith("flushed ", StringComparison.Ordinal))
                {
                    flushed = int.Parse(line["flushed ".Length..]);
                }
            }

            var log = new List<string>();
            // The using block closes this store before the next round starts a child on the same
            // folder.
            using (var store = new FileSettingsStore(folder.Path, log.Add))
            {
                var problem = Generations.Problem(store);
                // If 41 was the last flush reported, 41 and 42 are both accepted, since 42 may be
                // complete on disk although the kill came before its report. Finding 40 would mean
                // a flushed generation was lost.
                var generation = store.GetInt(Generations.GenerationKey);
                _output.WriteLine($"round {round}: loaded {loaded}, flushed {flushed}, found {generation}; {string.Join(" | ", log)}");
                Assert.True(problem is null, $"seed {seed}, round {round}: {problem}");

                // Flushed generations are on the disk; at most the one in writing can be newer.
                Assert.InRange(generation, flushed, flushed + 1);
                Assert.False(File.Exists(folder.File("settings.json.bad")), $"seed {seed}, round {round}: a broken settings.json was left");

                // The only recovery a kill may need: the cut between the two renames of a write.
                foreach (var line in log)
                {
                    Assert.Contains("settings.json is missing; restored from settings.json.bak", line);
                }

                known = generation;
                // Counts the rounds with at least one new flush, so the run cannot pass on kills
                // that all came too early.
                progressed += flushed > loaded ? 1 : 0;
            }

            Assert.True(clock.Elapsed < s_bound, $"seed {seed}: the kill test ran past {s_bound}");
        }

        Assert.True(progressed > 0, $"seed {seed}: no round flushed a generation before the kill");
    }

    /// <summary>
    /// Returns the number after the prefix on the first line that is not from stderr: "loaded 12"
    /// gives 12. A different first line fails the test at once.
    /// </summary>
    private static int ReadGeneration(BlockingCollection<string> lines, string prefix, Stopwatch clock, int seed)
    {
        while (clock.Elapsed < s_bound)
        {
            if (lines.TryTake(out var line, 100) && !line.StartsWith("stderr: ", StringComparison.Ordinal))
            {
                Assert.True(line.StartsWith(prefix, StringComparison.Ordinal), $"seed {seed}: the child said \"{line}\"");
                return int.Parse(line[prefix.Length..]);
            }
        }

        throw new TimeoutException($"seed {seed}: the child did not start");
    }

    private static Process StartChild(string dll, string folder, BlockingCollection<string> lines)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(folder);
        var child = new Process { StartInfo = start };
        // The handlers run on other threads than the test's, and a null marks the end of the
        // stream.
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lines.Add(e.Data);
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lines.Add("stderr: " + e.Data);
            }
        };
        child.Start();
        // Reading can begin only after the process has started. Both streams are drained so that a
        // full pipe cannot block the child.
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        return child;
    }

    /// <summary>The dotnet host that runs this test, so the child runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } hostPath && File.Exists(hostPath))
        {
            return hostPath;
        }

        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }

        // Left for the system to find on the PATH.
        return "dotnet";
    }

    /// <summary>The writer's dll, built beside this test project with the same configuration.</summary>
    private static string StoreWriterPath()
    {
        // This assembly lives in tests/OrchardDash.Tests/bin/<configuration>/<framework>/.
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!;
        // From the configuration folder the three steps up are bin, OrchardDash.Tests and tests.
        var tests = configuration.Parent!.Parent!.Parent!;
        var dll = Path.Combine(tests.FullName, "OrchardDash.StoreWriter", "bin", configuration.Name, framework.Name, "OrchardDash.StoreWriter.dll");
        Assert.True(File.Exists(dll), $"the store writer is not built at {dll}");
        return dll;
    }
}
