namespace OrchardDash.Engine;

/// <summary>
/// A scene object: a name, an active flag, a transform with parent and children, and
/// components. Objects built by a template are not yet alive; they come alive (their
/// <see cref="Behaviour.Awake"/> runs) when they are instantiated or parented under a living object.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private string? _name;
    private string? _namePrefix;
    private int _nameNumber;
    private MessageCache? _messageCache;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
    }

    /// <summary>Makes an object and parents it (keeping local values) under <paramref name="parent"/>.</summary>
    public GameObject(string name, Transform? parent)
        : this(name)
    {
        if (parent is not null)
        {
            transform.SetParent(parent, false);
        }
    }

    /// <summary>The object's name. A numbered name (<see cref="SetNumberedName"/>) is written out when first read.</summary>
    public string name
    {
        get => _name ??= string.Concat(_namePrefix, _nameNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        set
        {
            _name = value;
            _namePrefix = null;
        }
    }

    /// <summary>
    /// Names the object <paramref name="prefix"/> followed by <paramref name="number"/> in
    /// decimal, without making the text until someone reads <see cref="name"/>: the board's many
    /// short-lived timers are named this way and almost never asked.
    /// </summary>
    public void SetNumberedName(string prefix, int number)
    {
        _name = null;
        _namePrefix = prefix;
        _nameNumber = number;
    }

    /// <summary>Whether the object is called <paramref name="text"/>, without writing out a numbered name.</summary>
    public bool HasName(string text)
    {
        if (_name is not null || _namePrefix is null || _nameNumber < 0)
        {
            return name == text;
        }

        return text.StartsWith(_namePrefix, StringComparison.Ordinal)
            && int.TryParse(text.AsSpan(_namePrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            && n == _nameNumber
            && text.Length == _namePrefix.Length + CountDigits(_nameNumber);
    }

    public Transform transform { get; }

    /// <summary>The world the object lives in; null while it is only a template's build.</summary>
    public World? world { get; private set; }

    /// <summary>True from the moment <see cref="Destroy"/> is called on it or an ancestor.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf { get; private set; } = true;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool activeInHierarchy { get; private set; } = true;

    internal int ComponentsVersion { get; private set; }

    /// <summary>The pool the object goes back to when it is destroyed as the root of a destruction.</summary>
    internal ObjectPool? RecycleTo { get; set; }

    internal IReadOnlyList<Component> Components => _components;

    internal ref MessageCache? MessageCacheSlot => ref _messageCache;

    /// <summary>Adds a new component; on a living object its Awake and OnEnable run at once.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds a component made elsewhere; it must not belong to another object.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException("the component already belongs to an object");
        }

        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to destroyed {name}");
        }

        component.Attach(this);
        _components.Add(component);
        ComponentsVersion++;
        SceneChanges.Touch();
        if (world is not null && component is Behaviour b)
        {
            world.Register(b);
            RefreshEnabledState(b);
        }

        return component;
    }

    /// <summary>The first component of the type, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Adds every component of the type to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of the type on this object or below it, depth first, or null.</summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Switches the object on or off; children follow in <see cref="activeInHierarchy"/>.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        SceneChanges.Touch();
        RecomputeActive();
    }

    /// <summary>
    /// Calls <paramref name="methodName"/> now on every component of this object that has a
    /// method of that name (public or private, with no parameter or one). A missing receiver
    /// writes one log line and does nothing. Calls to a destroyed object do nothing.
    /// </summary>
    public void SendMessage(string methodName, object? arg = null) => Messaging.Send(this, methodName, arg);

    /// <summary>Looks up the receivers of a name ahead of its first call, which then allocates nothing.</summary>
    public void PrepareMessage(string methodName) => Messaging.Prepare(this, methodName);

    /// <summary>
    /// Destroys the object and its subtree: from now on <see cref="IsDestroyed"/> is true and
    /// named calls and routines stop; the objects leave at the end of the frame.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        MarkDestroyed();
        SceneChanges.Touch();
        world?.QueueDestroy(this);
    }

    /// <summary>Copies a template as a child of <paramref name="parent"/> in this object's world.</summary>
    public GameObject Instantiate(Template template, Transform? parent)
        => (world ?? throw new InvalidOperationException("not alive")).Instantiate(template, parent);

    public override string ToString() => name;

    internal void RefreshEnabledState(Behaviour b)
    {
        if (world is null)
        {
            return;
        }

        var alive = !IsDestroyed;
        if (alive && activeInHierarchy && !b.awakened)
        {
            b.awakened = true;
            world.Invoke(b, static x => x.Awake());
        }

        var shouldBeOn = alive && activeInHierarchy && b.enabled && b.awakened;
        if (shouldBeOn && !b.enabledCalled)
        {
            b.enabledCalled = true;
            world.Invoke(b, static x => x.OnEnable());
        }
        else if (!shouldBeOn && b.enabledCalled)
        {
            b.enabledCalled = false;
            world.Invoke(b, static x => x.OnDisable());
        }
    }

    internal void OnParentChanged(Transform? oldParent)
    {
        var newParent = transform.parent;
        RecomputeActive();
        if (world is not null)
        {
            if (oldParent is null)
            {
                world.RemoveRoot(transform);
            }

            if (newParent is null && !IsDestroyed)
            {
                world.AddRoot(transform);
            }
        }
        else if (newParent?.gameObject.world is { } parentWorld)
        {
            // An object built outside the world comes alive when it joins a living tree.
            parentWorld.Adopt(this, asRoot: false);
        }
    }

    internal void SetWorld(World w)
    {
        world = w;
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).gameObject.SetWorld(w);
        }
    }

    /// <summary>Brings a parked subtree back: alive, every behaviour as never woken.</summary>
    internal void Revive()
    {
        IsDestroyed = false;
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b)
            {
                b.awakened = false;
                b.started = false;
                b.enabledCalled = false;
                b.registered = false;
            }
        }

        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].gameObject.Revive();
        }
    }

    /// <summary>Ends what the subtree's behaviours own in the world (routines, key listeners) before it is parked.</summary>
    internal void EndOwned(World w)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b)
            {
                w.Routines.StopAll(b);
                w.Keyboard.Unsubscribe(b);
            }
        }

        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].gameObject.EndOwned(w);
        }
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].gameObject.MarkDestroyed();
        }
    }

    internal void CallDestroyHooks()
    {
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].gameObject.CallDestroyHooks();
        }

        if (world is null)
        {
            return;
        }

        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not Behaviour b)
            {
                continue;
            }

            if (b.enabledCalled)
            {
                b.enabledCalled = false;
                world.Invoke(b, static x => x.OnDisable());
            }

            if (b.awakened)
            {
                world.Invoke(b, static x => x.OnDestroy());
            }
        }
    }

    internal void CollectBehaviours(List<Behaviour> into)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b)
            {
                into.Add(b);
            }
        }
    }

    internal void RefreshActiveFromParent() => RecomputeActive();

    private static int CountDigits(int n)
    {
        var digits = 1;
        for (var v = n; v >= 10; v /= 10)
        {
            digits++;
        }

        return digits;
    }

    private void RecomputeActive()
    {
        var parentActive = transform.parent is null || transform.parent.gameObject.activeInHierarchy;
        var now = activeSelf && parentActive;
        if (now == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = now;
        if (world is not null)
        {
            // Copy: an enable hook may add components.
            for (var i = 0; i < _components.Count; i++)
            {
                if (_components[i] is Behaviour b)
                {
                    RefreshEnabledState(b);
                }
            }
        }

        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].gameObject.RecomputeActive();
        }
    }
}
