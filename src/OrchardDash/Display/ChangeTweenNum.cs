using System.Collections;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The count-up effect of the score: the shown number climbs by <see cref="tmp_add"/> per step
/// of its frame handler until the amount to add is used up, then the callback runs. A change
/// during a count adds to what is left and restarts the stepping with the new interval.
/// </summary>
public class ChangeTweenNum : NumEffect
{
    /// <summary>The frame handler that makes one counting step.</summary>
    public const string StepHandler = "ScoreAddScore";

    public int AddScore;
    public string? Callback;
    public GameObject? CallbackTarget;
    public string? updateCallback;
    public int tmp_add = 5;
    public float delay;

    private Routine? _delayRoutine;

    public ChangeTweenNum() => Name = "ChangeTweenNum";

    /// <summary>
    /// Binds the effect and shows <paramref name="tScore"/>; "Callback", "updateCallback" and
    /// "CallbackTarget" come from <paramref name="Value"/> when present.
    /// </summary>
    public override void init(GameScoreScript Target, int tScore, ParamTable? Value)
    {
        this.Target = Target;
        score = tScore;
        Callback = Value?.Get("Callback") as string;
        updateCallback = Value?.Get("updateCallback") as string;
        CallbackTarget = Value?.Get("CallbackTarget") switch
        {
            GameObject go => go,
            Component c => c.gameObject,
            _ => null,
        };
        AddScore = 0;
        ShowScore();
    }

    /// <summary>
    /// Adds "Score" to the amount to count, steps by "add" (5 when 0), picks the step interval from
    /// what is left, and starts stepping now or after "delay" seconds.
    /// </summary>
    public override void Change(ParamTable? Value)
    {
        AddScore += Value?.Get("Score") is { } s ? ParamTable.ToInt(s) : 0;
        tmp_add = Value?.Get("add") is { } a ? ParamTable.ToInt(a) : 0;
        if (tmp_add == 0)
        {
            tmp_add = 5;
        }

        DalayTime = AddScore <= 29 ? 0.2f : AddScore <= 99 ? 0.02f : 0.01f;
        RemoveEnterFrame();
        if (Value is not null && Value.TryGetValue("delay", out var d) && d is not null)
        {
            delay = ParamTable.ToFloat(d);
        }

        if (delay > 0f)
        {
            StopDelay();
            _delayRoutine = StartRoutine(DelayDoHandle());
        }
        else
        {
            onEnterFrame(StepHandler);
        }
    }

    /// <summary>Starts again from <paramref name="initScore"/>; a running count ends at its next step.</summary>
    public override void reInit(int initScore)
    {
        AddScore = 0;
        score = initScore;
        tmp_add = 5;
        ShowScore();
    }

    /// <summary>The waiting routine: after <see cref="delay"/> seconds the counting begins.</summary>
    public IEnumerator DelayDoHandle()
    {
        yield return Wait.Seconds(delay);
        onEnterFrame(StepHandler);
    }

    /// <summary>One counting step, called by name from the frame handler.</summary>
    public void ScoreAddScore()
    {
        if (AddScore <= 0)
        {
            RemoveEnterFrame();
            AddScore = 0;
            if (Callback is { } callback && CallbackTarget is { IsDestroyed: false } target)
            {
                target.SendMessage(callback);
            }

            return;
        }

        var step = Math.Min(tmp_add, AddScore);
        score += step;
        AddScore -= step;
        ShowScore();
        if (updateCallback is { } update && CallbackTarget is { IsDestroyed: false } updateTarget)
        {
            updateTarget.SendMessage(update);
        }
    }

    /// <summary>Stops the waiting routine, drops the callback and destroys the effect's object.</summary>
    public override void Dispose()
    {
        StopDelay();
        Callback = null;
        CallbackTarget = null;
        base.Dispose();
    }

    protected internal override void OnDestroy() => StopDelay();

    private void StopDelay()
    {
        StopRoutine(_delayRoutine);
        _delayRoutine = null;
    }
}
