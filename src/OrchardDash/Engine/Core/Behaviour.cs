namespace OrchardDash.Engine;

/// <summary>
/// A component with an enabled flag and the engine's life-cycle calls. Each hook says in which
/// frame phase it runs; see <see cref="World.Step"/> for the whole order.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool awakened;
    internal bool started;
    internal bool enabledCalled;
    internal bool registered;

    /// <summary>
    /// Whether the engine calls this behaviour's per-frame hooks. Switching it calls
    /// <see cref="OnEnable"/> or <see cref="OnDisable"/> while the object is active.
    /// </summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAttached)
            {
                gameObject.RefreshEnabledState(this);
            }
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy and alive.</summary>
    public bool isActiveAndEnabled => _enabled && IsAttached && !gameObject.IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>Runs once, when the object is first alive and active (at instantiation for active objects).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Runs when the behaviour becomes enabled on an active object, right after <see cref="Awake"/> the first time.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs when the behaviour or its object is switched off, and before <see cref="OnDestroy"/>.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Frame phase 3: once, in the first frame in which the behaviour takes part.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Frame phase 4: every frame while enabled on an active object.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Frame phase 6: every frame after routines have resumed; interval timers fire here.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>
    /// The frame time at which this behaviour's <see cref="Update"/> or <see cref="LateUpdate"/>
    /// next has something to do: <paramref name="now"/> (the default) for every frame,
    /// <see cref="float.PositiveInfinity"/> for not until another call changes its state. The
    /// desktop host sleeps until the earliest of these when nothing else runs; only behaviours that
    /// override a per-frame hook are asked.
    /// </summary>
    protected internal virtual float NextWakeTime(float now) => now;

    /// <summary>Frame phase 2: a press began on this object's collider.</summary>
    protected internal virtual void OnMouseDown()
    {
    }

    /// <summary>Frame phase 2: every frame while a press that began on this object is held, wherever the pointer is.</summary>
    protected internal virtual void OnMouseDrag()
    {
    }

    /// <summary>Frame phase 2: a press that began on this object ended, wherever the pointer is.</summary>
    protected internal virtual void OnMouseUp()
    {
    }

    /// <summary>Frame phase 7: when the object leaves the world at the end of the frame of its destruction.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Starts a routine owned by this behaviour; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine)
    {
        var w = world ?? throw new InvalidOperationException("a routine needs an object that lives in a world");
        return w.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this behaviour; a routine that already ended is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine this behaviour owns.</summary>
    public void StopAllRoutines() => world?.Routines.StopAll(this);

    /// <summary>Copies a template as a child of <paramref name="parent"/> (or as a root).</summary>
    protected GameObject Instantiate(Template template, Transform? parent = null)
        => RequireWorld().Instantiate(template, parent);

    /// <summary>Copies a template at a world position and z rotation, as a child of <paramref name="parent"/>.</summary>
    protected GameObject Instantiate(Template template, System.Numerics.Vector3 position, float rotationZ, Transform? parent = null)
        => RequireWorld().Instantiate(template, position, rotationZ, parent);

    /// <summary>Destroys an object and its subtree at the end of the frame.</summary>
    protected static void Destroy(GameObject? target) => target?.Destroy();

    /// <summary>The frame time of the current frame.</summary>
    protected float Now => world?.Clock.time ?? 0f;

    private World RequireWorld() => world ?? throw new InvalidOperationException("this object does not live in a world yet");
}
