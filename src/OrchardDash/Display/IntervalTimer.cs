using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The game's scheduler: on its own scene object, driven by the late-frame step, it calls a
/// handler by name on a target once after a wait, repeatedly at an interval, or on every frame
/// for a limited time with the fraction passed under "Percent". Each firing updates the timer's
/// own state before the handler runs, so a handler may clear, restart or dispose its own timer.
/// </summary>
public class IntervalTimer : Behaviour
{
    /// <summary>How many timers have been constructed in this process.</summary>
    public static int ID;

    public bool Running;
    public bool Pause;
    public float PauseTimes;
    public string? updateHandle;
    public GameObject? updatetarget;
    public ParamTable? updatePara;
    public float timeValue;
    public float LastTime;

    /// <summary>0 none, 1 repeating, 2 limited loop, 3 one-shot.</summary>
    public float loopType;

    public float DelayTime;
    public string? completeHandle;
    public ParamTable? completePara;
    public int Ease;

    public IntervalTimer()
    {
        ID++;
    }

    /// <summary>Calls <paramref name="OnComplete"/> once when <paramref name="time"/> has passed.</summary>
    public void StartIntervalOneTime(string? OnComplete, ParamTable? OnCompletePara, GameObject? Target, float time, float delay)
        => Begin(3f, OnComplete, OnCompletePara, Target, time, delay);

    /// <summary>Calls <paramref name="OnUpdate"/> each time <paramref name="time"/> has passed, until stopped.</summary>
    public void StartIntervalLoop(string? OnUpdate, ParamTable? OnUpdatePara, GameObject? Target, float time, float delay)
        => Begin(1f, OnUpdate, OnUpdatePara, Target, time, delay);

    /// <summary>
    /// Calls <paramref name="OnUpdate"/> on every late frame with "Percent" in its table until
    /// <paramref name="Limittime"/> has passed, then <paramref name="OnComplete"/> once.
    /// </summary>
    public void StartIntervalLoopInTimer(string? OnUpdate, ParamTable? OnUpdatePara, GameObject? Target, string? OnComplete, ParamTable? OnCompletePara, float Limittime, float delay)
    {
        Begin(2f, OnUpdate, OnUpdatePara, Target, Limittime, delay);
        completeHandle = OnComplete;
        completePara = OnCompletePara ?? OnUpdatePara;
    }

    /// <summary>Stops the timer and forgets its handlers; a pause and the interval stay.</summary>
    public void ClearInterval()
    {
        Running = false;
        LastTime = 0f;
        loopType = 0f;
        DelayTime = 0f;
        Ease = 0;
        updateHandle = null;
        updatetarget = null;
        updatePara = null;
        completeHandle = null;
        completePara = null;
    }

    /// <summary>The state a new timer starts with, for a timer that comes back from a pool.</summary>
    public void ResetForReuse()
    {
        ClearInterval();
        Pause = false;
        PauseTimes = 0f;
        timeValue = 0f;
    }

    public void PauseTimer()
    {
        if (Running && !Pause)
        {
            PauseTimes = Now;
            Pause = true;
        }
    }

    public void ResumeTimer()
    {
        if (Pause)
        {
            Pause = false;
            LastTime += Now - PauseTimes;
        }
    }

    /// <summary>Changes the interval of a running timer from the next late frame on.</summary>
    public void UpdateTimeValue(float t)
    {
        if (Running)
        {
            timeValue = t;
        }
    }

    /// <summary>Sets a value in the table handed to the handler.</summary>
    public void ChangeCompletePara(string Key, object? Value)
    {
        // A timer started without a table gets one, so the value is not lost.
        updatePara ??= new ParamTable();
        updatePara[Key] = Value;
    }

    /// <summary>The time left of the current wait: the full wait before the first late frame, 0 when not running.</summary>
    public float GetOnTimeLeftTime()
    {
        if (!Running)
        {
            return 0f;
        }

        if (LastTime == 0f)
        {
            return timeValue;
        }

        var left = timeValue - (Now - LastTime);
        return left > 0f ? left : 0f;
    }

    public bool isRunning() => Running;

    /// <summary>Calls the handler by name on the target, or on the timer's own object when the target is gone.</summary>
    public void CallBack(string? callbackType, ParamTable? callbackPara)
    {
        if (callbackType is null)
        {
            return;
        }

        var target = updatetarget is { IsDestroyed: false } t ? t : gameObject;
        target.SendMessage(callbackType, callbackPara);
    }

    /// <summary>Clears the timer and destroys its object.</summary>
    public virtual void Dispose()
    {
        ClearInterval();
        if (IsAttached)
        {
            gameObject.Destroy();
        }
    }

    /// <summary>When the late-frame step next fires or changes state; infinity while cleared or paused.</summary>
    protected internal override float NextWakeTime(float now)
    {
        if (!Running || Pause)
        {
            return float.PositiveInfinity;
        }

        if (LastTime == 0f)
        {
            return now;
        }

        if (DelayTime > 0f)
        {
            return LastTime + DelayTime;
        }

        return loopType switch
        {
            1f or 3f => LastTime + timeValue,
            2f => now,
            _ => float.PositiveInfinity,
        };
    }

    /// <summary>The late-frame step: the timer fires here at most once per frame.</summary>
    protected internal override void LateUpdate()
    {
        if (!Running || Pause)
        {
            return;
        }

        var now = Now;
        if (LastTime == 0f)
        {
            LastTime = now;
        }

        if (DelayTime > 0f)
        {
            if (now - LastTime >= DelayTime)
            {
                LastTime = 0f;
                DelayTime = 0f;
            }

            return;
        }

        if (loopType == 1f)
        {
            if (now - LastTime >= timeValue)
            {
                LastTime = now;
                if (updateHandle is not null)
                {
                    CallBack(updateHandle, updatePara);
                }
            }
        }
        else if (loopType == 2f)
        {
            var elapsed = now - LastTime;
            if (elapsed >= timeValue)
            {
                Running = false;
                CallBack(completeHandle, completePara);
                return;
            }

            updatePara ??= new ParamTable();
            updatePara["Percent"] = elapsed / timeValue;
            CallBack(updateHandle, updatePara);
        }
        else if (loopType == 3f)
        {
            if (now - LastTime >= timeValue)
            {
                Running = false;
                if (updateHandle is not null)
                {
                    CallBack(updateHandle, updatePara);
                }
            }
        }
    }

    private void Begin(float mode, string? handler, ParamTable? para, GameObject? target, float time, float delay)
    {
        loopType = mode;
        updateHandle = handler;
        updatePara = para;
        updatetarget = target;
        timeValue = time;
        DelayTime = delay;
        Running = true;
    }
}
