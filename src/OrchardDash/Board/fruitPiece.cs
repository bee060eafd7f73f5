using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>Half of a cut piece: flies up, drifts left, turns and falls off the bottom of the page.</summary>
public class fruitPiece : Sprite
{
    public Template[] fruitPieceA = [];
    public Template[] fruitPieceB = [];
    public int vxa;
    public int vya;
    public int ay;
    public GameObject? fruitPieceObj;

    /// <summary>Makes the picture of half "A" or "B" of a kind, on "GroundLayer" with order 7.</summary>
    public void init(string Type, int Index)
    {
        var pictures = Type == "A" ? fruitPieceA : fruitPieceB;

        // A half back from the page's pool keeps its picture object and takes the new look.
        if (fruitPieceObj is not { IsDestroyed: false } reused || reused.transform.parent != transform || !pictures[Index - 1].TryRestyle(reused))
        {
            fruitPieceObj = Instantiate(pictures[Index - 1], transform);
        }

        if (fruitPieceObj.GetComponent<SpriteRenderer>() is { } r)
        {
            r.sortingLayerName = "GroundLayer";
            r.sortingOrder = 7;
        }
    }

    /// <summary>The state a new half starts with, for a half that comes back from the page's pool.</summary>
    public void ResetForReuse()
    {
        ResetDisplayState();
        vxa = 0;
        vya = 0;
        ay = 0;
    }

    /// <summary>Starts the flight with a random leftward drift.</summary>
    public void start()
    {
        vxa = -world!.Random.Int(0, 15);
        vya = -30;
        ay = 8;
        onEnterFrame("onEnterFrameHandle");
    }

    /// <summary>One flight step; the half leaves when it reaches the bottom of the page.</summary>
    public void onEnterFrameHandle()
    {
        x += vxa;
        y += vya;
        rotation -= 3f;
        vya += ay;
        if (y >= CoordinateSystem.Game_DesignH)
        {
            RemoveEnterFrame();
            Dispose();
        }
    }
}
