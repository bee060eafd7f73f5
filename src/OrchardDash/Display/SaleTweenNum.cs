using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The pulse effect of the counters: the new number shows at once and the whole display swells
/// from scale 1 to 1.5 over <see cref="SaledoTime"/> and shrinks back over as long again.
/// </summary>
public class SaleTweenNum : NumEffect
{
    /// <summary>The frame handler that runs the pulse.</summary>
    public const string PulseHandler = "UpdateTween";

    public float SaledoTime = 0.3f;
    public float SaleCurTime;
    public bool DoBack;

    public SaleTweenNum()
    {
        Name = "SaleTweenNum";
        DalayTime = 0.01f;
    }

    public override void init(GameScoreScript Target, int tScore, ParamTable? Value)
    {
        this.Target = Target;
        score = tScore;
    }

    public override void reInit() => score = 0;

    /// <summary>Shows "Score" (the new total) at once and starts a pulse.</summary>
    public override void Change(ParamTable? Value)
    {
        score = Value?.Get("Score") is { } s ? ParamTable.ToInt(s) : score;
        Target?.setNumber(score);
        SaleCurTime = 0f;
        DoBack = false;
        onEnterFrame(PulseHandler);
    }

    /// <summary>One pulse step, called by name from the frame handler.</summary>
    public void UpdateTween()
    {
        var now = Now;
        if (SaleCurTime == 0f)
        {
            SaleCurTime = now;
        }

        var t = now - SaleCurTime;
        if (t < SaledoTime)
        {
            var f = Math.Clamp(t / SaledoTime, 0f, 1f) * 0.5f;
            SetDisplayScale(DoBack ? 1f + (0.5f - f) : 1f + f);
        }
        else if (DoBack)
        {
            SetDisplayScale(1f);
            RemoveEnterFrame();
        }
        else
        {
            DoBack = true;
            SaleCurTime = 0f;
        }
    }

    private void SetDisplayScale(float s)
    {
        if (Target is { IsDestroyed: false } display)
        {
            display.transform.localScale = new Vector3(s, s, s);
        }
    }
}
