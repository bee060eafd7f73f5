using System.Numerics;

namespace OrchardDash.Engine;

/// <summary>
/// Position, z rotation (degrees, counter-clockwise) and scale of a scene object, local to its
/// parent. World values are read and written through the parent chain.
/// </summary>
public sealed class Transform : Component
{
    // Bumped on every local change anywhere, so cached world matrices know when to recompute.
    private static int s_changeStamp = 1;

    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private float _cos = 1f;
    private float _sin;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    private int _worldStamp;
    private Affine _world;

    /// <summary>Position relative to the parent, in world units.</summary>
    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value)
            {
                return;
            }

            _localPosition = value;
            Touch();
        }
    }

    /// <summary>Rotation about z relative to the parent, in degrees, counter-clockwise.</summary>
    public float localRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation == value)
            {
                return;
            }

            _localRotation = value;
            var rad = value * (MathF.PI / 180f);
            (_sin, _cos) = MathF.SinCos(rad);
            Touch();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value)
            {
                return;
            }

            _localScale = value;
            Touch();
        }
    }

    /// <summary>Position in world units, y up.</summary>
    public Vector3 position
    {
        get
        {
            ref readonly var w = ref World();
            return new Vector3(w.Tx, w.Ty, w.Tz);
        }

        set
        {
            if (_parent is null)
            {
                localPosition = value;
                return;
            }

            localPosition = _parent.InverseTransformPoint(value);
        }
    }

    /// <summary>Rotation about z in the world, in degrees, counter-clockwise.</summary>
    public float rotation
    {
        get => _parent is null ? _localRotation : _parent.rotation + _localRotation;
        set => localRotation = _parent is null ? value : value - _parent.rotation;
    }

    /// <summary>The world scale, the product of the scales up the chain (rotation ignored).</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    /// <summary>The parent transform, or null for a root. Setting it keeps the world position.</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;

    /// <summary>The children in tree order. Do not change the tree while walking it.</summary>
    public IReadOnlyList<Transform> children => _children;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The first direct child with the name that is not destroyed, or null.</summary>
    public Transform? Find(string childName)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (!child.gameObject.IsDestroyed && child.gameObject.HasName(childName))
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>True when this transform is <paramref name="other"/> or lies under it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves the object under a new parent (null makes it a root). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept;
    /// otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent)
        {
            return;
        }

        if (newParent is not null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException($"cannot parent {gameObject.name} under its own child {newParent.gameObject.name}");
        }

        var worldPos = worldPositionStays ? position : default;
        var worldRot = worldPositionStays ? rotation : 0f;
        var worldScale = worldPositionStays ? lossyScale : default;

        var old = _parent;
        old?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        Touch();
        gameObject.OnParentChanged(old);

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            rotation = worldRot;
            position = worldPos;
        }
        else
        {
            Touch();
        }
    }

    /// <summary>Turns a point from this transform's local space into world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        ref readonly var w = ref World();
        return w.Apply(local);
    }

    /// <summary>Turns a world point into this transform's local space; a zero scale keeps the offset unscaled.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        ref readonly var w = ref World();
        return w.Invert(worldPoint);
    }

    /// <summary>The world matrix, recomputed only after something in the tree changed.</summary>
    internal ref readonly Affine World()
    {
        var stamp = Volatile.Read(ref s_changeStamp);
        if (_worldStamp != stamp)
        {
            var local = new Affine(
                _cos * _localScale.X,
                _sin * _localScale.X,
                -_sin * _localScale.Y,
                _cos * _localScale.Y,
                _localPosition.X,
                _localPosition.Y,
                _localScale.Z,
                _localPosition.Z);
            _world = _parent is null ? local : Affine.Multiply(_parent.World(), local);
            _worldStamp = stamp;
        }

        return ref _world;
    }

    /// <summary>Joins a parked object (no parent, not a root) to a parent as its last child, keeping its local values.</summary>
    internal void SetParentParked(Transform newParent)
    {
        _parent = newParent;
        newParent._children.Add(this);
        gameObject.RefreshActiveFromParent();
        Touch();
    }

    /// <summary>Forgets the parent of an object that has left the tree for a pool.</summary>
    internal void DetachParked() => _parent = null;

    internal void RemoveChildForDestroy(Transform child)
    {
        _children.Remove(child);
        Touch();
    }

    private static void Touch()
    {
        Interlocked.Increment(ref s_changeStamp);
        SceneChanges.Touch();
    }

    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    /// <summary>A 2D affine map with a separate scale and offset for z.</summary>
    internal readonly struct Affine
    {
        // x' = A x + C y + Tx ; y' = B x + D y + Ty ; z' = Sz z + Tz
        public readonly float A;
        public readonly float B;
        public readonly float C;
        public readonly float D;
        public readonly float Tx;
        public readonly float Ty;
        public readonly float Sz;
        public readonly float Tz;

        public Affine(float a, float b, float c, float d, float tx, float ty, float sz, float tz)
        {
            A = a;
            B = b;
            C = c;
            D = d;
            Tx = tx;
            Ty = ty;
            Sz = sz;
            Tz = tz;
        }

        public static Affine Multiply(in Affine p, in Affine l) => new(
            (p.A * l.A) + (p.C * l.B),
            (p.B * l.A) + (p.D * l.B),
            (p.A * l.C) + (p.C * l.D),
            (p.B * l.C) + (p.D * l.D),
            (p.A * l.Tx) + (p.C * l.Ty) + p.Tx,
            (p.B * l.Tx) + (p.D * l.Ty) + p.Ty,
            p.Sz * l.Sz,
            (p.Sz * l.Tz) + p.Tz);

        public Vector3 Apply(Vector3 v) => new((A * v.X) + (C * v.Y) + Tx, (B * v.X) + (D * v.Y) + Ty, (Sz * v.Z) + Tz);

        public Vector3 Invert(Vector3 w)
        {
            var dx = w.X - Tx;
            var dy = w.Y - Ty;
            var dz = w.Z - Tz;
            var det = (A * D) - (B * C);
            float x, y;
            if (MathF.Abs(det) < 1e-12f)
            {
                x = dx;
                y = dy;
            }
            else
            {
                x = ((D * dx) - (C * dy)) / det;
                y = ((-B * dx) + (A * dy)) / det;
            }

            return new Vector3(x, y, Sz == 0f ? dz : dz / Sz);
        }

        /// <summary>Length of the mapped x unit vector: the world width scale.</summary>
        public float ScaleX => MathF.Sqrt((A * A) + (B * B));

        /// <summary>Length of the mapped y unit vector: the world height scale.</summary>
        public float ScaleY => MathF.Sqrt((C * C) + (D * D));
    }
}
