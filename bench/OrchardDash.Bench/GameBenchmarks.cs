using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using OrchardDash.Engine;

namespace OrchardDash.Bench;

/// <summary>
/// Frames of the real game page, headless: a settled board, and the average frame of continuous
/// play (swaps, clears, refills and cascades).
/// </summary>
[MemoryDiagnoser]
public class GameBenchmarks
{
    private HeadlessHost _idle = null!;
    private HeadlessHost _play = null!;
    private MainPage _playPage = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_idle, _) = NewGame(3);
        _idle.RunSeconds(5f);
        (_play, _playPage) = NewGame(5);
        _play.RunSeconds(2f);
    }

    [Benchmark]
    public void IdleGamePageFrame() => _idle.Step();

    /// <summary>The average frame of continuous play: whenever the board settles, the next possible move is made.</summary>
    [Benchmark(OperationsPerInvoke = 600)]
    public void FrameOfContinuousPlay()
    {
        var page = _playPage;
        KeepInPlay(page);
        ForgetSounds(_play);
        for (var i = 0; i < 600; i++)
        {
            if (!page.changing && page.BoardTimerCount == 0 && page.NoMoreWin_Obj is null && page.map!.findRoad())
            {
                var hint = page.map.hintArray!;
                var (r1, c1) = Map.ParseCellKey(hint[0]);
                var (r2, c2) = Map.ParseCellKey(hint[1]);
                var direction = r2 < r1 ? 1 : r2 > r1 ? 3 : c2 < c1 ? 0 : 2;
                page.onMoveToDirection(direction, r1, c1);
            }

            _play.Step();
        }
    }

    /// <summary>
    /// The game page with level 1 in play (its tip let run out), set up as a level that does not
    /// end while it is measured: targets no run of clears meets. <see cref="KeepInPlay"/> keeps
    /// the clock from running out.
    /// </summary>
    internal static (HeadlessHost Host, MainPage Page) NewGame(int seed)
    {
        var host = new HeadlessHost(seed);
        var scene = GameScene.Build(host.World);
        var page = scene.Control.ShowGamePage();
        host.Step();
        if (!host.RunUntil(() => page.TipwinObj is null && page.MapHas is not null, 5f))
        {
            throw new InvalidOperationException("level 1 did not start");
        }

        page.mission!.reinit(int.MaxValue);
        return (host, page);
    }

    /// <summary>
    /// Empties the headless host's record of the sounds asked for, keeping its room, so that the
    /// record's growth (a test aid; the desktop's output keeps no record) is not measured as the game's.
    /// </summary>
    internal static void ForgetSounds(HeadlessHost host) => host.Audio.Clear();

    /// <summary>Starts the clock again when less than a minute is left, so the level never times out under measurement.</summary>
    internal static void KeepInPlay(MainPage page)
    {
        if (page.time_mc is { } clock && clock.timer < 60f)
        {
            clock.start(120f, 1000f, 120f);
        }
    }
}

/// <summary>
/// Frames of a level in play while the pieces above a clear fall, with no clear or refill inside
/// them: the clock ticks, its bar and fire move, the mission row has just counted the clear, and
/// the popup rises. Each iteration sets a board up, makes the clear, then measures sixteen frames.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 5, iterationCount: 60, invocationCount: 1)]
public class FallingFrameBenchmarks
{
    // Column 0 holds a vertical pair at rows 6–7 under the plain pattern; (5, 1) moved left
    // completes it, so the five pieces above fall three cells and three new ones drop in.
    private static readonly string[] FallBoard =
    [
        "123451",
        "345123",
        "512345",
        "234512",
        "451234",
        "163451",
        "645123",
        "612345",
    ];

    private HeadlessHost _falling = null!;
    private MainPage _fallingPage = null!;

    [GlobalSetup]
    public void Setup() => (_falling, _fallingPage) = GameBenchmarks.NewGame(4);

    /// <summary>Puts the fall board in place and swaps until the clear has happened; the falls are then in flight.</summary>
    [IterationSetup]
    public void StartFall()
    {
        var page = _fallingPage;
        GameBenchmarks.KeepInPlay(page);
        _falling.RunUntil(() => !page.changing && page.BoardTimerCount == 0 && page.NoMoreWin_Obj is null, 10f);
        for (var r = 0; r < Map.ROWS; r++)
        {
            for (var c = 0; c < Map.COLS; c++)
            {
                page.mapArray![r][c] = FallBoard[r][c] - '0';
            }
        }

        page.ClearFruit();
        page.drawMap();
        var score = page.score;
        page.onMoveToDirection(0, 5, 1);
        _falling.RunUntil(() => page.score != score, 2f);
        if (page.BoardTimerCount == 0)
        {
            throw new InvalidOperationException("the fall board made no fall");
        }
    }

    /// <summary>Sixteen frames of pieces falling after a clear (no clear or refill inside them).</summary>
    [Benchmark(OperationsPerInvoke = 16)]
    public void FrameWithFallsInFlight() => _falling.Step(16);

}

/// <summary>
/// The one frame in which a swap's lines are cleared: the pieces cut into halves, the score popup,
/// the count-up, the sound, the refill and every fall timer start in it. Each iteration puts a
/// board in place, makes the swap and runs to the frame before the clear; the pools are warm.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class ClearFrameBenchmarks
{
    // (2, 2) moved down makes 6 6 6 in row 3 on a board with no other line.
    private static readonly string[] LineBoard =
    [
        "123451",
        "345123",
        "516345",
        "664512",
        "451234",
        "123451",
        "345123",
        "512345",
    ];

    private HeadlessHost _host = null!;
    private MainPage _page = null!;
    private int _framesToClear;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _page) = GameBenchmarks.NewGame(4);
        for (var i = 0; i < 5; i++)
        {
            Begin();
            var score = _page.score;
            var frames = 0;
            while (_page.score == score && frames < 120)
            {
                _host.Step();
                frames++;
            }

            if (_page.score == score)
            {
                throw new InvalidOperationException("the line board made no clear");
            }

            _framesToClear = frames;
        }
    }

    [IterationSetup]
    public void ToTheFrameBeforeTheClear()
    {
        Begin();
        _host.Step(_framesToClear - 1);
        GameBenchmarks.ForgetSounds(_host);
    }

    /// <summary>The clear frame itself.</summary>
    [Benchmark]
    public void ClearFrame() => _host.Step();

    private void Begin()
    {
        var page = _page;
        _host.RunUntil(() => !page.changing && page.BoardTimerCount == 0 && page.NoMoreWin_Obj is null, 10f);
        _host.RunSeconds(1.5f);
        for (var r = 0; r < Map.ROWS; r++)
        {
            for (var c = 0; c < Map.COLS; c++)
            {
                page.mapArray![r][c] = LineBoard[r][c] - '0';
            }
        }

        page.ClearFruit();
        page.drawMap();
        _host.Step();
        page.onMoveToDirection(3, 2, 2);
    }
}
