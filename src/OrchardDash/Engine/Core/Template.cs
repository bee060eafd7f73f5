namespace OrchardDash.Engine;

/// <summary>
/// A builder of a fresh object tree: what the scene holds in its <c>_link</c> fields. Each
/// <see cref="World.Instantiate(Template, Transform?)"/> builds a new copy and brings it alive.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new tree that is not yet alive; <see cref="World.Instantiate(Template, Transform?)"/> is the usual way.</summary>
    public GameObject Build()
    {
        var root = _build();
        if (root.world is not null)
        {
            throw new InvalidOperationException($"template {Name} returned an object that is already alive");
        }

        return root;
    }

    public override string ToString() => Name;
}
