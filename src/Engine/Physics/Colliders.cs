using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>How a contact combines the friction of its two colliders; of two different modes the later one in
/// this list wins.</summary>
public enum PhysicMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>
/// A shape that takes part in physics. Under a <see cref="Rigidbody"/> (on the same object or a parent) it is
/// part of that body; otherwise it is static. A trigger reports overlaps and has no contact response.
/// </summary>
public abstract class Collider : Behaviour
{
    bool isTrigger;
    float friction = 0.6f;
    float bounciness;
    PhysicMaterialCombine frictionCombine;

    [NonSerialized] internal PhysicsSystem? system;
    [NonSerialized] internal Rigidbody? attached;
    [NonSerialized] internal JBody? ownBody;
    [NonSerialized] internal ColliderShape? shape;
    [NonSerialized] internal List<RigidBodyShape>? triangles;
    [NonSerialized] internal ulong firstShapeId = ulong.MaxValue, lastShapeId;
    [NonSerialized] internal int syncedVersion = int.MinValue;
    [NonSerialized] internal int staticIndex = -1, triggerIndex = -1;
    [NonSerialized] internal bool registered;
    [NonSerialized] internal bool shapeDirty = true;
    [NonSerialized] internal Vector3 builtScale = new(float.NaN);
    [NonSerialized] internal Vector3 bodyLocalPosition;
    [NonSerialized] internal Quaternion bodyLocalRotation = Quaternion.Identity;
    [NonSerialized] internal int pairCount;
    [NonSerialized] internal Vector3 localCenter;   // shape centre in body space, before the centre-of-mass shift
    // Trigger bookkeeping: the step this collider last looked for overlaps, and its place in the static-trigger grid.
    [NonSerialized] internal int scanStamp;
    [NonSerialized] internal bool needsScan;
    [NonSerialized] internal bool gridded, gridOversized;
    [NonSerialized] internal (int, int, int, int) gridCells;
    [NonSerialized] internal int gridQueryStamp;
    [NonSerialized] internal bool inDirtyList;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Changed();
        }
    }

    /// <summary>Friction of the surface; a contact combines both colliders' by <see cref="FrictionCombine"/>. A change
    /// reaches the contacts the collider already has.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            value = MathF.Max(0f, value);
            if (friction == value) return;
            friction = value;
            system?.OnMaterialChanged(this);
        }
    }

    /// <summary>How this collider's friction meets another's (the mean by default).</summary>
    public PhysicMaterialCombine FrictionCombine
    {
        get => frictionCombine;
        set
        {
            if (frictionCombine == value) return;
            frictionCombine = value;
            system?.OnMaterialChanged(this);
        }
    }

    /// <summary>Bounciness 0 (none) to 1; a contact uses the mean of both colliders.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { bounciness = Math.Clamp(value, 0f, 1f); system?.OnMaterialChanged(this); }
    }

    /// <summary>The body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            system?.Flush();
            return attached;
        }
    }

    /// <summary>World-space box around the collider (empty when it is not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            system?.Flush();
            if (shape is not null) return ToBounds(shape.WorldBoundingBox);
            if (triangles is { Count: > 0 })
            {
                var box = triangles[0].WorldBoundingBox;
                for (int i = 1; i < triangles.Count; i++)
                {
                    var b = triangles[i].WorldBoundingBox;
                    JBoundingBox.CreateMerged(in box, in b, out box);
                }
                return ToBounds(box);
            }
            return new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    static Bounds ToBounds(in JBoundingBox b)
    {
        Vector3 min = b.Min, max = b.Max;
        return new Bounds((min + max) * 0.5f, max - min);
    }

    internal bool HasShape => shape is not null || triangles is { Count: > 0 };

    /// <summary>Whether this collider contributes to its body's mass and inertia.</summary>
    internal bool HasMass => !isTrigger && shape is not null;

    /// <summary>Builds the untransformed shape for the given world scale, with its offset and turn in the collider's space.
    /// Null means no solid shape (a mesh without triangles, a wheel).</summary>
    internal abstract RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion turn);

    /// <summary>A concave mesh builds triangles instead of one convex shape.</summary>
    internal virtual bool IsConcave => false;

    /// <summary>Shape data changed: rebuilt before the next step or query.</summary>
    internal void Changed()
    {
        shapeDirty = true;
        system?.MarkDirty(this);
    }

    internal override void OnInternalEnable() => PhysicsSystem.For(Runtime.Current).Register(this);
    internal override void OnInternalDisable() => system?.Unregister(this);
    internal override void OnInternalDestroy() => system?.Unregister(this);
    internal override void OnInternalParentChanged() => system?.MarkDirty(this);
    internal override void OnInternalLayerChanged() => system?.OnLayerChanged(this);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>The solver shape of a collider, placed in its body's space.</summary>
internal sealed class ColliderShape(RigidBodyShape inner, Collider owner) : TransformedShape(inner, JVector.Zero)
{
    public readonly Collider Owner = owner;
}

/// <summary>One triangle of a concave mesh collider.</summary>
internal sealed class ColliderTriangle(TriangleMesh mesh, int index, Collider owner) : TriangleShape(mesh, index)
{
    public readonly Collider Owner = owner;
}

public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; Changed(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; Changed(); }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale, out Vector3 offset, out Quaternion turn)
    {
        offset = center * scale;
        turn = Quaternion.Identity;
        var s = Vector3.Max(Abs(size * scale), new Vector3(1e-4f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { center = value; Changed(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; Changed(); }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale, out Vector3 offset, out Quaternion turn)
    {
        offset = center * scale;
        turn = Quaternion.Identity;
        var a = Abs(scale);
        return new SphereShape(MathF.Max(1e-4f, MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z))));
    }
}

/// <summary>A capsule along the X (0), Y (1) or Z (2) axis; height is end to end, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;
    float height = 2f;
    int direction = 1;

    public Vector3 Center
    {
        get => center;
        set { center = value; Changed(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; Changed(); }
    }

    public float Height
    {
        get => height;
        set { height = value; Changed(); }
    }

    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "Capsule direction is 0, 1 or 2.");
            direction = value;
            Changed();
        }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale, out Vector3 offset, out Quaternion turn)
    {
        offset = center * scale;
        var a = Abs(scale);
        float axisScale, radiusScale;
        switch (direction)
        {
            case 0:
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                axisScale = a.X; radiusScale = MathF.Max(a.Y, a.Z);
                break;
            case 2:
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                axisScale = a.Z; radiusScale = MathF.Max(a.X, a.Y);
                break;
            default:
                turn = Quaternion.Identity;
                axisScale = a.Y; radiusScale = MathF.Max(a.X, a.Z);
                break;
        }
        float r = MathF.Max(1e-4f, MathF.Abs(radius) * radiusScale);
        float length = MathF.Max(0f, MathF.Abs(height) * axisScale - 2f * r);
        return new CapsuleShape(r, length);
    }
}

/// <summary>
/// A collider made from a mesh. Concave (triangles, one-sided: only front faces collide and are hit) on static
/// and kinematic bodies; <see cref="Convex"/> wraps the vertices in their hull, which dynamic bodies need.
/// Setting <see cref="SharedMesh"/> again, or uploading the mesh, rebuilds the collider.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? sharedMesh;
    bool convex;

    [NonSerialized] internal int builtMeshVersion = -1;
    [NonSerialized] bool warnedConcave;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; Changed(); }
    }

    public bool Convex
    {
        get => convex;
        set { convex = value; Changed(); }
    }

    internal override bool IsConcave
    {
        get
        {
            if (convex) return false;
            if (attached is not null && !attached.IsKinematic)
            {
                if (!warnedConcave)
                {
                    warnedConcave = true;
                    Debug.LogWarning("Mesh collider on '{0}' is concave under a dynamic body; using its convex hull.", GameObject.Name);
                }
                return false;
            }
            return true;
        }
    }

    internal int MeshVersion => sharedMesh is null ? -1 : sharedMesh.Version;

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion turn)
    {
        offset = Vector3.Zero;
        turn = Quaternion.Identity;
        builtMeshVersion = MeshVersion;
        var m = sharedMesh;
        if (m is null || m.Vertices.Length < 4) return null;
        var pts = new List<JVector>(m.Vertices.Length);
        foreach (var v in m.Vertices) pts.Add(v * scale);
        if (pts.Count > 64) pts = ShapeHelper.SampleHull(pts, 3);
        return new PointCloudShape(pts);
    }

    /// <summary>Triangles in the owner body's space (vertices scaled, moved and turned by the given placement).</summary>
    internal List<RigidBodyShape>? BuildTriangles(Vector3 scale, Vector3 translation, Quaternion rotation)
    {
        builtMeshVersion = MeshVersion;
        var m = sharedMesh;
        if (m is null || m.Triangles.Length < 3) return null;
        var v = m.Vertices;
        var t = m.Triangles;
        var tris = new JTriangle[t.Length / 3];
        for (int i = 0; i < tris.Length; i++)
        {
            Vector3 a = translation + Vector3.Transform(v[t[i * 3]] * scale, rotation);
            Vector3 b = translation + Vector3.Transform(v[t[i * 3 + 1]] * scale, rotation);
            Vector3 c = translation + Vector3.Transform(v[t[i * 3 + 2]] * scale, rotation);
            tris[i] = new JTriangle(a, b, c);
        }
        TriangleMesh tm;
        try { tm = new TriangleMesh(tris, ignoreDegenerated: true); }
        catch (TriangleMesh.DegenerateTriangleException) { return null; }
        int n = tm.Indices.Length;
        if (n == 0) return null;
        var list = new List<RigidBodyShape>(n);
        for (int i = 0; i < n; i++) list.Add(new ColliderTriangle(tm, i, this));
        return list;
    }
}
