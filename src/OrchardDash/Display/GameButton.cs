using System.Collections;
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The game's one pressable control: a display object on a scene object with a
/// <see cref="BoxCollider2D"/>. A press dims it or moves it down, a held press can report the
/// pointer's world position, and the release tells listeners "mouse_up". With
/// <see cref="onceClick"/> a click that someone hears switches the collider off, so a double tap
/// cannot fire a window's action twice; <see cref="ButtonWait"/> switches it on again after a
/// wait. A press before the button is wired (a window still flying in) is not taken at all: it
/// neither moves the button, nor acts, nor locks it.
/// </summary>
public class GameButton : Sprite
{
    /// <summary>How far a type-1 button moves down while pressed, in world units.</summary>
    public const float PressDepth = 0.06f;

    /// <summary>How long each press move of a type-1 button takes, in seconds.</summary>
    public const float PressMoveTime = 0.2f;

    public bool LookDraging;
    public bool onceClick;
    public float PressAlpha = 0.95f;
    public bool ButtonWait;
    public float ButtonWaitTime = 1f;
    public bool Draging;
    public int Anim_type;
    public float source_y;

    private Routine? _enableRoutine;

    // The press under way was taken: the button was wired when it began.
    private bool _pressTaken;

    // Frame time until which the move back up after a release is still under way.
    private float _returnEnds = float.NegativeInfinity;

    /// <summary>Switches the collider on.</summary>
    public void Enabled() => SetCollider(true);

    /// <summary>Locks the button: a pending unlock is cancelled and the collider switched off.</summary>
    public void DisEnabled()
    {
        StopEnableRoutine();
        SetCollider(false);
    }

    /// <summary>Whether a press is under way; a button that is not dragging reports no drags.</summary>
    public void SetDrag(bool T) => Draging = T;

    /// <summary>The waiting routine: after <see cref="ButtonWaitTime"/> seconds the collider comes back on.</summary>
    public IEnumerator Enable()
    {
        yield return Wait.Seconds(ButtonWaitTime);
        SetCollider(true);
    }

    /// <summary>Frame phase 2: a press began on the button.</summary>
    protected internal override void OnMouseDown()
    {
        // Nobody listens yet: the press feedback would also catch the button mid-flight and
        // leave it out of its place.
        _pressTaken = HasEventListener(Event.EVENT_MOUSE_UP) || HasEventListener(DEvent.EVENT_MOUSE_DRAG_UP);
        if (!_pressTaken)
        {
            return;
        }

        if (Anim_type == 1)
        {
            // A press that comes while the button is still moving back up keeps the rest height
            // it already knows, so quick taps cannot walk the button down the screen.
            if (Now >= _returnEnds)
            {
                source_y = transform.position.Y;
            }

            MoveToY(source_y - PressDepth);
        }
        else if (Anim_type == 0)
        {
            alpha = PressAlpha;
        }

        Draging = true;
    }

    /// <summary>Frame phase 2, every frame of a press: reports the pointer's world position when asked to.</summary>
    protected internal override void OnMouseDrag()
    {
        if (!LookDraging || !Draging || world?.MainCamera is not { } camera)
        {
            return;
        }

        var p = world.Pointer.Position;
        var w = camera.ScreenToWorldPoint(new Vector3(p.X, p.Y, 0f));
        DispatchEvent(DEvent.EVENT_MOUSE_DRAG_UP, new DEvent(w.X, w.Y));
    }

    /// <summary>Frame phase 2: the press ended, wherever the pointer is now.</summary>
    protected internal override void OnMouseUp()
    {
        if (!_pressTaken)
        {
            return;
        }

        _pressTaken = false;
        if (Anim_type == 1)
        {
            MoveToY(source_y);
            _returnEnds = Now + PressMoveTime;
        }
        else if (Anim_type == 0)
        {
            alpha = 1f;
        }

        Draging = false;
        if (onceClick && gameObject.activeInHierarchy)
        {
            SetCollider(false);
            if (ButtonWait)
            {
                StopEnableRoutine();
                _enableRoutine = StartRoutine(Enable());
            }
        }

        DispatchEvent(Event.EVENT_MOUSE_UP);
    }

    /// <summary>A button that locks itself after a click is usable again whenever it is shown again.</summary>
    protected internal override void OnEnable()
    {
        if (onceClick)
        {
            SetCollider(true);
        }
    }

    protected internal override void OnDestroy() => StopEnableRoutine();

    private void StopEnableRoutine()
    {
        StopRoutine(_enableRoutine);
        _enableRoutine = null;
    }

    private void MoveToY(float y) => Tween.MoveTo(gameObject, new ParamTable { ["y"] = y, ["time"] = PressMoveTime });

    private void SetCollider(bool on)
    {
        if (IsAttached && gameObject.GetComponent<BoxCollider2D>() is { } collider)
        {
            collider.enabled = on;
        }
    }
}
