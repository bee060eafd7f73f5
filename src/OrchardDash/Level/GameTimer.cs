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

    // The bar's eased length (part of the full bar), which the 10 % rule moves at every step,
    // and the length shown last: the mask shows the eased length in whole screen pixels from its
    // target, so that a step moving the end by less than a pixel changes nothing on the page.
    private float _eased = float.NaN;
    private float _shown = float.NaN;

    // Bar steps that would change nothing on the page are not waited for one by one: the bar
    // sleeps through up to this many of them, and the step it wakes for makes them up at once.
    private int _saved;
    private float _savedTarget;
    private float _lastStep;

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
        _saved = 0;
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
        _saved = 0;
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
        _saved = 0;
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
        if (s != _shown || float.IsNaN(_eased))
        {
            // Set from elsewhere (a new page, a reset): the easing goes on from where the bar stands.
            _eased = s;
        }

        // The steps slept through (as many as would have run at the handler's pace, at most
        // those the bar asked to skip), then this one.
        var pixels = BarPixels();
        var steps = 1;
        if (_saved > 0)
        {
            steps = Math.Clamp((int)(((Now - _lastStep) / DalayTime) + 1e-3f), 1, _saved + 1);
        }

        _lastStep = Now;
        // Those slept through went towards the target of their time (a tick may have come since).
        for (var i = 1; i < steps; i++)
        {
            _ = Step(ref _eased, _savedTarget, pixels);
        }

        var gap = Step(ref _eased, target, pixels);

        // Shown in whole pixels from the target: a tick's few pixels cost as many frames.
        var shownPixels = MathF.Round(gap, MidpointRounding.AwayFromZero);
        var next = target + (shownPixels / pixels);

        // The steps ahead that leave the shown bar as it is need no frame of their own.
        _saved = 0;
        _savedTarget = target;
        for (var ahead = _eased; _saved < 60 && ahead != target; _saved++)
        {
            if (MathF.Round(Step(ref ahead, target, pixels), MidpointRounding.AwayFromZero) != shownPixels)
            {
                break;
            }
        }

        _shown = next;
        mask.localScale = new Vector3(next, 1f, 1f);
        if (TimeFireObj is not null)
        {
            var at = mask.position;
            TimeFireObj.transform.position = new Vector3(at.X + (next * BarLength), at.Y, 0f);
        }
    }

    // One bar step by the 10 % rule: within half a screen pixel of its target the bar is where it
    // is heading and stops there, so that between ticks the page stops changing. Returns the gap
    // left, in screen pixels.
    private static float Step(ref float eased, float target, float pixels)
    {
        eased += (target - eased) * 0.1f;
        var gap = (eased - target) * pixels;
        if (MathF.Abs(gap) < 0.5f)
        {
            eased = target;
            return 0f;
        }

        return gap;
    }

    /// <summary>
    /// The full bar's length in screen pixels: its world length at the screen's pixels per world
    /// unit across, from the screen fit (design pixels seen across the page, 100 to a world unit).
    /// </summary>
    private float BarPixels()
    {
        var screenWidth = world?.Screen.Width ?? CoordinateSystem.Game_DesignW;
        var perUnit = screenWidth * 100f / Math.Max(CoordinateSystem.Clip_width, 1f);
        return Math.Max(BarLength * perUnit, 1f);
    }

    /// <summary>
    /// When the bar next moves: not before the time left changes (a tick or a clear's bonus,
    /// both made in a step) once it stands where it is heading, nor while the clock is paused.
    /// </summary>
    protected internal override float NextWakeTime(float now)
    {
        if (_isPause || (MaskObject is not null && MaskObject.transform.localScale.X == BarTarget && _eased == BarTarget))
        {
            return float.PositiveInfinity;
        }

        // Not before the step that changes the shown bar, when the time left has not changed.
        var due = base.NextWakeTime(now);
        return _saved > 0 && _savedTarget == BarTarget ? MathF.Max(due, _lastStep + ((_saved + 1) * DalayTime)) : due;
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
