using System.Numerics;

namespace OrchardDash.Engine;

/// <summary>
/// Copies of one template that come back for reuse instead of being thrown away. An object taken
/// from the pool is destroyed as any other (<see cref="GameObject.Destroy"/>: it reads destroyed at
/// once, its routines, tweens and key listeners end, its OnDisable and OnDestroy run at the end of
/// the frame and it leaves the tree); only then, when it was the root of the destruction, it is
/// parked here, out of every list the world keeps, instead of dropped. <see cref="Take"/> brings a
/// parked copy back as a fresh one: the pool's reset puts its fields back as the template made
/// them, and it joins its new parent as the last child, with Awake and OnEnable at once and Start
/// in the next frame, exactly as an instantiated copy does. An object destroyed with its parent is
/// lost to the pool, which builds new copies when it runs dry.
/// </summary>
public sealed class ObjectPool
{
    private readonly World _world;
    private readonly Template _template;
    private readonly Action<GameObject> _reset;
    private readonly Stack<GameObject> _parked = new();

    /// <param name="world">The world the copies live in.</param>
    /// <param name="template">What a new copy is built from.</param>
    /// <param name="reset">Puts a parked copy's state back as a fresh build has it (names, fields, transforms, colours).</param>
    public ObjectPool(World world, Template template, Action<GameObject> reset)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _template = template ?? throw new ArgumentNullException(nameof(template));
        _reset = reset ?? throw new ArgumentNullException(nameof(reset));
    }

    public Template Template => _template;

    /// <summary>Copies waiting for reuse.</summary>
    public int Parked => _parked.Count;

    /// <summary>A copy as a child of <paramref name="parent"/>, keeping its local placement, as <see cref="World.Instantiate(Template, Transform?)"/> makes it.</summary>
    public GameObject Take(Transform? parent)
    {
        if (!_parked.TryPop(out var go))
        {
            go = _world.Instantiate(_template, parent);
            go.RecycleTo = this;
            return go;
        }

        go.Revive();
        _reset(go);
        if (parent is null)
        {
            _world.Adopt(go, asRoot: true);
        }
        else
        {
            go.transform.SetParentParked(parent);
            _world.Adopt(go, asRoot: false);
        }

        return go;
    }

    /// <summary>Builds <paramref name="count"/> copies ahead and parks them, so that the first uses allocate nothing.</summary>
    public void Prepare(int count)
    {
        for (var i = _parked.Count; i < count; i++)
        {
            var go = _template.Build();
            go.SetWorld(_world);
            go.RecycleTo = this;
            go.MarkDestroyed();
            _parked.Push(go);
        }
    }

    internal void Return(GameObject go) => _parked.Push(go);
}
