using System.Numerics;

namespace OrchardDash.Engine;

/// <summary>
/// Turns the host's pointer events into the engine's touch calls in frame phase 2: a press goes
/// to the topmost object under the pointer whose collider is enabled and active; that object then
/// gets <see cref="Behaviour.OnMouseDrag"/> every frame while the press is held and
/// <see cref="Behaviour.OnMouseUp"/> at the release, wherever the pointer is by then.
/// Positions are screen pixels from the top-left, y down (see <see cref="Camera"/>).
/// </summary>
public sealed class PointerRouter
{
    private readonly World _world;
    private readonly Queue<(PointerAction Action, Vector2 Position)> _events = new();
    private readonly List<Behaviour> _scratch = new();

    internal PointerRouter(World world) => _world = world;

    private enum PointerAction
    {
        Down,
        Move,
        Up,
    }

    /// <summary>The pointer's last known screen position.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>True while the pointer is held down.</summary>
    public bool IsDown { get; private set; }

    /// <summary>The object the current press began on, or null.</summary>
    public GameObject? PressedObject { get; private set; }

    /// <summary>Pointer events waiting for the next input phase.</summary>
    public int PendingCount => _events.Count;

    /// <summary>Queues a press at a screen position.</summary>
    public void Press(Vector2 screen) => _events.Enqueue((PointerAction.Down, screen));

    /// <summary>Queues a move (with or without the button held).</summary>
    public void MoveTo(Vector2 screen) => _events.Enqueue((PointerAction.Move, screen));

    /// <summary>Queues a release at a screen position.</summary>
    public void Release(Vector2 screen) => _events.Enqueue((PointerAction.Up, screen));

    /// <summary>The pointer's position in world units through the main camera.</summary>
    public Vector3 WorldPosition => _world.MainCamera?.ScreenToWorldPoint(new Vector3(Position, 0f)) ?? Vector3.Zero;

    /// <summary>The topmost collider's object under a screen point, or null.</summary>
    public GameObject? HitTest(Vector2 screen)
    {
        var cam = _world.MainCamera;
        if (cam is null)
        {
            return null;
        }

        var wp = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        var best = (GameObject?)null;
        var bestKey = long.MinValue;
        var tree = 0;
        var roots = _world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], wp, ref tree, ref best, ref bestKey);
        }

        return best;
    }

    internal void Process()
    {
        while (_events.TryDequeue(out var e))
        {
            Position = e.Position;
            switch (e.Action)
            {
                case PointerAction.Down when !IsDown:
                    IsDown = true;
                    PressedObject = HitTest(e.Position);
                    Deliver(PressedObject, static b => b.OnMouseDown());
                    break;
                case PointerAction.Up when IsDown:
                    IsDown = false;
                    var target = PressedObject;
                    PressedObject = null;
                    Deliver(target, static b => b.OnMouseUp());
                    break;
            }
        }

        if (IsDown && PressedObject is { IsDestroyed: false } held)
        {
            Deliver(held, static b => b.OnMouseDrag());
        }
    }

    private void Deliver(GameObject? target, Action<Behaviour> hook)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        _scratch.Clear();
        target.CollectBehaviours(_scratch);
        foreach (var b in _scratch)
        {
            if (b.isActiveAndEnabled)
            {
                _world.Invoke(b, hook);
            }
        }

        _scratch.Clear();
    }

    private static void Visit(Transform t, Vector3 wp, ref int tree, ref GameObject? best, ref long bestKey)
    {
        var go = t.gameObject;
        if (go.IsDestroyed || !go.activeSelf)
        {
            return;
        }

        var index = tree++;
        var collider = go.GetComponent<BoxCollider2D>();
        if (collider is { enabled: true } && collider.OverlapPoint(wp))
        {
            // Drawn on top wins: the highest layer and order among the renderers the object
            // carries or holds, then the later object in tree order.
            var draw = TopDrawKey(t);
            var key = (draw << 24) | (uint)(index & 0xFFFFFF);
            if (key >= bestKey)
            {
                bestKey = key;
                best = go;
            }
        }

        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], wp, ref tree, ref best, ref bestKey);
        }
    }

    private static long TopDrawKey(Transform t)
    {
        long top = 0;
        var components = t.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is SpriteRenderer { enabled: true, picture: not null } r && r.color.A > 0f)
            {
                var order = Math.Clamp(r.sortingOrder, -(1 << 15), (1 << 15) - 1) + (1 << 15) + 1;
                var key = ((long)(r.sortingLayerIndex + 1) << 17) | (uint)order;
                top = Math.Max(top, key);
            }
        }

        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.gameObject.activeSelf && !child.gameObject.IsDestroyed)
            {
                top = Math.Max(top, TopDrawKey(child));
            }
        }

        return top;
    }
}
