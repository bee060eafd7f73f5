namespace OrchardDash.Engine;

/// <summary>
/// A builder of a fresh object tree: what the scene holds in its <c>_link</c> fields. Each
/// <see cref="World.Instantiate(Template, Transform?)"/> builds a new copy and brings it alive.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;
    private GameObject? _prototype;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>One build kept only to read what the template makes; it never comes alive.</summary>
    public GameObject Prototype => _prototype ??= Build();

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

    /// <summary>
    /// Makes a living copy of another template of the same shape look like this template's build,
    /// without building anything: the names, pictures, renderer order, layer and colour, and the
    /// local placement of every object, walked side by side. False (and nothing changed) when
    /// the two trees differ in shape; the caller then builds a new copy.
    /// </summary>
    public bool TryRestyle(GameObject copy)
    {
        var model = _prototype ??= Build();
        if (!SameShape(model, copy))
        {
            return false;
        }

        Restyle(model, copy, wholeTree: true);
        return true;
    }

    /// <summary>As <see cref="TryRestyle"/> for the root object alone, whatever it holds below it.</summary>
    public void RestyleRoot(GameObject copy) => Restyle(_prototype ??= Build(), copy, wholeTree: false);

    public override string ToString() => Name;

    private static bool SameShape(GameObject a, GameObject b)
    {
        var ta = a.transform;
        var tb = b.transform;
        if (ta.childCount != tb.childCount || (a.GetComponent<SpriteRenderer>() is null) != (b.GetComponent<SpriteRenderer>() is null))
        {
            return false;
        }

        for (var i = 0; i < ta.childCount; i++)
        {
            if (!SameShape(ta.GetChild(i).gameObject, tb.GetChild(i).gameObject))
            {
                return false;
            }
        }

        return true;
    }

    private static void Restyle(GameObject model, GameObject copy, bool wholeTree)
    {
        copy.name = model.name;
        var tm = model.transform;
        var tc = copy.transform;
        tc.localPosition = tm.localPosition;
        tc.localRotation = tm.localRotation;
        tc.localScale = tm.localScale;
        if (model.GetComponent<SpriteRenderer>() is { } rm && copy.GetComponent<SpriteRenderer>() is { } rc)
        {
            rc.picture = rm.picture;
            rc.sortingLayerName = rm.sortingLayerName;
            rc.sortingOrder = rm.sortingOrder;
            rc.color = rm.color;
            rc.enabled = rm.enabled;
        }

        if (model.activeSelf != copy.activeSelf)
        {
            copy.SetActive(model.activeSelf);
        }

        for (var i = 0; wholeTree && i < tm.childCount; i++)
        {
            Restyle(tm.GetChild(i).gameObject, tc.GetChild(i).gameObject, wholeTree);
        }
    }
}
