using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The base of every page and window and of the screen adaptation: an adaptation hook and
/// vertical shifts.
/// </summary>
public class AdapteInterface : Sprite
{
    /// <summary>The adaptation hook; nothing at this level.</summary>
    public virtual void Adaptation()
    {
    }

    /// <summary>Adds <paramref name="byNum"/> world units to the world y of <paramref name="Obj"/>.</summary>
    public void MoveBy(Transform Obj, float byNum)
    {
        var p = Obj.position;
        Obj.position = new Vector3(p.X, p.Y + byNum, p.Z);
    }

    /// <summary>Adds <paramref name="byNum"/> to the local y of <paramref name="Obj"/>.</summary>
    public void MoveLocalBy(Transform Obj, float byNum)
    {
        var p = Obj.localPosition;
        Obj.localPosition = new Vector3(p.X, p.Y + byNum, p.Z);
    }
}
