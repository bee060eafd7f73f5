namespace OrchardDash;

/// <summary>
/// The board pieces' idle animation, run from the display object's own frame handler rather than
/// the tweening package: a single hop (type 1) or a scale pulse that loops until stopped (type 3,
/// the hint's mark). Distances are local units, scales factors of the local scale.
/// </summary>
public class BaseAnim : Sprite
{
    /// <summary>The frame handler every animation runs from.</summary>
    public const string AnimHandler = "UpdateAnimhandle";

    public int Anim_Type = 1;
    public bool isAnim;
    public float Source_Loc_Y;
    public float Source_Loc_Scale;
    public float UpDis = 0.12f;
    public float UpTime = 0.15f;
    public float DownTime = 0.8f;
    public float ScaleBig = 0.05f;
    public float ScaleSmall = 0.22f;
    public float BigTime = 0.2f;
    public float SmallTime = 0.5f;
    public int Move_Direct;
    public float tmp_time;

    /// <summary>
    /// Stops what is running (restoring its start value) and starts a hop (1) or a pulse (3);
    /// any other type only stops.
    /// </summary>
    public void runAnim(int type)
    {
        DalayTime = 0.008f;
        StopAnim();
        Anim_Type = type;
        switch (type)
        {
            case 1:
                isAnim = true;
                Source_Loc_Y = transform.localPosition.Y;
                break;
            case 3:
                isAnim = true;
                Source_Loc_Scale = transform.localScale.X;
                break;
            default:
                return;
        }

        tmp_time = Now;
        onEnterFrame(AnimHandler);
    }

    /// <summary>Ends a running animation and puts back the height (hop) or scale (pulse) it began from.</summary>
    public void StopAnim()
    {
        if (!isAnim)
        {
            return;
        }

        isAnim = false;
        Move_Direct = 0;
        tmp_time = 0f;
        if (Anim_Type == 3)
        {
            SetScale(Source_Loc_Scale);
        }
        else if (Anim_Type == 1)
        {
            SetLocalY(Source_Loc_Y);
        }

        RemoveEnterFrame();
    }

    /// <summary>Kept for the pieces' pause handling; the idle animation has nothing to hold.</summary>
    public virtual void PauseEffect()
    {
    }

    /// <summary>Kept for the pieces' pause handling; the idle animation has nothing to resume.</summary>
    public virtual void ResumeEffect()
    {
    }

    /// <summary>One animation step, called by name from the frame handler.</summary>
    public void UpdateAnimhandle()
    {
        if (!IdleCurves.Elapsed(ref tmp_time, Now, out var e))
        {
            return;
        }

        switch (Anim_Type)
        {
            case 1:
                Hop(e);
                break;
            case 3:
                Pulse(e);
                break;
        }
    }

    // A hop is the first half of a swing: up, then back down, and it ends.
    private void Hop(float e)
    {
        SetLocalY(IdleCurves.Swing(Source_Loc_Y, Move_Direct, e, UpDis, UpTime, 0f, 0f));
        if (e <= UpTime)
        {
            return;
        }

        if (Move_Direct == 0)
        {
            NextPhase(1);
        }
        else
        {
            StopAnim();
        }
    }

    private void Pulse(float e)
    {
        SetScale(IdleCurves.Swing(Source_Loc_Scale, Move_Direct, e, ScaleBig, BigTime, ScaleSmall, SmallTime));
        if (e > IdleCurves.PhaseTime(Move_Direct, BigTime, SmallTime))
        {
            NextPhase(IdleCurves.NextPhase(Move_Direct));
        }
    }

    // A new phase starts timing on the next handler call.
    private void NextPhase(int phase)
    {
        Move_Direct = phase;
        tmp_time = 0f;
    }

    private void SetLocalY(float y) => IdleCurves.SetLocalY(transform, y);

    private void SetScale(float s) => IdleCurves.SetScale(transform, s);
}
