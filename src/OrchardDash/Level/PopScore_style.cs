using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>The points of a clear: pops up where the pieces were, rises a little, flickers and shrinks away.</summary>
public class PopScore_style : Sprite
{
    public GameScoreScript? Txt;
    public int frame;
    public float yJian = 0.015f;
    public float Jian_add = 0.0004f;
    public new float y;

    // The tweens' tables, made once per popup and reused when the page's pool brings it back.
    private static readonly object s_zero = System.Numerics.Vector3.Zero;
    private static readonly object s_time = 0.3f;
    private ParamTable? _inTable;
    private ParamTable? _outTable;

    /// <summary>Shows the points and scales the popup in; it rises once the scale-in ends.</summary>
    public void init(int score)
    {
        if (Txt is not null)
        {
            // A popup back from the page's pool has its digit positions already.
            if (Txt.NumList.Count == 0)
            {
                Txt.init();
            }

            Txt.setNumber(score);
        }

        y = transform.position.Y;
        DalayTime = 0.05f;
        Tween.ScaleFrom(gameObject, _inTable ??= new ParamTable
        {
            ["scale"] = s_zero,
            ["easeType"] = "easeOutBack",
            ["time"] = s_time,
            ["oncompletetarget"] = gameObject,
            ["oncomplete"] = "ScoreShow",
        });
    }

    /// <summary>The state a new popup starts with, for a popup that comes back from the page's pool.</summary>
    public void ResetForReuse()
    {
        ResetDisplayState();
        frame = 0;
        yJian = 0.015f;
        Jian_add = 0.0004f;
        y = 0f;
        alphaTo(transform, 1f);
        if (Txt is not null)
        {
            Txt.ResetDigits();
        }
    }

    public void ScoreShow() => onEnterFrame("updateFrame");

    /// <summary>One rise step, ever slower; it flickers on steps 9 to 11 and shrinks away after step 12.</summary>
    public void updateFrame()
    {
        yJian -= Jian_add;
        y += yJian;
        var p = transform.position;
        transform.position = new System.Numerics.Vector3(p.X, y, 0f);
        frame++;
        if (frame is >= 9 and <= 11)
        {
            var s = world!.Random.Float(-0.05f, 0.1f);
            var a = world.Random.Float(-0.05f, 0.05f);
            alpha = 0.95f + a;
            var k = 0.95f + s;
            transform.localScale = new System.Numerics.Vector3(k, k, k);
        }
        else if (frame == 12)
        {
            RemoveEnterFrame();
            Tween.ScaleTo(gameObject, _outTable ??= new ParamTable
            {
                ["scale"] = s_zero,
                ["easeType"] = "easeInBack",
                ["time"] = s_time,
                ["oncompletetarget"] = gameObject,
                ["oncomplete"] = "Dispose",
            });
        }
    }
}
