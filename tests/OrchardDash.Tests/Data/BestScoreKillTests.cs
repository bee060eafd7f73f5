using System.Collections.Concurrent;
using System.Diagnostics;
using OrchardDash.Engine;
using OrchardDash.Tests.Engine;

namespace OrchardDash.Tests.Data;

/// <summary>
/// A best score saved at a level end is on the disk when the save returns: a child process saves
/// one through the game data, says so, and is killed at once; the store it leaves holds the score.
/// </summary>
public sealed class BestScoreKillTests
{
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_best_score_survives_a_kill_right_after_it_is_saved()
    {
        using var folder = new SettingsTempFolder();
        var best = 0;
        foreach (var score in new[] { 1200, 900, 3400 })
        {
            var said = RunAndKill(folder.Path, score);
            best = Math.Max(best, score);
            Assert.Equal($"stored {best}", said);

            var log = new List<string>();
            using var store = new FileSettingsStore(folder.Path, log.Add);
            Assert.Equal(best, store.GetInt("HIGHSCORES_0"));
            Assert.Empty(log);
        }
    }

    /// <summary>Starts the child, waits for its "stored" line, kills it (SIGKILL) and returns the line.</summary>
    private static string RunAndKill(string folder, int score)
    {
        var lines = new BlockingCollection<string>();
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(StoreWriterPath());
        start.ArgumentList.Add("best");
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var child = new Process { StartInfo = start };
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
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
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

                Assert.False(child.HasExited, "the child ended before it stored the score");
            }

            throw new TimeoutException("the child did not store the score in time");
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

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } hostPath && File.Exists(hostPath))
        {
            return hostPath;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The child's dll, built beside this test project with the same configuration.</summary>
    private static string StoreWriterPath()
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!;
        var tests = configuration.Parent!.Parent!.Parent!;
        var dll = Path.Combine(tests.FullName, "OrchardDash.StoreWriter", "bin", configuration.Name, framework.Name, "OrchardDash.StoreWriter.dll");
        Assert.True(File.Exists(dll), $"the store writer is not built at {dll}");
        return dll;
    }
}
