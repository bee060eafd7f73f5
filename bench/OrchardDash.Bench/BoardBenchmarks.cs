using BenchmarkDotNet.Attributes;
using OrchardDash;
using OrchardDash.Engine;
using OrchardDash.TestSupport;

namespace OrchardDash.Bench;

/// <summary>
/// The board rules on fixed boards: one with no line and no move, where both scans run to the end,
/// and one whose only move the move search meets at the last cell it scans. The same grids are
/// checked by the board tests (the fixture is compiled in from the test project).
/// </summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    private readonly Map _noMove = new();
    private readonly Map _lastMove = new();
    private readonly Map _made = new();
    private readonly Map _shuffled = new();

    [GlobalSetup]
    public void Setup()
    {
        Map.ROWS = 8;
        Map.COLS = 6;
        Map.picCounts = 6;
        Map.MAX_PIC = 10;
        GameScene.Bind(new World(new GameRandom(2024), publicMethods.LocalClock));

        _noMove.mapArray = GameRig.Grids.Parse(GameRig.Grids.NoMoveBlocks);
        _lastMove.mapArray = GameRig.Grids.Parse(GameRig.Grids.LastMove);
        _made.init(6);
        _shuffled.init(6);
        _shuffled.getArray();

        // The fixtures must be what their names say, or the numbers mean nothing.
        if (_noMove.findCancel() || _noMove.findRoad() || _lastMove.findCancel() || !_lastMove.findRoad()
            || _lastMove.hintArray is not ["5_4", "5_5"])
        {
            throw new InvalidOperationException("board fixtures are not what they claim");
        }
    }

    [Benchmark]
    public bool FindCancel_NoMove() => _noMove.findCancel();

    [Benchmark]
    public bool FindRoad_NoMove() => _noMove.findRoad();

    [Benchmark]
    public bool FindCancel_LastMove() => _lastMove.findCancel();

    [Benchmark]
    public bool FindRoad_LastMove() => _lastMove.findRoad();

    [Benchmark]
    public List<List<int>> GetArray()
    {
        _made.getArray();
        return _made.mapArray;
    }

    [Benchmark]
    public List<List<int>> CutCard()
    {
        _shuffled.cutCard();
        return _shuffled.mapArray;
    }
}
