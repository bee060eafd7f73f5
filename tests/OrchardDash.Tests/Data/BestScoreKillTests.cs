using System.Collections.Concurrent;
using System.Diagnostics;
using OrchardDash.Engine;
using OrchardDash.Tests.Engine;

namespace OrchardDash.Tests.Data;

/// <summary>
/// A best score saved at a level end, and a gem count saved when it changes, are on the disk when
/// the save returns: a child process saves one through the game data under test, says so, and is
/// killed at once; the store it leaves holds the value.
/// </summary>
public sealed class BestScoreKillTests
{
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_best_score_survives_a_kill_right_after_it_is_saved()
    {
        using var scratch = new TempFolder();
        using var folder = new TempFolder();
        var writer = StoreWriterProcess.Prepare(scratch.Path);
        var best = 0;
        foreach (var score in new[] { 1200, 900, 3400 })
        {
            var said = RunAndKill(writer, "best", folder.Path, score);
            best = Math.Max(best, score);
            Assert.Equal($"stored {best}", said);

            var log = new List<string>();
            using var store = new FileSettingsStore(folder.Path, log.Add);
            Assert.Equal(best, store.GetInt("HIGHSCORES_0"));
            Assert.Empty(log);
        }
    }

    [Fact]
    public void A_gem_count_survives_a_kill_right_after_it_is_saved()
    {
        using var scratch = new TempFolder();
        using var folder = new TempFolder();
        var writer = StoreWriterProcess.Prepare(scratch.Path);

        // Down as well as up: the count on the disk is the last one saved.
        foreach (var gems in new[] { 40, 7 })
        {
            Assert.Equal($"stored {gems}", RunAndKill(writer, "gems", folder.Path, gems));

            var log = new List<string>();
            using var store = new FileSettingsStore(folder.Path, log.Add);
            Assert.Equal(gems, store.GetInt("GemNum"));
            Assert.Empty(log);
        }
    }

    /// <summary>Starts the child, waits for its "stored" line, kills it (SIGKILL) and returns the line.</summary>
    private static string RunAndKill(string writer, string what, string folder, int value)
    {
        var lines = new BlockingCollection<string>();
        using var child = StoreWriterProcess.Start(writer, [what, folder, value.ToString(System.Globalization.CultureInfo.InvariantCulture)], lines);
        try
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < s_bound)
            {
                if (lines.TryTake(out var line, 50))
                {
                    Assert.StartsWith("stored ", line);
                    child.Kill();
                    Assert.True(child.WaitForExit(10_000), "the killed child did not end");
                    return line;
                }

                Assert.False(child.HasExited, "the child ended before it stored the value");
            }

            throw new TimeoutException("the child did not store the value in time");
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
                child.WaitForExit(10_000);
            }
        }
    }
}
