using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace OrchardDash.Engine;

/// <summary>
/// The engine: the living scene objects and one step of the frame loop. Everything runs on the
/// thread that calls <see cref="Step"/>; other threads reach it only through <see cref="Post"/>
/// and <see cref="PostNativeCallback"/>.
/// </summary>
/// <remarks>
/// One step, with one frame time for all of it:
/// 1. posted work (finished HTTP requests) and queued native callbacks are delivered;
/// 2. pointer input: OnMouseDown, OnMouseDrag, OnMouseUp; then key presses to their listeners;
/// 3. Start of behaviours that have not started;
/// 4. Update of enabled behaviours on active objects, then tweens advance;
/// 5. routines resume;
/// 6. LateUpdate (interval timers fire here);
/// 7. deferred destroys, then objects made during the frame join.
/// Then the host draws.
/// </remarks>
public sealed class World
{
    /// <summary>The name of the object that receives the native layer's callbacks.</summary>
    public const string NativeCallbackObject = "AndroidManager";

    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> s_hooks = new();

    private readonly List<Transform> _roots = new();
    private readonly List<Behaviour> _pending = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly Stack<List<Behaviour>> _adoptLists = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly ConcurrentQueue<(string Method, string Argument)> _native = new();
    private bool _anyDestroyed;
    private bool _stepping;
    private IHttpTransport? _http;
    private ScreenSize _screen = new(480, 800);

    public World(GameRandom? random = null, ILocalClock? localClock = null)
    {
        Random = random ?? GameRandom.FromEntropy();
        LocalClock = localClock ?? new SystemLocalClock();
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Pointer = new PointerRouter(this);
        Keyboard = new KeyboardRouter(this);
    }

    public FrameClock Clock { get; } = new();

    public GameRandom Random { get; }

    public ILocalClock LocalClock { get; }

    public EngineLog Log { get; } = new();

    public RoutineRunner Routines { get; }

    public TweenRunner Tweens { get; }

    public PointerRouter Pointer { get; }

    /// <summary>Key presses from the host, delivered right after the pointer.</summary>
    public KeyboardRouter Keyboard { get; }

    /// <summary>The size of the game's view in pixels, set by the host.</summary>
    public ScreenSize Screen
    {
        get => _screen;
        set
        {
            if (_screen != value)
            {
                _screen = value;
                SceneChanges.Touch();
            }
        }
    }

    /// <summary>The camera that pointer input and drawing go through.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>Where audio goes; the headless host records it.</summary>
    public IAudioOutput Audio { get; set; } = new SilentAudioOutput();

    /// <summary>
    /// Where <see cref="HttpRequest"/>s go: the shared real transport unless a host or a test puts
    /// a loopback or fake one in.
    /// </summary>
    public IHttpTransport Http
    {
        get => _http ??= HttpClientTransport.Shared;
        set => _http = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// When false (the tests' default) an exception in a hook or handler ends the step; when true
    /// (the desktop) it is logged and the frame goes on with the next call.
    /// </summary>
    public bool CatchExceptions { get; set; }

    /// <summary>The root objects in tree order.</summary>
    public IReadOnlyList<Transform> Roots => _roots;

    /// <summary>Makes a new living object (a root when no parent is given).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is null)
        {
            Adopt(go, asRoot: true);
        }
        else
        {
            go.transform.SetParent(parent, false);
            if (go.world is null)
            {
                Adopt(go, asRoot: false);
            }
        }

        return go;
    }

    /// <summary>Builds a template's copy as a child of <paramref name="parent"/>, keeping its local placement.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        var root = template.Build();
        if (parent is null)
        {
            Adopt(root, asRoot: true);
        }
        else
        {
            root.transform.SetParent(parent, false);
        }

        return root;
    }

    /// <summary>Builds a template's copy at a world position and z rotation, then parents it keeping that placement.</summary>
    public GameObject Instantiate(Template template, Vector3 position, float rotationZ, Transform? parent = null)
    {
        var root = template.Build();
        root.transform.localPosition = position;
        root.transform.localRotation = rotationZ;
        if (parent is null)
        {
            Adopt(root, asRoot: true);
        }
        else
        {
            root.transform.SetParent(parent, true);
        }

        return root;
    }

    /// <summary>The first living object with the name, depth first from the roots, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Called from any thread when work is posted or a native callback queued, so that a host
    /// sleeping until its next due frame wakes up for it. The desktop host sets it.
    /// </summary>
    public Action? Wakeup { get; set; }

    /// <summary>Queues work for the start of the next step; safe from any thread.</summary>
    public void Post(Action work)
    {
        _posted.Enqueue(work);
        Wakeup?.Invoke();
    }

    /// <summary>
    /// The frame time at which the world next has something to do, read after a step: the current
    /// frame time when the next frame must run (input or posted work waiting, a start, a tween, a
    /// held press, a routine waiting a frame, a behaviour stepping every frame), a later time when
    /// the earliest timer, frame handler or timed wait is due then, and infinity when nothing will
    /// happen until input or posted work arrives. A host may skip the steps in between and give the
    /// next one all the time that passed.
    /// </summary>
    public float NextWakeTime()
    {
        var now = Clock.time;
        if (!_posted.IsEmpty || !_native.IsEmpty || _pending.Count > 0 || Pointer.PendingCount > 0 || Pointer.IsDown
            || Keyboard.PendingCount > 0 || Tweens.Count > 0)
        {
            return now;
        }

        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (b.enabledCalled && !b.IsDestroyed)
            {
                return now;
            }
        }

        var due = Routines.NextWakeTime(now);
        due = Earliest(_updaters, now, due);
        return Earliest(_lateUpdaters, now, due);
    }

    /// <summary>
    /// Queues a callback of the native layer: at the start of a step the method is called by name
    /// on the object "AndroidManager" with the argument. Safe from any thread.
    /// </summary>
    public void PostNativeCallback(string method, string argument)
    {
        _native.Enqueue((method, argument));
        Wakeup?.Invoke();
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (_stepping)
        {
            throw new InvalidOperationException("Step is not re-entrant");
        }

        _stepping = true;
        try
        {
            Clock.Advance(deltaTime);

            // Objects made between frames take part in this one.
            CommitPending();

            // 1. Work from other threads and the native layer: what was queued when the phase
            // began, so that work queued meanwhile waits for the next frame.
            for (var n = _posted.Count; n > 0 && _posted.TryDequeue(out var work); n--)
            {
                Invoke(work, static w => w());
            }

            for (var n = _native.Count; n > 0 && _native.TryDequeue(out var call); n--)
            {
                var target = Find(NativeCallbackObject);
                if (target is null)
                {
                    Log.Write($"native callback {call.Method} dropped: no {NativeCallbackObject}");
                    continue;
                }

                Invoke(call, c => target.SendMessage(c.Method, c.Argument));
            }

            // 2. Pointer, then keys.
            Pointer.Process();
            Keyboard.Process();

            // 3. Start.
            RunStarts();

            // 4. Update, then tweens.
            for (var i = 0; i < _updaters.Count; i++)
            {
                var b = _updaters[i];
                if (b.started && b.enabledCalled && !b.IsDestroyed)
                {
                    Invoke(b, static x => x.Update());
                }
            }

            Tweens.Advance();

            // 5. Routines.
            Routines.Resume();

            // 6. LateUpdate.
            for (var i = 0; i < _lateUpdaters.Count; i++)
            {
                var b = _lateUpdaters[i];
                if (b.started && b.enabledCalled && !b.IsDestroyed)
                {
                    Invoke(b, static x => x.LateUpdate());
                }
            }

            // 7. Destroys, then the newcomers join.
            ProcessDestroys();
            CommitPending();
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>Calls a hook or handler under the world's exception policy.</summary>
    internal void Invoke<T>(T state, Action<T> call)
    {
        if (!CatchExceptions)
        {
            call(state);
            return;
        }

        try
        {
            call(state);
        }
        catch (Exception e)
        {
            Log.Write($"exception: {e}");
        }
    }

    internal void Register(Behaviour b)
    {
        if (b.registered)
        {
            return;
        }

        b.registered = true;
        _pending.Add(b);
    }

    /// <summary>Brings an object tree built outside the world alive.</summary>
    internal void Adopt(GameObject root, bool asRoot)
    {
        SetWorldIn(root);
        if (asRoot)
        {
            AddRoot(root.transform);
        }

        // A list of its own for each level of nesting: an Awake or OnEnable may instantiate again.
        var list = _adoptLists.Count > 0 ? _adoptLists.Pop() : new List<Behaviour>();
        CollectIn(root, list);
        for (var i = 0; i < list.Count; i++)
        {
            Register(list[i]);
        }

        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsDestroyed)
            {
                b.gameObject.RefreshEnabledState(b);
            }
        }

        list.Clear();
        _adoptLists.Push(list);
    }

    internal void AddRoot(Transform t)
    {
        if (!_roots.Contains(t))
        {
            _roots.Add(t);
            SceneChanges.Touch();
        }
    }

    internal void RemoveRoot(Transform t)
    {
        if (_roots.Remove(t))
        {
            SceneChanges.Touch();
        }
    }

    internal void QueueDestroy(GameObject go) => _destroyQueue.Add(go);

    private static float Earliest(List<Behaviour> list, float now, float due)
    {
        for (var i = 0; i < list.Count && due > now; i++)
        {
            var b = list[i];
            if (b.started && b.enabledCalled && !b.IsDestroyed)
            {
                var at = b.NextWakeTime(now);
                if (at < due)
                {
                    due = at;
                }
            }
        }

        return due;
    }

    private static GameObject? FindIn(Transform t, string name)
    {
        var go = t.gameObject;
        if (go.IsDestroyed)
        {
            return null;
        }

        if (go.HasName(name))
        {
            return go;
        }

        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i], name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void SetWorldIn(GameObject go)
    {
        go.SetWorld(this);
    }

    private static void CollectIn(GameObject go, List<Behaviour> into)
    {
        go.CollectBehaviours(into);
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectIn(children[i].gameObject, into);
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        var count = _startQueue.Count;
        var anyLeft = false;
        for (var i = 0; i < count; i++)
        {
            var b = _startQueue[i];
            if (b.IsDestroyed || b.started)
            {
                continue;
            }

            if (b.enabledCalled)
            {
                b.started = true;
                Invoke(b, static x => x.Start());
            }
            else
            {
                anyLeft = true;
            }
        }

        // Keep the ones that were disabled; they start when they first run enabled.
        if (anyLeft)
        {
            _startQueue.RemoveAll(static b => b.started || b.IsDestroyed);
        }
        else
        {
            _startQueue.RemoveRange(0, count);
        }
    }

    private void ProcessDestroys()
    {
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var go = _destroyQueue[i];
            _anyDestroyed = true;
            go.CallDestroyHooks();
            var parent = go.transform.parent;
            if (parent is null)
            {
                RemoveRoot(go.transform);
            }
            else
            {
                parent.RemoveChildForDestroy(go.transform);
            }

            if (go.RecycleTo is { } pool)
            {
                // Out of the tree and of every list; it waits in its pool for reuse.
                go.EndOwned(this);
                go.transform.DetachParked();
                pool.Return(go);
            }
        }

        _destroyQueue.Clear();
        if (_anyDestroyed)
        {
            _anyDestroyed = false;
            _updaters.RemoveAll(static b => b.IsDestroyed);
            _lateUpdaters.RemoveAll(static b => b.IsDestroyed);
            _startQueue.RemoveAll(static b => b.IsDestroyed);
            Tweens.DropDestroyed();
            Keyboard.DropDestroyed();
        }
    }

    private void CommitPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        foreach (var b in _pending)
        {
            if (b.IsDestroyed)
            {
                continue;
            }

            var hooks = s_hooks.GetOrAdd(b.GetType(), static t => (Overrides(t, "Update"), Overrides(t, "LateUpdate")));
            if (hooks.Update)
            {
                _updaters.Add(b);
            }

            if (hooks.LateUpdate)
            {
                _lateUpdaters.Add(b);
            }

            _startQueue.Add(b);
        }

        _pending.Clear();
    }

    private static bool Overrides(Type t, string hook)
    {
        var m = t.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
