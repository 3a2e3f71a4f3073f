/*
 * Stores a local pose per node and derives the world pose from the parent chain. A change travels
 * down the tree through MarkDirty, which only flags nodes, and a world read travels up through
 * Rebuild, which refreshes flagged ancestors first and caches the result. World setters convert
 * their value into the parent's space and store it as local, so the local fields are the only
 * source of truth. Code that writes those fields directly must call MarkDirty afterwards.
 */
using System.Numerics;

namespace Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale in a parent-child hierarchy. World pose is cached and rebuilt on demand.</summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Null for a root. This link and the parent's children list are two halves of one relation,
    /// and SetParent changes both together.
    /// </summary>
    [NonSerialized] internal Transform? parent;
    [NonSerialized] internal readonly List<Transform> children = new();

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    [NonSerialized] bool worldDirty = true;
    [NonSerialized] Matrix4x4 localToWorld = Matrix4x4.Identity;
    [NonSerialized] Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Product of the scales up the chain, axis by axis; skew from rotated, unevenly scaled parents
    /// shows only in the matrix.
    /// </summary>
    [NonSerialized] Vector3 lossyScale = Vector3.One;

    /// <summary>Set whenever this transform or one above it moves; readers clear it.</summary>
    [NonSerialized] public bool HasChanged = true;

    /// <summary>Bumped on every pose change of this transform or an ancestor.</summary>
    [NonSerialized] internal int version;

    /// <summary>Physics, while static colliders live on this transform: told when it moves, so it never polls them.</summary>
    [NonSerialized] internal PhysicsSystem? staticWatcher;
    [NonSerialized] internal int staticWatchCount;
    /// <summary>
    /// While true, MarkDirty does not notify the watcher again.
    /// </summary>
    [NonSerialized] internal bool staticQueued;

    internal Transform() { }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// A live view, not a copy: reparenting a child while enumerating it breaks the enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Repeated products drift from unit length, and the matrix built from this rotation would
        // then be distorted.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get { Rebuild(); return localToWorld.Translation; }
        set
        {
            if (parent is null) LocalPosition = value;
            else
            {
                // With a parent at (10,0,0) and scale 2, a world position of (14,0,0) is stored as
                // local (2,0,0).
                Matrix4x4.Invert(parent.LocalToWorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Rebuild(); return worldRotation; }
        set
        {
            // World rotation is parent times local, so the parent's inverse must go on the left;
            // quaternion products do not commute.
            if (parent is null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    public Vector3 LossyScale
    {
        get { Rebuild(); return lossyScale; }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Rebuild(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Inverted afresh on each read, so keep the result in a local when converting many
            // points.
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Starts from the fixed X axis, not the current right vector, so the previous rotation is
        // discarded, roll included.
        set => Rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writing the fields directly marks the subtree once instead of once per property.
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Uses rotation only, so length is kept, whereas TransformVector also applies scale. Unrotated
    /// at scale 2, (1,0,0) stays (1,0,0) here and becomes (2,0,0) there.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulers);
        // Multiplying on the right turns about the transform's own axes, on the left about the
        // world's.
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = localRotation * Quat.AngleAxis(angle, axis);
        else Rotation = Quat.AngleAxis(angle, axis) * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        // Only the offset from the point is turned: around (2,0,0), half a turn about Y takes
        // (3,0,0) to (1,0,0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation is
        // left alone.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, parent)) return;
        // Checked before anything changes, so a refused call leaves the tree intact. A cycle would
        // make Root and MarkDirty run forever.
        for (var p = newParent; p is not null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be parented under itself.");

        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        if (worldPositionStays)
        {
            // Must be read before the links change, because these getters go through the old
            // parent.
            wp = Position;
            wr = Rotation;
            ws = LossyScale;
        }

        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPosition = wp;
                localRotation = wr;
                localScale = ws;
            }
            else
            {
                Matrix4x4.Invert(newParent.LocalToWorldMatrix, out var inv);
                localPosition = Vector3.Transform(wp, inv);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * wr);
                var ps = newParent.LossyScale;
                // A world scale of 6 under a parent scale of 2 becomes a local scale of 3.
                localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        // Needed even when the local pose is kept, since a new parent alone changes the world
        // pose. The notification comes last, when links and pose are final.
        MarkDirty();
        GameObject.OnParentChanged();
    }

    /// <summary>
    /// A parent axis scaled to almost nothing cannot be divided out, so the world scale is kept
    /// instead of becoming infinite.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public int GetSiblingIndex()
    {
        if (parent is not null) return parent.children.IndexOf(this);
        var scene = GameObject.Scene;
        return scene is null ? 0 : scene.roots.IndexOf(GameObject);
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children;
        if (list is null) return;
        list.Remove(this);
        // Clamped after the removal, so Count means the end: among three siblings, int.MaxValue
        // becomes 2.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by name, or by a path of names joined with '/'.</summary>
    public Transform? Find(string path)
    {
        // Each name is matched against direct children only, and the first match is final, with no
        // return to a later sibling of the same name.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Each SetParent call shortens the list, which ends the loop; taking the last child avoids
    /// shifting the rest.
    /// </summary>
    public void DetachChildren()
    {
        while (children.Count > 0) children[^1].SetParent(null, true);
    }

    /// <summary>
    /// Also true for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>
    /// Does not stop at nodes that are already dirty, because version and HasChanged must register
    /// every change, even with no world read in between.
    /// </summary>
    internal void MarkDirty()
    {
        worldDirty = true;
        HasChanged = true;
        version++;
        if (staticWatcher is not null && !staticQueued) staticWatcher.OnStaticMoved(this);
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Rebuild()
    {
        if (!worldDirty) return;
        // Vectors multiply from the left, so scale applies first, then rotation, then translation:
        // x = 1 with scale 2 and offset 5 gives 7.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                    * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            // The parent's getter rebuilds it first if needed, so the recursion stops at the
            // nearest clean ancestor.
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            var ps = parent.LossyScale;
            lossyScale = new Vector3(ps.X * localScale.X, ps.Y * localScale.Y, ps.Z * localScale.Z);
        }
        worldDirty = false;
    }

    /// <summary>The pose fields that Instantiate copies.</summary>
    internal void CopyPoseFrom(Transform src)
    {
        // The parent is not copied, so under a different parent the same local values give a
        // different world pose.
        localPosition = src.localPosition;
        localRotation = src.localRotation;
        localScale = src.localScale;
        MarkDirty();
    }
}
