using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The level clock: counts the level's time down in whole-second ticks, shows the minutes and
/// seconds left, shrinks the time bar smoothly towards the part of the time left with the fire
/// mark riding its end, and tells the game page once when the time has run out. It sets the
/// game-wide play flags that the pieces and the page read.
/// </summary>
public class GameTimer : BaseSprite
{
    /// <summary>The bar's length in world units at horizontal scale 1.</summary>
    public const float BarLength = 3.65f;

    public GameScoreScript? Min;
    public GameScoreScript? Sen;
    public MainPage? Game;

    /// <summary>The time bar; its horizontal local scale is the part of the bar shown, from its left end.</summary>
    public GameObject? MaskObject;

    public Template? TimeFire_link;
    public Template? TimerLink;
    public IntervalTimer? UpdateTimer;
    public float _timer;
    public float timerStep;
    public float allTime;
    public bool _isPause;
    public bool TimeOver;
    public GameObject? TimeFireObj;
    public float Sceond_cha;

    public GameTimer()
    {
        Sceond_cha = 1f;
        _alpha = 1f;
        DalayTime = 0.018f;
    }

    // The gap below which the bar stops at its target: 1/1024 of its length, under half a pixel
    // on a full-HD screen.
    private const float BarRest = 1f / 1024f;

    // The part of the bar the time left fills.
    private float BarTarget => allTime > 0f ? _timer / allTime : 0f;

    /// <summary>The time left, in seconds.</summary>
    public float timer => _timer;

    /// <summary>Sets up the digits, the countdown timer and the fire mark at the bar's full end.</summary>
    public void init()
    {
        Min?.init();
        Sen?.init();
        UpdateTimer = IntervalTimerFactory.CreateTimer(TimerLink!, transform);
        TimeFireObj = Instantiate(TimeFire_link!, transform);
        if (TimeFireObj.GetComponent<SpriteRenderer>() is { } fire)
        {
            fire.sortingLayerName = "Effect";
        }

        var mask = MaskObject!.transform.position;
        TimeFireObj.transform.position = new Vector3(mask.X + BarLength, mask.Y, 0f);
    }

    /// <summary>
    /// Starts a countdown of <paramref name="startTime"/> seconds, one tick every
    /// <paramref name="timeSpeed"/> milliseconds, against a full time of <paramref name="allTime"/>.
    /// </summary>
    public void start(float startTime, float timeSpeed, float allTime)
    {
        stopTime();
        StaticData.isGameStart = true;
        StaticData.isGamePause = false;
        TimeOver = false;
        _isPause = false;
        _timer = startTime;
        timerStep = timeSpeed / 1000f;
        this.allTime = allTime;
        onEnterFrame("updateBar");
        if (UpdateTimer is null)
        {
            return;
        }

        // A pause left on the timer (a countdown stopped while paused) would hold every tick of
        // the new countdown back: a fresh countdown starts unpaused, its period from now.
        UpdateTimer.ResumeTimer();
        UpdateTimer.ClearInterval();
        UpdateTimer.StartIntervalLoop("UpdateTimeHandler", null, gameObject, timerStep, 0f);
    }

    /// <summary>Stops the countdown; the bar stays where it stands.</summary>
    public void stopTime()
    {
        StaticData.isGameStart = false;
        StaticData.isGamePause = true;
        RemoveEnterFrame();
        _timer = 0f;
        UpdateTimer?.ClearInterval();
    }

    /// <summary>Freezes the countdown in the middle of its tick and freezes the bar.</summary>
    public void pause()
    {
        if (UpdateTimer is null)
        {
            return;
        }

        StaticData.isGamePause = true;
        _isPause = true;
        UpdateTimer.PauseTimer();
    }

    /// <summary>Lets the bar move again and the countdown go on with what was left of its tick.</summary>
    public void unPause()
    {
        if (UpdateTimer is null)
        {
            return;
        }

        StaticData.isGamePause = false;
        _isPause = false;
        if (TimeOver)
        {
            return;
        }

        UpdateTimer.ResumeTimer();
    }

    /// <summary>One tick: a second off, or the time-out when none is left.</summary>
    public void UpdateTimeHandler()
    {
        if (_timer <= 0f)
        {
            UpdateTimer?.ClearInterval();
            StaticData.isGameStart = false;
            StaticData.isGamePause = true;
            Game?.timeOutHandle();
        }
        else
        {
            _timer = MathF.Max(_timer - Sceond_cha, 0f);
        }

        Min?.setNumber((int)MathF.Floor(_timer / 60f));
        Sen?.setNumber((int)MathF.Floor(_timer % 60f));
    }

    /// <summary>One bar step: a tenth of the way to the part of the time left; the fire mark follows the end.</summary>
    public void updateBar()
    {
        if (_isPause || MaskObject is null)
        {
            return;
        }

        var target = BarTarget;
        var mask = MaskObject.transform;
        var s = mask.localScale.X;
        var gap = target - s;

        // Within half a pixel the bar is where it is heading: it stops there, so that between
        // ticks the page stops changing instead of creeping by amounts nobody sees.
        var next = MathF.Abs(gap) < BarRest ? target : s + (gap * 0.1f);
        mask.localScale = new Vector3(next, 1f, 1f);
        if (TimeFireObj is not null)
        {
            var at = mask.position;
            TimeFireObj.transform.position = new Vector3(at.X + (next * BarLength), at.Y, 0f);
        }
    }

    /// <summary>
    /// When the bar next moves: not before the time left changes (a tick or a clear's bonus,
    /// both made in a step) once it stands where it is heading, nor while the clock is paused.
    /// </summary>
    protected internal override float NextWakeTime(float now)
    {
        if (_isPause || (MaskObject is not null && MaskObject.transform.localScale.X == BarTarget))
        {
            return float.PositiveInfinity;
        }

        return base.NextWakeTime(now);
    }

    /// <summary>Adds at most 3 seconds, never beyond the full time.</summary>
    public void addTime(float ary) => _timer = MathF.Min(_timer + MathF.Min(ary, 3f), allTime);

    /// <summary>Takes seconds off, never below 0.</summary>
    public void subTime(float ary) => _timer = MathF.Max(_timer - ary, 0f);

    /// <summary>Runs the time out now: the next tick makes the time-out call, and a paused countdown stays paused.</summary>
    public void TimerPerToZero()
    {
        _timer = 0f;
        TimeOver = true;
        unPause();
    }

    /// <summary>The whole seconds left.</summary>
    public int getLefTime() => (int)_timer;

    public void reinit()
    {
    }
}
