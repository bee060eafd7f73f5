using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.MemoryMappedFiles;
using OrchardDash.Engine;
using OrchardDash.StoreWriter;
using Xunit.Abstractions;

namespace OrchardDash.Tests.Engine;

/// <summary>
/// Kills a child process that writes the settings store, again and again, and checks what it left.
/// The child runs this test's own build of the store (it is copied beside the child's program), and
/// records in a shared step file where each save is, so that every kill is told where it fell.
/// ORCHARD_KILL_ROUNDS sets the number of kills (the long run is 1,000; docs/io-hardening.md
/// has its last result) and ORCHARD_KILL_SEED repeats a run.
/// </summary>
public sealed class SettingsStoreKillTests
{
    private const int DefaultRounds = 12;

    // How long the child pauses at each step of a save, so that a kill can be aimed into it.
    private const int PauseMilliseconds = 4;

    private readonly ITestOutputHelper _output;

    public SettingsStoreKillTests(ITestOutputHelper output) => _output = output;

    private static int Rounds => Environment.GetEnvironmentVariable("ORCHARD_KILL_ROUNDS") is { Length: > 0 } given ? int.Parse(given) : DefaultRounds;

    [Fact]
    public void A_writer_killed_in_every_window_of_a_save_leaves_one_whole_generation_and_a_whole_backup()
    {
        var seed = Environment.GetEnvironmentVariable("ORCHARD_KILL_SEED") is { } given ? int.Parse(given) : Environment.TickCount;
        var rounds = Rounds;
        _output.WriteLine($"kill test seed {seed}, {rounds} rounds (set ORCHARD_KILL_SEED to repeat, ORCHARD_KILL_ROUNDS for more)");
        var random = new Random(seed);
        using var scratch = new TempFolder();
        using var folder = new TempFolder();
        var writer = StoreWriterProcess.Prepare(scratch.Path);
        var bound = TimeSpan.FromSeconds(30 + rounds * 2);
        var clock = Stopwatch.StartNew();
        var hits = new int[WriterStep.Names.Length];
        var known = 0;
        var progressed = 0;
        var round = 0;

        // Every window of a save must see a kill; aimed kills make sure of it, random ones test the rest.
        for (; round < rounds || (Array.IndexOf(hits, 0, 1) > 0 && round < rounds + 30); round++)
        {
            var lines = new BlockingCollection<string>();
            var stepPath = Path.Combine(scratch.Path, $"steps-{round}");
            File.WriteAllBytes(stepPath, new byte[WriterStep.FileBytes]);
            using var child = StoreWriterProcess.Start(writer, [folder.Path, stepPath, PauseMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture)], lines);
            using var steps = MemoryMappedFile.CreateFromFile(stepPath, FileMode.Open, null, WriterStep.FileBytes);
            using var view = steps.CreateViewAccessor(0, WriterStep.FileBytes);

            Assert.Equal($"store {typeof(FileSettingsStore).Assembly.ManifestModule.ModuleVersionId}", ReadLine(lines, "store ", clock, bound, seed));
            var loaded = int.Parse(ReadLine(lines, "loaded ", clock, bound, seed)["loaded ".Length..]);
            Assert.True(loaded >= known, $"seed {seed}, round {round}: the child loaded generation {loaded} after {known} was flushed");

            var aimed = round % 3 != 2 || (Array.IndexOf(hits, 0, 1) > 0 && round >= rounds);
            var aim = LeastHitWindow(hits, random);
            if (aimed)
            {
                // Wait for the window in a generation after the first, then kill somewhere inside it.
                var after = loaded + 1 + random.Next(3);
                while (!(WriterStep.WindowOf(view.ReadInt32(0)) == aim && view.ReadInt32(4) >= after))
                {
                    Assert.True(clock.Elapsed < bound, $"seed {seed}, round {round}: the child never reached \"{WriterStep.Names[aim]}\"");
                    Assert.False(child.HasExited, $"seed {seed}: the child ended by itself: {string.Join(" | ", lines)}");
                    Thread.SpinWait(50);
                }

                Thread.Sleep(random.Next(PauseMilliseconds / 2));
            }
            else
            {
                Thread.Sleep(random.Next(5, 120));
            }

            Assert.False(child.HasExited, $"seed {seed}: the child ended by itself: {string.Join(" | ", lines)}");
            child.Kill();
            Assert.True(child.WaitForExit(10_000), "the killed child did not end");
            child.WaitForExit(); // and its output is all read
            var window = WriterStep.WindowOf(view.ReadInt32(0));
            hits[window]++;
            var flushed = loaded;
            while (lines.TryTake(out var line))
            {
                if (line.StartsWith("flushed ", StringComparison.Ordinal))
                {
                    flushed = int.Parse(line["flushed ".Length..]);
                }
                else
                {
                    Assert.DoesNotContain("not saved", line);
                }
            }

            var log = new List<string>();
            using (var store = new FileSettingsStore(folder.Path, log.Add))
            {
                var problem = Generations.Problem(store);
                var generation = store.GetInt(Generations.GenerationKey);
                _output.WriteLine($"round {round}: {(aimed ? $"aimed at {WriterStep.Names[aim]}, fell" : "random, fell")} {WriterStep.Names[window]}; loaded {loaded}, flushed {flushed}, found {generation}");
                Assert.True(problem is null, $"seed {seed}, round {round}: {problem}");

                // Flushed generations are on the disk; at most the one in writing can be newer.
                Assert.InRange(generation, flushed, flushed + 1);

                // No recovery is ever needed: the file is whole at every moment.
                Assert.True(log.Count == 0, $"seed {seed}, round {round}: {string.Join(" | ", log)}");

                // The backup is one whole generation too, never newer than the file.
                var backup = Path.Combine(folder.Path, "settings.json.bak");
                if (File.Exists(backup))
                {
                    var kept = SettingsStoreTwoWriterTests.StoreOf(File.ReadAllBytes(backup));
                    Assert.True(Generations.Problem(kept) is null, $"seed {seed}, round {round}: the backup: {Generations.Problem(kept)}");
                    Assert.True(kept.GetInt(Generations.GenerationKey) <= generation, $"seed {seed}, round {round}: the backup is newer than the file");
                }

                // What the killed writer left half done is gone once a store starts.
                var names = Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).ToArray();
                Assert.True(names.All(n => n is "settings.json" or "settings.json.bak"), $"seed {seed}, round {round}: left {string.Join(", ", names)}");

                known = generation;
                progressed += flushed > loaded ? 1 : 0;
            }

            Assert.True(clock.Elapsed < bound, $"seed {seed}: the kill test ran past {bound}");
        }

        var summary = string.Join(", ", Enumerable.Range(1, hits.Length - 1).Select(w => $"{WriterStep.Names[w]}: {hits[w]}"));
        _output.WriteLine($"{round} kills in {clock.Elapsed.TotalSeconds:0.0} s, generation {known} at the end; {summary}; before the first record: {hits[0]}");
        for (var w = 1; w < hits.Length; w++)
        {
            Assert.True(hits[w] > 0, $"seed {seed}: no kill fell {WriterStep.Names[w]} ({summary})");
        }

        Assert.True(progressed > 0, $"seed {seed}: no round flushed a generation before the kill");
    }

    /// <summary>The window with the fewest kills so far (ties broken at random).</summary>
    private static int LeastHitWindow(int[] hits, Random random)
    {
        var least = int.MaxValue;
        var choices = new List<int>();
        for (var w = 1; w < hits.Length; w++)
        {
            if (hits[w] < least)
            {
                least = hits[w];
                choices.Clear();
            }

            if (hits[w] == least)
            {
                choices.Add(w);
            }
        }

        return choices[random.Next(choices.Count)];
    }

    private static string ReadLine(BlockingCollection<string> lines, string prefix, Stopwatch clock, TimeSpan bound, int seed)
    {
        while (clock.Elapsed < bound)
        {
            if (lines.TryTake(out var line, 100) && !line.StartsWith("stderr: ", StringComparison.Ordinal))
            {
                Assert.True(line.StartsWith(prefix, StringComparison.Ordinal), $"seed {seed}: the child said \"{line}\"");
                return line;
            }
        }

        throw new TimeoutException($"seed {seed}: the child did not start");
    }
}
