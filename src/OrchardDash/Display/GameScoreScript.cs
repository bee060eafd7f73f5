using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// A number drawn with digit pictures: <see cref="wei"/> digit positions (units first), placed
/// left-aligned, right-aligned or centred on the display's origin, with leading zeros on or off,
/// and an optional effect (count-up or pulse) that animates changes.
/// </summary>
public class GameScoreScript : Behaviour
{
    public const string InitErrorLog = "eroor=====init=========================";
    public const string ChangeErrorLog = "eroor=====cahnge=========================";

    // 10^i in 32-bit floats, exact up to 10^10.
    private static readonly float[] s_powers = Powers();

    public Template? num;
    public Template? Effect_Link;
    public string Name = "ScoreNum";
    public int wei = 1;
    public string SortName = "";
    public int SortId;
    public bool showAll;
    public string align = "center";
    public float numWidth = 0.5f;
    public float Sale = 1f;
    public List<Num> NumList = new();
    public int crrrentScore;
    public NumEffect? NumTween;
    private ParamTable? _changeTable;

    /// <summary>Makes the digit positions and shows <see cref="crrrentScore"/>.</summary>
    public void init()
    {
        var template = num ?? throw new InvalidOperationException($"digit display {gameObject.name} has no digit position template");
        for (var i = 0; i < wei; i++)
        {
            var position = Instantiate(template, transform).GetComponent<Num>()
                ?? throw new InvalidOperationException($"the digit position template of {gameObject.name} carries no Num");
            position.init(Name, showAll, Sale, SortName, SortId);
            NumList.Add(position);
        }

        setNumber(crrrentScore);
    }

    /// <summary>Back to the state right after <see cref="init"/> with 0, keeping the digit positions (for a display back from a pool).</summary>
    public void ResetDigits()
    {
        for (var i = 0; i < NumList.Count; i++)
        {
            NumList[i].Reset();
        }

        crrrentScore = 0;
        setNumber(0);
    }

    /// <summary>Shows <paramref name="score"/> at once (scores are never negative).</summary>
    public void setNumber(int score)
    {
        if (score < crrrentScore)
        {
            for (var i = 0; i < NumList.Count; i++)
            {
                NumList[i].Reset();
            }
        }

        crrrentScore = score;
        var shown = 0;
        var count = Math.Min(wei, NumList.Count);
        for (var i = 0; i < count; i++)
        {
            var position = NumList[i];
            var d = i == 0 ? score % 10 : (int)(MathF.Floor(score / Power(i)) % 10f);
            if (i == 0 || d >= 1 || (score != 0 && position.visible) || score > Power(i + 1) - 1f)
            {
                // Units, a non-zero digit, a zero the position already shows, or an inner zero.
                position.setNum(d);
                shown++;
                continue;
            }

            // A leading position.
            if (showAll)
            {
                break;
            }

            if (!position.visible)
            {
                break;
            }

            position.setNum(-1);
        }

        if (showAll)
        {
            shown = wei;
        }

        var here = transform.position;
        for (var i = 0; i < shown && i < NumList.Count; i++)
        {
            NumList[i].transform.position = new Vector3(here.X + getpositionX(i, shown), here.Y, 0f);
        }
    }

    /// <summary>
    /// Changes the number through the effect, made from <see cref="Effect_Link"/> on first use:
    /// the count-up adds <paramref name="score"/> in steps of Value's "addNum" (after its "delay");
    /// the pulse shows <paramref name="score"/> as the new total.
    /// </summary>
    public void TweenToNumber(int score, ParamTable? Value = null)
    {
        if (NumTween is null)
        {
            if (Effect_Link is null)
            {
                world?.Log.Write(InitErrorLog);
                world?.Log.Write(ChangeErrorLog);
                return;
            }

            var effect = Instantiate(Effect_Link, transform).GetComponent<NumEffect>()
                ?? throw new InvalidOperationException($"the effect template of {gameObject.name} carries no NumEffect");
            NumTween = effect;
            switch (effect.Name)
            {
                case "ChangeTweenNum":
                    effect.init(this, crrrentScore, new ParamTable
                    {
                        ["Callback"] = Value?.Get("callback"),
                        ["updateCallback"] = Value?.Get("updateCallback"),
                        ["CallbackTarget"] = Value?.Get("callbackTarget"),
                    });
                    break;
                case "SaleTweenNum":
                    effect.init(this, crrrentScore, new ParamTable());
                    break;
                default:
                    world?.Log.Write(InitErrorLog);
                    break;
            }
        }

        switch (NumTween.Name)
        {
            case "ChangeTweenNum":
                // One table per display, filled afresh: the effect reads it at once.
                var change = _changeTable ??= new ParamTable();
                change.Clear();
                change["Score"] = Boxes.Int(score);
                change["add"] = Boxes.Int(Value?.Get("addNum") is { } add ? ParamTable.ToInt(add) : 0);
                if (Value is not null && Value.TryGetValue("delay", out var delay))
                {
                    change["delay"] = delay;
                }

                NumTween.Change(change);
                break;
            case "SaleTweenNum":
                var pulse = _changeTable ??= new ParamTable();
                pulse.Clear();
                pulse["Score"] = Boxes.Int(score);
                NumTween.Change(pulse);
                break;
            default:
                world?.Log.Write(ChangeErrorLog);
                break;
        }
    }

    /// <summary>
    /// The x offset of position <paramref name="p"/> (0 = units) when <paramref name="weiNum"/>
    /// positions are shown.
    /// </summary>
    public float getpositionX(int p, int weiNum)
    {
        var w = numWidth;
        switch (align)
        {
            case "left":
                return (w * (weiNum - p - 1)) + (0.5f * w);
            case "right":
                return (-0.5f * w) - (w * p);
            default:
                var half = weiNum / 2;
                return weiNum % 2 == 1 ? (half - p) * w : ((half - p) * w) - (0.5f * w);
        }
    }

    /// <summary>Starts again from <paramref name="InitScore"/>: through the count-up effect when there is one, else at once.</summary>
    public void ReInit(int InitScore)
    {
        if (NumTween is { Name: "ChangeTweenNum" } countUp)
        {
            countUp.reInit(InitScore);
            return;
        }

        setNumber(InitScore);
        if (NumTween is not null)
        {
            NumTween.score = InitScore;
        }
    }

    /// <summary>Disposes the effect, then destroys the display with its positions.</summary>
    public void Dispose()
    {
        NumTween?.Dispose();
        NumTween = null;
        if (IsAttached)
        {
            gameObject.Destroy();
        }
    }

    private static float Power(int i) => i < s_powers.Length ? s_powers[i] : MathF.Pow(10f, i);

    private static float[] Powers()
    {
        var p = new float[16];
        p[0] = 1f;
        for (var i = 1; i < p.Length; i++)
        {
            p[i] = p[i - 1] * 10f;
        }

        return p;
    }
}
