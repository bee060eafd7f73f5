using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The game page's pools of what a turn makes and unmakes: the board's animation timers, the
/// pieces, the cut halves and the score popups. Each comes back as a fresh copy (see
/// <see cref="ObjectPool"/>): the game sees the same names, order and calls as with new ones, and
/// a clear allocates nothing once the pools hold enough. The page hands them to its pieces, which
/// take their halves from here. A pool is made at its first use.
/// </summary>
public sealed class BoardPools
{
    private readonly World _world;
    private readonly Template? _timerLink;
    private readonly Template? _blockLink;
    private readonly Template? _popScoreLink;
    private ObjectPool? _timerPool;
    private ObjectPool? _blockPool;
    private ObjectPool? _halfPool;
    private ObjectPool? _popPool;

    /// <param name="world">The world the copies live in.</param>
    /// <param name="timerLink">The page's timer template.</param>
    /// <param name="blockLink">The piece template; its halves come from the template the piece names.</param>
    /// <param name="popScoreLink">The score popup's template.</param>
    public BoardPools(World world, Template? timerLink, Template? blockLink, Template? popScoreLink)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _timerLink = timerLink;
        _blockLink = blockLink;
        _popScoreLink = popScoreLink;
    }

    private ObjectPool TimerPool => _timerPool ??= new ObjectPool(_world, Required(_timerLink, "timer"), static go =>
    {
        // A new timer counts itself as it is made; a reused one counts the same.
        IntervalTimer.ID++;
        go.GetComponent<IntervalTimer>()!.ResetForReuse();
        go.name = "Timer";
    });

    private ObjectPool BlockPool => _blockPool ??= RestylingPool<Block>(Required(_blockLink, "piece"), static b => b.ResetForReuse());

    private ObjectPool HalfPool => _halfPool ??= RestylingPool<fruitPiece>(
        Required(Required(_blockLink, "piece").Prototype.GetComponent<Block>()!.fruitPiece_link, "half"),
        static h => h.ResetForReuse());

    private ObjectPool PopPool => _popPool ??= RestylingPool<PopScore_style>(Required(_popScoreLink, "score popup"), static p => p.ResetForReuse());

    /// <summary>A timer as a child of <paramref name="parent"/>; its object is named "Timer" until its owner names it.</summary>
    public IntervalTimer TakeTimer(Transform parent) =>
        TimerPool.Take(parent).GetComponent<IntervalTimer>() ?? throw new InvalidOperationException($"template {_timerLink!.Name} carries no timer");

    /// <summary>A piece as a child of the board container.</summary>
    public Block TakeBlock(Transform board) => BlockPool.Take(board).GetComponent<Block>()!;

    /// <summary>A half for a piece cut on this page.</summary>
    public GameObject TakeHalf(Transform? container) => HalfPool.Take(container);

    /// <summary>A score popup as a child of the page.</summary>
    public PopScore_style TakePop(Transform page) => PopPool.Take(page).GetComponent<PopScore_style>()!;

    // A pool whose copies put their component's fields back and take the template's look again.
    private ObjectPool RestylingPool<T>(Template template, Action<T> reset)
        where T : Component => new(_world, template, go =>
        {
            reset(go.GetComponent<T>()!);
            template.RestyleRoot(go);
        });

    private static Template Required(Template? template, string what) =>
        template ?? throw new InvalidOperationException($"the game page has no {what} template");
}
