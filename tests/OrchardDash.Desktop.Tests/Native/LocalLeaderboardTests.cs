using OrchardDash.Engine;

namespace OrchardDash.Desktop.Tests.Native;

/// <summary>
/// The desktop's own leaderboard over restarts: ten places filled and past them, each start a new
/// board read from the file; and a level played to its end on the desktop's native layer puts its
/// score there.
/// </summary>
public sealed class LocalLeaderboardTests : IDisposable
{
    private static readonly DateTime s_day = new(2026, 12, 31, 20, 0, 0, DateTimeKind.Local);

    private readonly TempFolder _data = new();
    private readonly List<string> _log = new();

    public void Dispose()
    {
        ProcessState.ResetAll();
        _data.Dispose();
    }

    private LocalLeaderboard Restart() => new(_data.Path, _log.Add);

    private int[] Scores() => [.. Restart().Entries.Select(e => e.Score)];

    [Fact]
    public void Ten_places_fill_and_hold_over_restarts_and_a_score_past_them_takes_its_place_or_none()
    {
        // Nine scores, each handed in after a restart.
        var handed = new[] { 500, 900, 100, 700, 300, 800, 200, 600, 400 };
        foreach (var score in handed)
        {
            Assert.True(Restart().Add(score, s_day));
        }

        Assert.Equal([900, 800, 700, 600, 500, 400, 300, 200, 100], Scores());

        // The tenth, lower than all, is held: the table is full, and a full table reads back whole.
        Assert.True(Restart().Add(50, s_day));
        Assert.Equal([900, 800, 700, 600, 500, 400, 300, 200, 100, 50], Scores());
        Assert.Equal([900, 800, 700, 600, 500, 400, 300, 200, 100, 50], Scores());

        // Past ten: a score below the last makes no place and leaves the file alone.
        var file = File.ReadAllBytes(Path.Combine(_data.Path, LocalLeaderboard.FileName));
        Assert.False(Restart().Add(40, s_day));
        Assert.False(Restart().Add(50, s_day));
        Assert.Equal(file, File.ReadAllBytes(Path.Combine(_data.Path, LocalLeaderboard.FileName)));

        // One above the last takes its place; the last drops off.
        Assert.True(Restart().Add(650, s_day));
        Assert.Equal([900, 800, 700, 650, 600, 500, 400, 300, 200, 100], Scores());
        Assert.True(Restart().Add(1000, s_day));
        Assert.Equal([1000, 900, 800, 700, 650, 600, 500, 400, 300, 200], Scores());
        Assert.Equal(1000, Restart().Best);

        // No start set the full table aside.
        Assert.Empty(_log);
        Assert.False(File.Exists(Path.Combine(_data.Path, LocalLeaderboard.FileName + ".bad")));
        Assert.Equal([LocalLeaderboard.FileName], Directory.GetFiles(_data.Path).Select(Path.GetFileName));
    }

    private const string When = "\"when\":\"2026-12-31T20:00:00.0000000\"";

    public static TheoryData<string> NotBoards => new()
    {
        // Eleven scores: more than a board holds.
        "{\"scores\":[" + string.Join(',', Enumerable.Range(1, 11).Select(i => $"{{\"score\":{i * 10},{When}}}")) + "]}",
        $"{{\"scores\":[{{\"score\":0,{When}}}]}}",
        $"{{\"scores\":[{{\"score\":-3,{When}}}]}}",
        "{\"scores\":[{\"score\":5,\"when\":\"yesterday\"}]}",
        "{\"scores\":[{\"score\":5}]}",

        // A good score first, then a bad one: nothing of the file is kept.
        $"{{\"scores\":[{{\"score\":700,{When}}},{{\"score\":\"lots\",{When}}}]}}",

        // Nested deeper than a board is: refused before it is walked.
        $"{{\"scores\":[{{\"score\":700,{When},\"x\":[[[1]]]}}]}}",
        "[1,2,3]",
        "{\"scores\":{}}",
    };

    [Theory]
    [MemberData(nameof(NotBoards))]
    public void A_file_that_is_not_a_leaderboard_is_set_aside_and_the_board_starts_empty(string text)
    {
        File.WriteAllText(Path.Combine(_data.Path, LocalLeaderboard.FileName), text);

        Assert.Empty(Restart().Entries);
        Assert.True(File.Exists(Path.Combine(_data.Path, LocalLeaderboard.FileName + ".bad")));
        Assert.Equal([$"leaderboard: {LocalLeaderboard.FileName} was set aside as {LocalLeaderboard.FileName}.bad because it is not a leaderboard; starting empty"], _log);
    }

    [Fact]
    public void A_board_whose_folder_is_a_file_starts_empty_and_says_its_save_failed()
    {
        var notAFolder = Path.Combine(_data.Path, "plain-file");
        File.WriteAllText(notAFolder, "not a folder");

        var board = new LocalLeaderboard(notAFolder, _log.Add);

        Assert.Empty(board.Entries);
        Assert.False(board.Add(300, s_day));
        Assert.StartsWith("leaderboard: saving failed (", Assert.Single(_log));
        Assert.Equal("not a folder", File.ReadAllText(notAFolder));
    }

    [Fact]
    public void A_file_in_any_order_reads_best_first()
    {
        File.WriteAllText(Path.Combine(_data.Path, LocalLeaderboard.FileName), $"{{\"scores\":[{{\"score\":300,{When}}},{{\"score\":900,{When}}},{{\"score\":500,{When}}}]}}");

        Assert.Equal([900, 500, 300], Scores());
        Assert.Equal(900, Restart().Best);
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_score_that_is_not_above_0_makes_no_place_and_writes_no_file(int score)
    {
        var board = Restart();

        Assert.False(board.Add(score, s_day));
        Assert.Empty(board.Entries);
        Assert.False(File.Exists(Path.Combine(_data.Path, LocalLeaderboard.FileName)));
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("0012", 12)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("0", 0)]
    [InlineData("12a", 0)]
    [InlineData("-1", 0)]
    [InlineData("2147483648", 0)]
    [InlineData("99999999999", 0)]
    [InlineData("00000000001", 0)]
    public void A_score_is_read_from_one_to_ten_decimal_digits_above_0(string? text, int expected)
    {
        Assert.Equal(expected > 0, LocalLeaderboard.TryParseScore(text, out var score));
        Assert.Equal(expected, score);
    }

    [Fact]
    public void A_level_played_to_its_end_on_the_desktop_puts_its_score_on_the_local_leaderboard()
    {
        DesktopNativeLayer? desktop = null;
        var game = GameRig.StartLevel(61, behindNative: world =>
        {
            var overlay = NativeOverlay.Create(world, GameAssets.Shared, GameTemplates.Get(null).Kit, null);
            return desktop = new DesktopNativeLayer(world, overlay, new DesktopNativeOptions
            {
                DataFolder = _data.Path,
                ProcessStarter = new RecordingStarter(),
                NetworkProbe = _ => false,
                SetClipboard = _ => { },
            });
        });
        game.SetBoard(GameRig.Boards.LineOfThree);
        game.PlayTheLine();
        game.Settle();
        var score = game.Page.score;
        Assert.True(score > 0);

        game.LeaveOnTheClock(0f);
        game.WaitForWindow(p => p.OverWin_Obj);

        Assert.Equal(score, desktop!.Leaderboard.Best);
        Assert.Equal([score], Scores());
    }
}
