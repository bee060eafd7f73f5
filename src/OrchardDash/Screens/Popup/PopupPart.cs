using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>What every part of a popup has: its height in the stack, its set-up and its disposal.</summary>
public abstract class PopupPart : Behaviour
{
    /// <summary>Height in the stack, design pixels.</summary>
    public float height;

    /// <summary>Sets the part up from "title_id" (and "ButtonName" for the message and button kinds).</summary>
    public abstract void init(ParamTable para);

    /// <summary>Destroys the part's object with its children.</summary>
    public virtual void Dispose()
    {
        if (IsAttached)
        {
            gameObject.Destroy();
        }
    }

    /// <summary>Copies picture <paramref name="id"/> of <paramref name="pictures"/> as a child, at the part's world position plus an offset.</summary>
    protected GameObject? PlacePicture(IReadOnlyList<Template> pictures, int id, float dy)
    {
        if (id < 0 || id >= pictures.Count)
        {
            return null;
        }

        var copy = Instantiate(pictures[id], transform);
        var at = transform.position;
        copy.transform.position = new Vector3(at.X + 1.1f, at.Y + dy, at.Z);
        return copy;
    }
}
