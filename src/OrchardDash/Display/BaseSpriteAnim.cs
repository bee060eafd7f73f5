using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The looping idle animation of the floating promotional image, set up from a parameter table:
/// a bob up and down (type 1), a scale pulse (type 3) or a scale shake (type 4), with a pause
/// between cycles, optional random variation of the bob, and a hold at the end of a cycle.
/// </summary>
public class BaseSpriteAnim : BaseSprite
{
    static BaseSpriteAnim() => Reset();

    /// <summary>Counts animated objects, which are named after it.</summary>
    public static int Base_Id;

    /// <summary>The count a new process starts with; the only copy of it.</summary>
    internal static void Reset() => Base_Id = 0;

    public int Anim_Type = 1;
    public float Source_Loc_Y;
    public float Source_Loc_X;
    public float Source_Loc_Scale;
    public float S_UpDis;
    public float S_DownDis;
    public float UpDis = 0.08f;
    public float DownDis = 0.08f;
    public float UpTime = 0.8f;
    public float DownTime = 0.8f;
    public float ScaleBig = 0.1f;
    public float ScaleSmall = 0.08f;
    public float BigTime = 0.4f;
    public float SmallTime = 0.3f;
    public int RanPos;
    public int Move_Direct;
    public float tmp_time;
    public float StartDelay;
    public float CenterPaused;
    public bool isPause;
    public bool RealPause;

    private static readonly Vector3 s_shakeAmount = new(0.25f, 0.25f, 0f);

    /// <summary>
    /// Names the object, reads the animation from <paramref name="Para"/> ("Type" is required) and
    /// starts it; "Pause" starts it held.
    /// </summary>
    public virtual void init(ParamTable Para)
    {
        gameObject.name = "BaseSprite" + Base_Id;
        Base_Id++;
        Anim_Type = Para.GetInt("Type");
        if (Anim_Type is not (1 or 3 or 4))
        {
            return;
        }

        ReadFloat(Para, "StartDelay", ref StartDelay);
        ReadFloat(Para, "CenterPaused", ref CenterPaused);
        if (Anim_Type == 1)
        {
            if (Para.Get("RanPos") is { } ran)
            {
                RanPos = ParamTable.ToInt(ran);
            }

            ReadFloat(Para, "UpDis", ref UpDis);
            ReadFloat(Para, "DownDis", ref DownDis);
            ReadFloat(Para, "UpTime", ref UpTime);
            ReadFloat(Para, "DownTime", ref DownTime);
            if (RanPos == 1)
            {
                S_UpDis = UpDis;
                S_DownDis = DownDis;
            }

            Source_Loc_X = transform.localPosition.X;
            Source_Loc_Y = transform.localPosition.Y;
        }
        else if (Anim_Type == 3)
        {
            ReadFloat(Para, "ScaleBig", ref ScaleBig);
            ReadFloat(Para, "ScaleSmall", ref ScaleSmall);
            ReadFloat(Para, "BigTime", ref BigTime);
            ReadFloat(Para, "SmallTime", ref SmallTime);
            Source_Loc_Scale = transform.localScale.X;
        }

        if (Para.Has("Pause"))
        {
            RealPause = true;
            isPause = true;
            PauseRuning = true;
        }

        tmp_time = Now;
        onEnterFrame(BaseAnim.AnimHandler);
    }

    /// <summary>Asks the animation to hold at the end of its current cycle (a shake at its next step).</summary>
    public void PauseAnim() => isPause = true;

    /// <summary>
    /// Lets the animation go on; one that was already held waits at least the pause between
    /// cycles (a pulse at least 0.3 s) before its next cycle.
    /// </summary>
    public void ResumeAnim()
    {
        isPause = false;
        PauseRuning = false;
        if (!RealPause)
        {
            return;
        }

        RealPause = false;
        Move_Direct = 0;
        tmp_time = 0f;
        StartDelay = MathF.Max(StartDelay, CenterPaused);
        if (Anim_Type == 3)
        {
            StartDelay = MathF.Max(StartDelay, 0.3f);
        }
    }

    /// <summary>Kept for the image's pause handling; the animation has nothing to hold here.</summary>
    public virtual void PauseEffect()
    {
    }

    /// <summary>Kept for the image's pause handling; the animation has nothing to resume here.</summary>
    public virtual void ResumeEffect()
    {
    }

    /// <summary>One animation step, called by name from the frame handler.</summary>
    public void UpdateAnimhandle()
    {
        if (Anim_Type == 4)
        {
            ShakeStep();
            return;
        }

        if (RealPause)
        {
            return;
        }

        if (!PhaseElapsed(out var e))
        {
            return;
        }

        if (Anim_Type == 1)
        {
            BobStep(e);
        }
        else if (Anim_Type == 3)
        {
            PulseStep(e);
        }
    }

    /// <summary>
    /// Seconds into the phase, once it has begun and the wait before the cycle is over; the frame
    /// that ends the wait starts the phase's timing afresh.
    /// </summary>
    private bool PhaseElapsed(out float e)
    {
        if (!IdleCurves.Elapsed(ref tmp_time, Now, out e))
        {
            return false;
        }

        if (StartDelay <= 0f)
        {
            return true;
        }

        if (e > StartDelay)
        {
            tmp_time = 0f;
            StartDelay = 0f;
        }

        return false;
    }

    private void BobStep(float e)
    {
        SetLocalY(IdleCurves.Swing(Source_Loc_Y, Move_Direct, e, UpDis, UpTime, DownDis, DownTime));
        EndPhaseAfter(e, IdleCurves.PhaseTime(Move_Direct, UpTime, DownTime));
    }

    private void PulseStep(float e)
    {
        SetScale(IdleCurves.Swing(Source_Loc_Scale, Move_Direct, e, ScaleBig, BigTime, ScaleSmall, SmallTime));
        EndPhaseAfter(e, IdleCurves.PhaseTime(Move_Direct, BigTime, SmallTime));
    }

    private void EndPhaseAfter(float e, float phaseTime)
    {
        if (e <= phaseTime)
        {
            return;
        }

        tmp_time = 0f;
        Move_Direct = IdleCurves.NextPhase(Move_Direct);
        if (Move_Direct != 0)
        {
            return;
        }

        // The end of a cycle: hold here if asked, else wait and vary the next bob.
        if (isPause)
        {
            RealPause = true;
            PauseRuning = true;
            return;
        }

        StartDelay = CenterPaused;
        if (Anim_Type == 1 && RanPos == 1)
        {
            var random = world!.Random;
            UpDis = S_UpDis + random.Float(-S_UpDis / 2f, S_UpDis / 2f);
            DownDis = S_DownDis + random.Float(-S_DownDis / 2f, S_DownDis / 2f);
        }
    }

    private void ShakeStep()
    {
        if (RealPause)
        {
            return;
        }

        if (isPause)
        {
            RealPause = true;
            PauseRuning = true;
        }

        if (!PhaseElapsed(out var e))
        {
            return;
        }

        Tween.ShakeScale(gameObject, s_shakeAmount, 0.2f);
        StartDelay = (CenterPaused / 2f) + world!.Random.Float(0f, CenterPaused / 2f);
        if (StartDelay == 0f)
        {
            StartDelay = 0.3f;
        }
    }

    private static void ReadFloat(ParamTable para, string key, ref float field)
    {
        if (para.Get(key) is { } value)
        {
            field = ParamTable.ToFloat(value);
        }
    }

    private void SetLocalY(float y) => IdleCurves.SetLocalY(transform, y);

    private void SetScale(float s) => IdleCurves.SetScale(transform, s);
}
