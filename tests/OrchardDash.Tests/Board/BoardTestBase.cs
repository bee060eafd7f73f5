using OrchardDash.Engine;

namespace OrchardDash.Tests.Board;

/// <summary>
/// Saves the board's process-wide values (grid size, kind counts, random source, local clock)
/// before each test and puts them back after it.
/// </summary>
public abstract class BoardTestBase : IDisposable
{
    private readonly int _rows = Map.ROWS;
    private readonly int _cols = Map.COLS;
    private readonly int _picCounts = Map.picCounts;
    private readonly int _maxPic = Map.MAX_PIC;
    private readonly GameRandom _random = publicMethods.Random;
    private readonly ILocalClock _clock = publicMethods.LocalClock;

    public void Dispose()
    {
        Map.ROWS = _rows;
        Map.COLS = _cols;
        Map.picCounts = _picCounts;
        Map.MAX_PIC = _maxPic;
        GameScene.Bind(new World(_random, _clock));
        GC.SuppressFinalize(this);
    }

    /// <summary>Binds a random source of <paramref name="seed"/> for the board rules, as a host binds its world's, the coarse clock kept.</summary>
    protected static void Seed(int seed) => GameScene.Bind(new World(new GameRandom(seed), publicMethods.LocalClock));
}
