namespace OrchardDash.Engine;

/// <summary>
/// Anything attached to a scene object: behaviours, renderers, colliders, cameras, audio.
/// A component belongs to exactly one object for its whole life.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The transform of the scene object this component is attached to.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>True once attached; components made with <c>new</c> but never added are not.</summary>
    public bool IsAttached => _gameObject is not null;

    /// <summary>The world the object lives in, or null while it is still being built from a template.</summary>
    public World? world => _gameObject?.world;

    /// <summary>True once the component's object has been destroyed.</summary>
    public bool IsDestroyed => _gameObject is null || _gameObject.IsDestroyed;

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Shorthand for the object's <see cref="GameObject.GetComponent{T}"/>.</summary>
    public T? GetComponent<T>()
        where T : class
        => gameObject.GetComponent<T>();
}
