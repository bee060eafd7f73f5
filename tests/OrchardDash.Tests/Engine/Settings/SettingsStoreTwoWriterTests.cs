/*
 * Runs two file stores against one folder at the same time, while a reader keeps checking that
 * what lies on disk is whole. Three threads share one stopwatch and stop when s_writing has
 * passed. Each writer saves numbered generations from its own range, and the reader alternates
 * between judging the raw files and opening a further store. Threads gather findings in shared
 * lists, which the test thread asserts on after joining them.
 */
using System.Diagnostics;
using OrchardDash.Engine;
using OrchardDash.Shared;
using OrchardDash.StoreWriter;
using Xunit.Abstractions;

namespace OrchardDash.Tests.Engine;

public sealed class SettingsStoreTwoWriterTests
{
    /// <summary>
    /// Writers count up from these, so A starts at 1,000,001 and B at 2,000,001, and a generation
    /// found on disk tells who wrote it. A would need a million saves to enter B's range.
    /// </summary>
    private const int FirstA = 1_000_000;
    private const int FirstB = 2_000_000;
    private static readonly TimeSpan s_writing = TimeSpan.FromSeconds(2);

    private readonly ITestOutputHelper _output;

    public SettingsStoreTwoWriterTests(ITestOutputHelper output) => _output = output;

    /// <summary>The values of a settings file in a store in memory; throws JsonException for a file that is not whole.</summary>
    internal static MemorySettingsStore StoreOf(byte[] bytes)
    {
        var store = new MemorySettingsStore();
        foreach (var pair in SettingsFormat.Read(bytes, []))
        {
            if (pair.Value.IsText)
            {
                store.SetString(pair.Key, pair.Value.Text!);
            }
            else
            {
                store.SetInt(pair.Key, pair.Value.Number);
            }
        }

        return store;
    }

    /// <summary>The generation a file holds when it is one whole generation of writer A or B; otherwise what is wrong.</summary>
    private static (int Generation, string? Problem) Judge(byte[] bytes)
    {
        MemorySettingsStore store;
        try
        {
            store = StoreOf(bytes);
        }
        catch (System.Text.Json.JsonException e)
        {
            return (0, $"a cut file of {bytes.Length} bytes: {e.Message}");
        }

        var generation = store.GetInt(Generations.GenerationKey);
        // A problem within the generation is reported first. Otherwise the number must exceed
        // FirstA, which covers both ranges; a file without the key reads as 0 and is refused.
        return (generation, Generations.Problem(store) ?? (generation > FirstA ? null : $"generation {generation} is neither writer's"));
    }

    [Fact]
    public void Two_stores_writing_one_folder_never_fail_a_save_or_leave_a_cut_file()
    {
        using var folder = new TempFolder();
        var logA = new List<string>();
        var logB = new List<string>();
        // Problems are collected rather than asserted inside the threads, because an unhandled
        // exception there would end the whole test process.
        var problems = new List<string>();
        var stop = Stopwatch.StartNew();
        // Each writer sets its own slot, so no lock is needed; the test reads both after Join.
        var last = new int[2];

        void Write(int index, int first, List<string> log)
        {
            using var store = new FileSettingsStore(folder.Path, line => { lock (log) { log.Add(line); } }, TimeSpan.FromHours(1));
            for (var generation = first + 1; stop.Elapsed < s_writing; generation++)
            {
                Generations.Write(store, generation);
                store.Flush();
                // With an hour's delay, Flush is what saves each generation. Changes still pending
                // after it mean a failed save, and the writer stops with its slot at the last
                // generation that was saved.
                if (store.HasUnsavedChanges)
                {
                    lock (problems)
                    {
                        problems.Add($"writer {index}: generation {generation} was not saved");
                    }

                    return;
                }

                last[index] = generation;
            }
        }

        var reads = 0;
        var storeReads = 0;
        void Read()
        {
            while (stop.Elapsed < s_writing)
            {
                string? problem = null;
                // True when reads is 15, 31, 47 and so on, so one pass in sixteen opens a store.
                if (reads % 16 == 15)
                {
                    // As a third copy of the game starting up would.
                    var log = new List<string>();
                    using (var store = new FileSettingsStore(folder.Path, log.Add, TimeSpan.FromHours(1)))
                    {
                        problem = log.Count > 0 ? "a starting store said: " + string.Join(" | ", log) : Generations.Problem(store);
                    }

                    storeReads++;
                }
                else
                {
                    foreach (var name in new[] { "settings.json", "settings.json.bak" })
                    {
                        // Read the way the store reads (no file lock, bounded, regular files only).
                        if (!RegularFile.TryRead(Path.Combine(folder.Path, name), SettingsFormat.MaxFileBytes, out var bytes, out var reason))
                        {
                            // A missing file is no problem, as it may not exist yet or be between
                            // two renames. The ??= keeps the first problem found in a pass.
                            problem ??= reason == "missing" ? null : $"{name} could not be read: {reason}";
                            continue;
                        }

                        problem ??= Judge(bytes).Problem is { } p ? $"{name}: {p}" : null;
                    }
                }

                reads++;
                if (problem is not null)
                {
                    lock (problems)
                    {
                        problems.Add(problem);
                    }
                }
            }
        }

        var threads = new[] { new Thread(() => Write(0, FirstA, logA)), new Thread(() => Write(1, FirstB, logB)), new Thread(Read) };
        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a writer or the reader did not end");
        }

        _output.WriteLine($"A wrote up to {last[0]}, B up to {last[1]}; {reads} reads, {storeReads} of them by a starting store");
        Assert.Empty(problems.Take(10));
        Assert.Empty(logA);
        Assert.Empty(logB);
        // Guards against passing with hardly any overlap: each writer must have saved at least six
        // generations, A reaching 1,000,006.
        Assert.True(last[0] > FirstA + 5 && last[1] > FirstB + 5, "the writers hardly wrote");
        Assert.True(reads > 50, $"only {reads} reads");

        // The last file is the last whole generation of one of the two, and nothing temporary is left.
        var (final, finalProblem) = Judge(File.ReadAllBytes(Path.Combine(folder.Path, "settings.json")));
        Assert.Null(finalProblem);
        Assert.Contains(final, last);
        // Sorted because the listing order is not guaranteed. Any leftover .tmp or .bad file would
        // make the list longer and fail the test.
        Assert.Equal(["settings.json", "settings.json.bak"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
