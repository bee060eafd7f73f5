using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The game page's pools of what a turn makes and unmakes: the board's animation timers and their
/// tables, the pieces, the cut halves and the score popups. Each comes back as a fresh copy (see
/// <see cref="ObjectPool"/>): the game sees the same names, order and calls as with new ones, and
/// a clear allocates nothing once the pools hold enough.
/// </summary>
public partial class MainPage
{
    // Tables of ended animations wait one frame before reuse: the handler that ended one may still read it.
    private readonly Queue<(long Frame, ParamTable Table)> _spentTables = new();
    private readonly Dictionary<float, object> _boxedFloats = new();
    private ObjectPool? _timerPool;
    private ObjectPool? _blockPool;
    private ObjectPool? _halfPool;
    private ObjectPool? _popPool;

    private ObjectPool TimerPool => _timerPool ??= new ObjectPool(world!, TimerLink!, static go =>
    {
        // A new timer counts itself as it is made; a reused one counts the same.
        IntervalTimer.ID++;
        go.GetComponent<IntervalTimer>()!.ResetForReuse();
        go.name = "Timer";
    });

    private ObjectPool BlockPool => _blockPool ??= new ObjectPool(world!, Block_link!, go =>
    {
        go.GetComponent<Block>()!.ResetForReuse();
        Block_link!.RestyleRoot(go);
    });

    private ObjectPool HalfPool => _halfPool ??= HalfPoolFor(Block_link!.Prototype.GetComponent<Block>()!.fruitPiece_link!);

    private ObjectPool PopPool => _popPool ??= new ObjectPool(world!, popScore_link!, go =>
    {
        go.GetComponent<PopScore_style>()!.ResetForReuse();
        popScore_link!.RestyleRoot(go);
    });

    private ObjectPool HalfPoolFor(Template half) => new(world!, half, go =>
    {
        go.GetComponent<fruitPiece>()!.ResetForReuse();
        half.RestyleRoot(go);
    });

    /// <summary>A half for a piece cut on this page, from the page's pool.</summary>
    public GameObject TakeHalf(Transform? container) => HalfPool.Take(container);

    private static object Box(int value) => Boxes.Int(value);

    private static object Box(bool value) => Boxes.Bool(value);

    private object Box(float value)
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

    private ParamTable TakeTable()
    {
        var frame = world!.Clock.frameCount;
        if (_spentTables.TryPeek(out var spent) && spent.Frame < frame)
        {
            _spentTables.Dequeue();
            spent.Table.Clear();
            return spent.Table;
        }

        return new ParamTable();
    }

    private void SpendTable(ParamTable table) => _spentTables.Enqueue((world?.Clock.frameCount ?? 0, table));
}
