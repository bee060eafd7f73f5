using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>A piece's picture and its cut: the fruit kind, the hint pulse, and the two halves it splits into when cleared.</summary>
public class GameFruit : Fruits
{
    public int _index;
    public Template? fruitPiece_link;
    public bool isIncised;
    public bool _showHint;
    public GameObject? parentContainer;
    public Template[] Bgs = [];
    public GameObject? BG;

    /// <summary>The pools of the page the piece is on, handed over by the page; a piece without one makes new halves.</summary>
    public BoardPools? Pools;

    /// <summary>The piece's kind, 1 to 10.</summary>
    public int index => _index;

    /// <summary>Marks the piece as part of a hint: true starts the pulse, false stops it and restores the scale.</summary>
    public bool showHint
    {
        get => _showHint;
        set
        {
            _showHint = value;
            if (value)
            {
                runAnim(3);
            }
            else
            {
                StopAnim();
            }
        }
    }

    /// <summary>Makes the picture of a kind as a child of the piece, on "GroundLayer" with order 5.</summary>
    public void gotoAndStop(int index)
    {
        // A piece back from the page's pool keeps its picture object and takes the kind's look.
        if (BG is not { IsDestroyed: false } reused || reused.transform.parent != transform || !Bgs[index - 1].TryRestyle(reused))
        {
            BG = Instantiate(Bgs[index - 1], transform);
        }

        if (BG.GetComponent<SpriteRenderer>() is { } r)
        {
            r.sortingLayerName = "GroundLayer";
            r.sortingOrder = 5;
        }
    }

    public void gameinit(int index)
    {
        _index = index;
        gotoAndStop(index);
    }

    public void init()
    {
    }

    /// <summary>Cuts the piece once: two halves start flying from half a cell right of and below it.</summary>
    public void incise()
    {
        if (isIncised || fruitPiece_link is null)
        {
            return;
        }

        var container = transform.parent;
        var halfB = MakeHalf(container, "B");
        var halfA = MakeHalf(container, "A");
        halfB.start();
        halfA.start();
        isIncised = true;
    }

    private fruitPiece MakeHalf(Transform? container, string type)
    {
        var go = Pools is { } pools ? pools.TakeHalf(container) : Instantiate(fruitPiece_link!, container);
        var half = go.GetComponent<fruitPiece>()!;
        half.init(type, _index);
        var size = StaticData.gridSize;
        half.SetFlashPostion(x + (size * 0.5f), y + (size * 0.5f));

        // A half made while the board is hidden (paused) stays hidden with it.
        if (container?.gameObject.GetComponent<Sprite>() is { _alpha: < 1f } board)
        {
            half.alpha = board._alpha;
        }

        return half;
    }
}
