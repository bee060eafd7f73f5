using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The board's animation timers (swaps, falls, slides): every one that runs, so that tearing the
/// board down stops them all and no timer of an old board ever moves a piece of a new one, and
/// the parameter tables they carry, which are reused once their animation has ended.
/// </summary>
public sealed class BoardTimers
{
    private readonly World _world;
    private readonly BoardPools _pools;
    private readonly GameObject _owner;
    private readonly List<IntervalTimer> _running = new();

    // Tables of ended animations wait one frame before reuse: the handler that ended one may still read it.
    private readonly Queue<(long Frame, ParamTable Table)> _spentTables = new();
    private readonly Dictionary<float, object> _boxedFloats = new();

    /// <param name="world">The world the timers run in.</param>
    /// <param name="pools">Where the timers come from.</param>
    /// <param name="owner">The page's scene object: the timers' parent and the target of their handlers.</param>
    public BoardTimers(World world, BoardPools pools, GameObject owner)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _pools = pools ?? throw new ArgumentNullException(nameof(pools));
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
    }

    /// <summary>Board animations still running.</summary>
    public int Count => _running.Count;

    /// <summary>A cleared interval timer as a child of the page, named "Timer_" + the timer count, and counted as running.</summary>
    public IntervalTimer Create()
    {
        var timer = _pools.TakeTimer(_owner.transform);
        timer.gameObject.SetNumberedName("Timer_", IntervalTimer.ID);
        timer.ClearInterval();
        _running.Add(timer);
        return timer;
    }

    /// <summary>
    /// Starts one animation: a repeating timer that calls the page's handler by name with its
    /// table, which also holds the timer itself under "timer".
    /// </summary>
    public void Start(string handler, float interval, ParamTable table)
    {
        var timer = Create();
        table["timer"] = timer;
        timer.StartIntervalLoop(handler, table, _owner, interval, 0f);
    }

    /// <summary>Ends the animation of a timer's table: clears and disposes its timer; the table is reused a frame later.</summary>
    public void End(ParamTable para)
    {
        if (para.Get("timer") is IntervalTimer timer)
        {
            timer.ClearInterval();
            timer.Dispose();
            _running.Remove(timer);
            _spentTables.Enqueue((_world.Clock.frameCount, para));
        }
    }

    /// <summary>Clears and disposes every running timer.</summary>
    public void StopAll()
    {
        foreach (var timer in _running)
        {
            timer.ClearInterval();
            timer.Dispose();
        }

        _running.Clear();
    }

    /// <summary>An empty table for a new animation: one whose animation ended before this frame, or a new one.</summary>
    public ParamTable TakeTable()
    {
        var frame = _world.Clock.frameCount;
        if (_spentTables.TryPeek(out var spent) && spent.Frame < frame)
        {
            _spentTables.Dequeue();
            spent.Table.Clear();
            return spent.Table;
        }

        return new ParamTable();
    }

    /// <summary>A shared box of a float for a table; the first 256 values met are kept.</summary>
    public object Box(float value)
    {
        if (!_boxedFloats.TryGetValue(value, out var box))
        {
            box = value;
            if (_boxedFloats.Count < 256)
            {
                _boxedFloats[value] = box;
            }
        }

        return box;
    }
}
