/*
 * Walks the world's transforms from each root down, gathering components of the requested type
 * into one shared list, parents before their children.
 */
using OrchardDash.Engine;

namespace OrchardDash.TestSupport;

internal static class WorldQueries
{
    /// <summary>Every living component of a type in the world, depth first.</summary>
    public static List<T> FindAll<T>(this World world)
        where T : class
    {
        var found = new List<T>();
        foreach (var root in world.Roots)
        {
            Collect(root, found);
        }

        return found;
    }

    private static void Collect<T>(Transform t, List<T> found)
        where T : class
    {
        // A destroyed object ends its branch here, so its children are skipped too.
        if (t.gameObject.IsDestroyed)
        {
            return;
        }

        t.gameObject.GetComponents(found);
        foreach (var child in t.children)
        {
            Collect(child, found);
        }
    }
}
