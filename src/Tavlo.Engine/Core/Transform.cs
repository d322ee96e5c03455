/*
 * Keeps the scene tree and turns each object's local position, rotation and scale into world
 * space. Local values are the stored truth; the world matrix is a cache that setters mark stale
 * for the whole subtree and LocalToWorld rebuilds on the next read, pulling in the parent's matrix
 * first. SetParent changes the links on both sides and keeps the world's list of roots in step, so
 * an object without a parent is found there instead of in a child list. MathUtil converts between
 * quaternions and Euler degrees.
 */
using System.Numerics;

namespace Tavlo.Engine.Core;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    /// <summary>
    /// A live view of the list, not a copy. Code that re-parents or destroys children while looping
    /// must copy it first, as World.DestroyObject does.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    /// <summary>Makes room for this many children up front, so objects that gather children in play never grow the list.</summary>
    public void EnsureChildCapacity(int capacity) => _children.EnsureCapacity(capacity);
    public Transform GetChild(int index) => _children[index];
    public string Name => GameObject.Name;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalizing keeps rounding errors from repeated products from building up and leaking into
    /// the matrix as scale.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        // Recomputed from the quaternion, so the angles read may differ from those set while
        // meaning the same rotation: (-30, 0, 0) reads as about (330, 0, 0), and (120, 0, 0) as
        // about (60, 180, 180).
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                // Vectors are rows here, so the leftmost matrix applies first: scale, rotate,
                // translate, then the parent. A local position of (1, 0, 0) under an unrotated
                // parent at (10, 0, 0) with scale 2 lands at (12, 0, 0).
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                            * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent == null ? local : local * Parent.LocalToWorld;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            // The parent's inverse takes the world point back to local space: with a parent at
            // (10, 0, 0) and scale 2, world (12, 0, 0) is stored as (1, 0, 0).
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        // Undoes the parent's rotation on the left, so that the getter's Parent.Rotation *
        // _localRotation gives value again.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies component by component and ignores rotations, so under a rotated,
            // unevenly scaled ancestor it only approximates the scale in the matrix.
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>
    /// The axes use rotation alone, so scale does not change their length.
    /// </summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Checked before anything is changed, so a refused call leaves the tree intact. A cycle
        // would make LocalToWorld and MarkDirty recurse without end.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        // Must be read before Parent changes, because all three getters go through the current
        // parent.
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var wasRoot = Parent == null;
        Parent?._children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            // Only a former root is in the world's list; a move from one parent to another leaves
            // that list alone.
            if (wasRoot) GameObject.World.RemoveRoot(GameObject);
        }
        else GameObject.World.AddRoot(GameObject);

        if (worldPositionStays)
        {
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 2 becomes local scale 3.
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            Position = worldPos;
        }
        // Needed when the world position is not kept: no setter has run then, and the cached
        // matrices still contain the old parent.
        MarkDirty();
        // Comes last because the new ancestors may switch the object on or off, and the hooks this
        // runs should see the finished tree.
        GameObject.World.NotifyActivation(GameObject);
    }

    /// <summary>
    /// For a parent scale near zero, keeps the world value as the local one rather than dividing by
    /// it.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void DetachForDestroy()
    {
        // World.DestroyObject calls this last, since it first reads Parent to decide whether the
        // object must leave the root list.
        Parent?._children.Remove(this);
        Parent = null;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.World.RootIndex(GameObject);

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
    }

    /// <summary>Finds a descendant by child path such as "Card/Title" (inactive children included).</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Follows only the first child with this exact name; if the rest of the path is
            // missing below it, a later sibling of the same name is not tried.
            foreach (var c in t._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    private void MarkDirty()
    {
        // Both branches visit the whole subtree, as every descendant's matrix has this one
        // multiplied in. Setting a local value therefore costs time in proportion to the number of
        // descendants.
        if (_dirty) { foreach (var c in _children) c.MarkDirty(); return; }
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }
}

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees: z first, then x, then y (all about the parent axes).</summary>
    public static Quaternion FromEuler(Vector3 deg)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Deg2Rad);
        // Hamilton product: the right operand is applied first.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector convention: m.M32 = -sin(x) for z-x-y order.
        var sx = Math.Clamp(-m.M32, -1f, 1f);
        var x = MathF.Asin(sx);
        float y, z;
        // Near x = ±90 degrees, y and z turn about the same axis and cannot be told apart. The
        // other branch then puts the whole turn into y: (90, 50, 20) comes back as about (90, 30,
        // 0).
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Norm(x * Rad2Deg), Norm(y * Rad2Deg), Norm(z * Rad2Deg));
    }

    private static float Norm(float a)
    {
        // The remainder keeps the sign of a, so -30 stays -30 and needs the 360 added to become
        // 330.
        a %= 360f;
        if (a < 0) a += 360f;
        return a;
    }

    /// <summary>
    /// Does not clamp t: Lerp(0, 10, 1.5) gives 15. Pass t through Clamp01 to stay between a and b.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
}
