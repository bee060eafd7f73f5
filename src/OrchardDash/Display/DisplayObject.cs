using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// What both display-object bases share: position, rotation, alpha, visibility and scale of the
/// scene object in design units, and one per-frame handler called by name at a minimum interval.
/// <see cref="Sprite"/> adds events; <see cref="BaseSprite"/> is the plain one.
/// </summary>
public abstract class DisplayObject : Behaviour
{
    public float _alpha = 1f;
    public bool Runing;
    public float LastTime;
    public float DalayTime = 0.018f;
    public string? UpdateHandle;
    public ParamTable? UpdatePara;
    public bool PauseRuning;
    public float _x;
    public float _y;
    public float _rotation;

    /// <summary>Design x last set through this object.</summary>
    public float x
    {
        get => _x;
        set
        {
            _x = value;
            SetFlashPostion(_x, _y);
        }
    }

    /// <summary>Design y last set through this object.</summary>
    public float y
    {
        get => _y;
        set
        {
            _y = value;
            SetFlashPostion(_x, _y);
        }
    }

    /// <summary>Stores a design y without moving the object.</summary>
    public float Y
    {
        get => _y;
        set => _y = value;
    }

    /// <summary>Design rotation in degrees, clockwise.</summary>
    public float rotation
    {
        get => _rotation;
        set
        {
            _rotation = value;
            SetFlashRotation();
        }
    }

    /// <summary>Alpha of the object and everything under it.</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            _alpha = value;
            alphaTo(transform, _alpha);
        }
    }

    /// <summary>Shown when alpha is above 0; switching it also switches the object's own collider.</summary>
    public bool visible
    {
        get => _alpha > 0f;
        set
        {
            var collider = gameObject.GetComponent<BoxCollider2D>();
            if (value)
            {
                if (_alpha != 1f)
                {
                    _alpha = 1f;
                    alphaTo(transform, _alpha);
                }

                if (collider is not null)
                {
                    collider.enabled = true;
                }

                return;
            }

            if (_alpha == 0f)
            {
                return;
            }

            _alpha = 0f;
            alphaTo(transform, _alpha);
            if (collider is not null)
            {
                collider.enabled = false;
            }
        }
    }

    /// <summary>The x of the local scale; setting it scales all three axes.</summary>
    public float scale
    {
        get => transform.localScale.X;
        set => transform.localScale = new Vector3(value, value, value);
    }

    /// <summary>Places the object at a design point (world z 0) and remembers it.</summary>
    public void SetFlashPostion(float x, float y)
    {
        _x = x;
        _y = y;
        transform.position = new Vector3(CoordinateSystem.FlashXToWorldX(x) / 100f, CoordinateSystem.FlashYToWorldY(y) / 100f, 0f);
    }

    /// <summary>Places the object at centred design pixels (world z 0) without remembering them.</summary>
    public void SetPostion(float x, float y) => transform.position = new Vector3(x / 100f, y / 100f, 0f);

    /// <summary>Places the object relative to its parent, in design pixels, without remembering them.</summary>
    public void SetLocalPostion(float x, float y) => transform.localPosition = new Vector3(x / 100f, y / 100f, 0f);

    /// <summary>Applies the remembered design rotation; a NaN is logged and not applied.</summary>
    public void SetFlashRotation()
    {
        if (float.IsNaN(_rotation))
        {
            world?.Log.Write("is Nan============" + _rotation);
            return;
        }

        transform.rotation = -_rotation;
    }

    /// <summary>Installs the per-frame handler; its interval clock restarts.</summary>
    public void onEnterFrame(string updateHandle, ParamTable? updatePara = null)
    {
        LastTime = 0f;
        UpdateHandle = updateHandle;
        UpdatePara = updatePara;
        Runing = true;

        // The handler's receivers are found now, where the handler is installed (a clear, a
        // level start), and not in the frame of its first step.
        if (IsAttached && (updatePara is null || !updatePara.ContainsKey("target")))
        {
            gameObject.PrepareMessage(updateHandle);
        }
    }

    public void RemoveEnterFrame()
    {
        Runing = false;
        UpdateHandle = null;
        UpdatePara = null;
    }

    public bool isRunning() => Runing;

    /// <summary>The display state a new object starts with, for an object that comes back from a pool.</summary>
    public void ResetDisplayState()
    {
        _alpha = 1f;
        Runing = false;
        LastTime = 0f;
        DalayTime = 0.018f;
        UpdateHandle = null;
        UpdatePara = null;
        PauseRuning = false;
        _x = 0f;
        _y = 0f;
        _rotation = 0f;
        if (this is Sprite sprite)
        {
            sprite.RemoveAllEventListeners();
        }
    }

    /// <summary>Ends the per-frame handler and destroys the scene object with its children.</summary>
    public virtual void Dispose()
    {
        Runing = false;
        UpdateHandle = null;
        UpdatePara = null;
        if (IsAttached)
        {
            gameObject.Destroy();
        }
    }

    /// <summary>
    /// Sets the alpha of every renderer in the subtree, children first: the material colour
    /// becomes white with that alpha, replacing any tint.
    /// </summary>
    public static void alphaTo(Transform target, float a)
    {
        var children = target.children;
        for (var i = 0; i < children.Count; i++)
        {
            alphaTo(children[i], a);
        }

        var renderer = target.gameObject.GetComponent<SpriteRenderer>();
        if (renderer is not null)
        {
            renderer.color = new Color4(1f, 1f, 1f, a);
        }
    }

    /// <summary>When the per-frame handler next runs; infinity while none is installed or it is paused.</summary>
    protected internal override float NextWakeTime(float now)
    {
        if (!Runing || PauseRuning || UpdateHandle is null)
        {
            return float.PositiveInfinity;
        }

        return LastTime == 0f ? now : LastTime + DalayTime;
    }

    /// <summary>The per-frame step: calls the handler at most once per frame and once per <see cref="DalayTime"/>.</summary>
    protected internal override void Update()
    {
        if (!Runing || PauseRuning)
        {
            return;
        }

        var now = Now;
        if (LastTime == 0f)
        {
            LastTime = now;
        }

        if (now - LastTime < DalayTime)
        {
            return;
        }

        LastTime = now;
        var handle = UpdateHandle;
        if (handle is null)
        {
            return;
        }

        if (UpdatePara is { } para && para.TryGetValue("target", out var target))
        {
            switch (target)
            {
                case Component page:
                    page.gameObject.SendMessage(handle, para);
                    break;
                case GameObject go:
                    go.SendMessage(handle, para);
                    break;
                default:
                    world?.Log.Write($"frame handler {handle}: \"target\" is not a page");
                    break;
            }

            return;
        }

        gameObject.SendMessage(handle, UpdatePara);
    }
}
