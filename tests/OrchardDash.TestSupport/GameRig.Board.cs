using OrchardDash.Engine;

namespace OrchardDash.TestSupport;

/// <summary>The rig at the game page: level 1 in play, a player's swaps, and known boards put in place.</summary>
internal sealed partial class GameRig
{
    /// <summary>
    /// The game started as a host starts it, then the game page shown, after
    /// <paramref name="beforePage"/> (a stored best score, say); with <paramref name="startLevel"/>
    /// the level tip is let run out, so that level 1 is in play: its board drawn and its clock running.
    /// <paramref name="behindNative"/> makes a native layer (the desktop's, say) that the recording
    /// one passes each command on to.
    /// </summary>
    public static GameRig StartLevel(int seed = 1, bool startLevel = true, Action? beforePage = null, Func<World, INativeLayer>? behindNative = null)
    {
        var rig = new GameRig(new HeadlessHost(seed), seed);
        if (behindNative is not null)
        {
            rig.Native = new RecordingNativeLayer(behindNative(rig.World));
        }

        rig.StartScene(new GameSceneOptions { NativeLayer = rig.HandNativeLayer });
        beforePage?.Invoke();
        rig.Control.ShowGamePage();
        rig.Step();
        if (startLevel)
        {
            rig.WaitForPlay();
        }

        return rig;
    }

    /// <summary>Runs frames until the open level tip has gone and the level is in play.</summary>
    public void WaitForPlay(float maxSeconds = 5f)
        => Assert.True(Host.RunUntil(() => Page.TipwinObj is null && StaticData.isGameStart && Page.MapHas is not null, maxSeconds), $"the level did not start within {maxSeconds} s (seed {Seed})");

    /// <summary>The game page on screen (a new one after a "menu" result).</summary>
    public MainPage Page => Scene.Page ?? throw new InvalidOperationException("no game page is shown");

    /// <summary>A player's swap: press on the piece of (r, c), drag into the neighbour, release.</summary>
    public void Swipe(int r, int c, int dr, int dc)
    {
        Press(MainPage.CellX(c), MainPage.CellY(r));
        DragTo(MainPage.CellX(c + dc), MainPage.CellY(r + dr));
        Release();
    }

    /// <summary>Puts a known board in place of the drawn one (row strings of kind digits, 0 meaning 10).</summary>
    public void SetBoard(params string[] rows)
    {
        Assert.Equal(Map.ROWS, rows.Length);
        var grid = Page.mapArray!;
        for (var r = 0; r < Map.ROWS; r++)
        {
            Assert.Equal(Map.COLS, rows[r].Length);
            for (var c = 0; c < Map.COLS; c++)
            {
                var d = rows[r][c] - '0';
                grid[r][c] = d == 0 ? 10 : d;
            }
        }

        Page.ClearFruit();
        Page.drawMap();
        Host.Step();
    }

    /// <summary>The kinds of the grid as row strings, for comparisons.</summary>
    public string[] Grid()
    {
        var grid = Page.mapArray!;
        var rows = new string[Map.ROWS];
        for (var r = 0; r < Map.ROWS; r++)
        {
            var chars = new char[Map.COLS];
            for (var c = 0; c < Map.COLS; c++)
            {
                chars[c] = (char)('0' + (grid[r][c] % 10));
            }

            rows[r] = new string(chars);
        }

        return rows;
    }

    /// <summary>The interval timers alive in the world other than the level clock's own countdown.</summary>
    public List<IntervalTimer> TimersBesideTheClock()
        => World.FindAll<IntervalTimer>().Where(t => t != Page.time_mc?.UpdateTimer).ToList();

    public Block? Piece(int r, int c) => Page.GetBlockFromHas(Map.PieceKey(r, c));

    /// <summary>Runs frames until the turn has settled: no swap, fall or slide under way and the lock off.</summary>
    public void Settle(float maxSeconds = 20f)
        => Assert.True(Host.RunUntil(() => IsSettled, maxSeconds), $"the board did not settle within {maxSeconds} s (seed {Seed})");

    public bool IsSettled => !Page.changing && Page.BoardTimerCount == 0 && Page.MapHas is not null && Page.NoMoreWin_Obj is null;

    public IReadOnlyList<string> SoundsPlayed => Host.Audio.Played.Select(p => p.Clip).ToList();

    /// <summary>
    /// Checks the settled board's invariant: every cell has exactly one piece under its key, at its
    /// cell, with its row, column and kind, and no cell is empty.
    /// </summary>
    public void AssertSettledBoard()
    {
        var has = Page.MapHas!;
        Assert.Equal(Map.ROWS * Map.COLS, has.Count);
        for (var r = 0; r < Map.ROWS; r++)
        {
            for (var c = 0; c < Map.COLS; c++)
            {
                var key = Map.PieceKey(r, c);
                var b = Assert.IsType<Block>(has[key]);
                Assert.False(b.IsDestroyed, key);
                Assert.Equal((r, c, key), (b.rows, b.cols, b.keyName));
                var kind = Page.mapArray![r][c];
                Assert.InRange(kind, 1, Map.picCounts);
                Assert.Equal(kind, b.index);
                Assert.Equal(MainPage.CellX(c), b.x, 3);
                Assert.Equal(MainPage.CellY(r), b.y, 3);
                var p = b.transform.position;
                Assert.Equal(CoordinateSystem.FlashXToWorldX(MainPage.CellX(c)) / 100f, p.X, 4);
                Assert.Equal(CoordinateSystem.FlashYToWorldY(MainPage.CellY(r)) / 100f, p.Y, 4);
            }
        }

        Assert.False(Page.changing);
    }
}
