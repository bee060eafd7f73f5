/*
 * Puts pipes, symbolic links and oversize files where the desktop keeps its leaderboard, settings
 * and sound cache, and checks that loading neither hangs nor fails. Each file test plants the
 * obstacle in its own temporary folder, loads through the real class, then checks the log, what
 * now stands at the path and that a later read works. Steps that meet a pipe run through a
 * time-limited helper. A separate theory feeds the same ids to the server's configuration parser
 * and the game's page addresses, so that the two cannot drift apart.
 */
using System.Text;
using System.Text.Json.Nodes;
using OrchardDash.Server.Config;
using OrchardDash.Shared;

namespace OrchardDash.Desktop.Tests;

/// <summary>The desktop's own files when something else stands in their place, and the store-id rule the server and the game share.</summary>
public sealed class HostileFileTests : IDisposable
{
    /// <summary>
    /// A ceiling, not a delay: a step that finishes sooner returns at once.
    /// </summary>
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(5);

    private readonly TempFolder _data = new();
    /// <summary>
    /// Receives every message the loaders log. Tests count its lines, so one that loads twice
    /// clears it in between.
    /// </summary>
    private readonly List<string> _log = new();

    public void Dispose() => _data.Dispose();

    private string InFolder(string name) => _data.File(name);

    /// <summary>Runs a start-up step on a thread of its own: a step that blocks on a pipe fails the test, and the pipe's release lets the thread go.</summary>
    private static T Within<T>(Func<T> step)
    {
        var task = Task.Run(step);
        // Wait returns false when the time runs out, which fails the assertion; an exception
        // inside the step surfaces here as an AggregateException.
        Assert.True(task.Wait(s_bound), "the read blocked on the pipe");
        return task.Result;
    }

    [Fact]
    public void A_pipe_as_the_leaderboard_is_set_aside_without_blocking_and_the_board_works()
    {
        var path = InFolder(LocalLeaderboard.FileName);
        // The ".bad" path is named too because the pipe is expected to end up there once it is set
        // aside.
        using var pipe = PipeFile.Make(path, path + ".bad");

        var board = Within(() => new LocalLeaderboard(_data.Path, _log.Add));

        Assert.Empty(board.Entries);
        Assert.Contains("a pipe", Assert.Single(_log), StringComparison.Ordinal);
        Assert.True(PipeFile.IsPipeAt(path + ".bad"));
        Assert.True(board.Add(1200, new DateTime(2027, 1, 1)));
        // A second instance starts from the folder alone, so the 1200 must have reached the disk.
        Assert.Equal(1200, new LocalLeaderboard(_data.Path, _log.Add).Best);
    }

    [Fact]
    public void A_pipe_as_the_settings_file_is_set_aside_without_blocking_and_the_next_start_keeps_the_device_id()
    {
        var path = InFolder(DesktopSettings.FileName);
        using var pipe = PipeFile.Make(path, path + ".bad");

        var settings = Within(() => DesktopSettings.Load(_data.Path, _log.Add));

        var line = Assert.Single(_log);
        Assert.Contains("a pipe", line, StringComparison.Ordinal);
        Assert.Contains("set aside", line, StringComparison.Ordinal);
        Assert.True(PipeFile.IsPipeAt(path + ".bad"));
        _log.Clear();
        // An equal id shows that the first load saved its settings at the path the pipe had held;
        // the empty log shows that this load met no obstacle.
        Assert.Equal(settings.DeviceId, DesktopSettings.Load(_data.Path, _log.Add).DeviceId);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_pipe_as_the_sound_cache_is_not_waited_on_and_a_good_file_takes_its_place()
    {
        var path = InFolder(SoundCache.FileName);
        using var pipe = PipeFile.Make(path);
        var build = Guid.NewGuid();

        var bank = Within(() => SoundCache.Load(_data.Path, build, _log.Add));

        Assert.Contains("a pipe", Assert.Single(_log), StringComparison.Ordinal);
        Assert.False(PipeFile.IsPipeAt(path));
        // Reading under the same build id proves that the replacement on disk is usable, not
        // merely that the pipe is gone.
        Assert.True(SoundCache.TryRead(path, build, out var again, out _));
        Assert.Equal(bank.MusicClip.samples, again.MusicClip.samples);
    }

    [Fact]
    public void A_linked_or_oversize_leaderboard_is_set_aside_and_what_it_names_is_left_alone()
    {
        var path = InFolder(LocalLeaderboard.FileName);
        var elsewhere = InFolder("elsewhere.json");
        // Holds a real score, so an empty board below shows that the link was not followed.
        File.WriteAllText(elsewhere, """{"scores":[{"score":900,"when":"2026-12-01"}]}""");
        File.CreateSymbolicLink(path, elsewhere);

        Assert.Empty(new LocalLeaderboard(_data.Path, _log.Add).Entries);
        Assert.Contains("a link", Assert.Single(_log), StringComparison.Ordinal);
        // LinkTarget is null for an ordinary file, so this shows that the link itself was moved.
        Assert.NotNull(new FileInfo(path + ".bad").LinkTarget);
        Assert.True(File.Exists(elsewhere));

        _log.Clear();
        // The link has left this path, so the write creates a new file here. It is 65,537 bytes,
        // one over 64 KiB, as each ASCII space takes one byte.
        File.WriteAllBytes(path, Encoding.ASCII.GetBytes(new string(' ', 64 * 1024 + 1)));
        Assert.Empty(new LocalLeaderboard(_data.Path, _log.Add).Entries);
        Assert.Contains("larger than", Assert.Single(_log), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("com.Corvane.Zestrel", true)]
    [InlineData("1234567890", true)]
    [InlineData("com.example_game.v2", true)]
    [InlineData("com.example-game", false)]
    [InlineData("com example", false)]
    [InlineData("com/example", false)]
    [InlineData("cömpany.game", false)]
    [InlineData("a128", true)]
    [InlineData("a129", false)]
    public void The_server_takes_in_its_configuration_exactly_the_store_ids_the_game_opens(string id, bool valid)
    {
        if (id is "a128" or "a129")
        {
            // Spells out the length cases: "a128" becomes 128 letters and is accepted, "a129"
            // becomes 129 and is refused.
            id = new string('a', int.Parse(id[1..], System.Globalization.CultureInfo.InvariantCulture));
        }

        // Starting from the shipped configuration leaves the id as the only thing changed, so a
        // refusal can be put down to it.
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "src", "OrchardDash.Server", "config", "online-config.json")))!;
        config["TuiAppId"] = id;
        var serverTakes = true;
        // Only InvalidDataException counts as a refusal; any other exception fails the test.
        try
        {
            OnlineConfig.Parse(Encoding.UTF8.GetBytes(config.ToJsonString()));
        }
        catch (InvalidDataException)
        {
            serverTakes = false;
        }

        Assert.Equal(valid, StoreIds.IsStoreId(id));
        Assert.Equal(valid, serverTakes);
        Assert.Equal(valid, PageAddresses.IsStoreId(id));
        Assert.Equal(valid, PageAddresses.StorePage(id) is not null);
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder to the first one holding the solution file; past
        // the drive's root Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "OrchardDash.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository root");
    }
}
