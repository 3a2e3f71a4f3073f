/*
 * Ray, sweep and overlap queries against the solver's dynamic tree. A query calls Begin, which
 * flushes pending changes and stores the mask and trigger choice in fields that the cached filter
 * delegates read. The all-hits casts collect into qHits from inside the post filter and then merge
 * to one hit per collider, while overlaps walk the box candidates themselves and fill qColliders.
 * The returned lists are these shared fields, so a caller has to use or copy a result before the
 * next query.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsSystem
{
    // Query state read by the cached filter delegates (queries run on the main thread, one at a time).
    int qMask;
    bool qTriggers;
    bool qKeepStartOverlaps;
    /// <summary>
    /// Begin resets this to null, so a query that wants it has to set it afterwards.
    /// </summary>
    Jitter2.Dynamics.RigidBody? qSkipBody;
    readonly List<RaycastHit> qHits = new();
    readonly List<Collider> qColliders = new();
    DynamicTree.RayCastFilterPre? rayPre;
    DynamicTree.RayCastFilterPost? rayPostClosest, rayPostAll;
    DynamicTree.SweepCastFilterPre? sweepPre;
    DynamicTree.SweepCastFilterPost? sweepPostClosest, sweepPostAll;
    Vector3 qOrigin, qDirection;

    static readonly Comparison<RaycastHit> ByDistance = (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>
    /// The layer is tested as a bit. With qMask = 5 (bits 0 and 2) a collider on layer 2 passes, as
    /// 5 &amp; 4 = 4, and one on layer 1 fails, as 5 &amp; 2 = 0.
    /// </summary>
    bool Accepts(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c is null || !c.registered) return false;
        if (c.IsTrigger && !qTriggers) return false;
        if ((qMask & (1 << c.GameObject.Layer)) == 0) return false;
        // The cast relies on the owner check above: OwnerOf finds an owner only for ColliderShape
        // and ColliderTriangle, and both are added to bodies as shapes.
        if (qSkipBody is not null && ReferenceEquals(((RigidBodyShape)proxy).RigidBody, qSkipBody)) return false;
        return true;
    }

    void EnsureFilters()
    {
        // The delegates are made at the first query and kept; rayPre being set stands for the
        // whole set.
        if (rayPre is not null) return;
        rayPre = Accepts;
        // A ray that starts inside a shape does not hit it.
        rayPostClosest = r => r.Lambda > 0f;
        rayPostAll = r =>
        {
            if (r.Lambda > 0f && OwnerOf(r.Entity) is { } c)
                qHits.Add(new RaycastHit { Collider = c, Distance = r.Lambda, Normal = r.Normal, Point = qOrigin + qDirection * r.Lambda });
            // Rejecting the hit after noting it makes the tree go on to the other shapes instead
            // of settling on this one.
            return false;
        };
        sweepPre = Accepts;
        sweepPostClosest = r => r.Lambda > 0f;
        sweepPostAll = r =>
        {
            if (OwnerOf(r.Entity) is { } c && (r.Lambda > 0f || qKeepStartOverlaps))
                qHits.Add(MakeSweepHit(c, r.Lambda, r.PointB, r.Normal));
            return false;
        };
    }

    RaycastHit MakeSweepHit(Collider c, float lambda, Vector3 pointOnShape, Vector3 normal)
    {
        // A sweep that starts in overlap has no contact point to offer, so the hit faces straight
        // back along the cast.
        if (lambda <= 0f)
            return new RaycastHit { Collider = c, Distance = 0f, Point = Vector3.Zero, Normal = -qDirection };
        // The solver's sweep normal points from the swept shape into the one it hit; ours faces the caster.
        return new RaycastHit { Collider = c, Distance = lambda, Point = pointOnShape, Normal = -normal };
    }

    /// <summary>
    /// Has to run before a query sets its own options, because it resets them. The flush comes
    /// first so that colliders changed since the last step are in the tree. qOrigin and qDirection
    /// keep old values, so a cast whose filter reads them must set them before it starts.
    /// </summary>
    void Begin(int mask, QueryTriggerInteraction q)
    {
        Flush();
        EnsureFilters();
        qMask = mask;
        qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        qKeepStartOverlaps = false;
        qSkipBody = null;
        qHits.Clear();
    }

    /// <summary>
    /// Infinity and NaN both become float.MaxValue and negative distances become 0, so the tree
    /// gets a finite, non-negative length.
    /// </summary>
    static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : float.MaxValue;

    /// <summary>
    /// Scales to length one so that lambda is a distance: (0, 0, 5) becomes (0, 0, 1), and a lambda
    /// of 3 then means 3 units rather than 15. A zero or NaN length fails the comparison and
    /// returns false.
    /// </summary>
    static bool Direction(Vector3 d, out Vector3 unit)
    {
        float l = d.Length();
        unit = l > 1e-12f ? d / l : Vector3.Zero;
        return l > 1e-12f;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q,
        Jitter2.Dynamics.RigidBody? skipBody = null)
    {
        hit = default;
        if (!Direction(direction, out var dir)) return false;
        Begin(mask, q);
        qSkipBody = skipBody;
        if (!World.DynamicTree.RayCast(origin, dir, Limit(maxDistance), rayPre, rayPostClosest, out var proxy, out var normal, out var lambda))
            return false;
        var c = OwnerOf(proxy);
        if (c is null) return false;
        hit = new RaycastHit { Collider = c, Distance = lambda, Normal = normal, Point = origin + dir * lambda };
        return true;
    }

    internal List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        Begin(mask, q);
        // Begin has already emptied qHits, so a zero direction gives an empty list and not the
        // hits of the last query.
        if (!Direction(direction, out var dir)) return qHits;
        qOrigin = origin;
        qDirection = dir;
        // The post filter turns down each hit, so the return value and outputs say nothing; the
        // results are in qHits.
        World.DynamicTree.RayCast(origin, dir, Limit(maxDistance), rayPre, rayPostAll, out _, out _, out _);
        MergeByCollider();
        return qHits;
    }

    /// <summary>Shape casts. A shape that overlaps at the start is skipped by the closest-hit cast and listed
    /// first (distance 0, point zero) by the all-hits cast.</summary>
    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!Direction(direction, out var dir)) return false;
        Begin(mask, q);
        qDirection = dir;
        JVector pos = origin, d = dir;
        if (!World.DynamicTree.SweepCastSphere(MathF.Max(1e-4f, radius), pos, d, Limit(maxDistance), sweepPre, sweepPostClosest,
                out var proxy, out _, out var pb, out var normal, out var lambda))
            return false;
        var c = OwnerOf(proxy);
        if (c is null) return false;
        hit = MakeSweepHit(c, lambda, pb, normal);
        return true;
    }

    internal List<RaycastHit> SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        Begin(mask, q);
        if (!Direction(direction, out var dir)) return qHits;
        qDirection = dir;
        qKeepStartOverlaps = true;
        JVector pos = origin, d = dir;
        World.DynamicTree.SweepCastSphere(MathF.Max(1e-4f, radius), pos, d, Limit(maxDistance), sweepPre, sweepPostAll,
            out _, out _, out _, out _, out _);
        MergeByCollider();
        return qHits;
    }

    /// <summary>
    /// Serves both capsule casts. With all set, hit stays default, the results are left in qHits
    /// and the return value tells whether there are any.
    /// </summary>
    internal bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int mask, QueryTriggerInteraction q, bool all)
    {
        hit = default;
        Begin(mask, q);
        if (!Direction(direction, out var dir)) return false;
        qDirection = dir;
        qKeepStartOverlaps = all;
        var axis = point2 - point1;
        // Half the distance between the two end points, without the round caps: points (0, 0, 0)
        // and (0, 2, 0) give half = 1 and a centre of (0, 1, 0).
        float half = axis.Length() * 0.5f;
        // The capsule lies along its own Y axis and is turned onto the segment. Points that
        // coincide give no direction, so it stays unturned.
        var rot = half > 1e-6f ? Quat.FromToRotation(Vector3.UnitY, axis) : Quaternion.Identity;
        JQuaternion orientation = rot;
        JVector pos = (point1 + point2) * 0.5f, d = dir;
        bool found = World.DynamicTree.SweepCastCapsule(MathF.Max(1e-4f, radius), half, orientation, pos, d, Limit(maxDistance),
            sweepPre, all ? sweepPostAll : sweepPostClosest, out var proxy, out _, out var pb, out var normal, out var lambda);
        if (all)
        {
            MergeByCollider();
            return qHits.Count > 0;
        }
        if (!found || OwnerOf(proxy) is not { } c) return false;
        hit = MakeSweepHit(c, lambda, pb, normal);
        return true;
    }

    internal List<RaycastHit> CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int mask,
        QueryTriggerInteraction q)
    {
        CapsuleCast(point1, point2, radius, direction, out _, maxDistance, mask, q, all: true);
        return qHits;
    }

    /// <summary>One hit per collider (mesh triangles report separately), nearest first.</summary>
    void MergeByCollider()
    {
        qHits.Sort(ByDistance);
        // After the sort, an equal collider further forward is at least as near, so the later one
        // goes: A at 1, B at 2, A at 3 becomes A at 1, B at 2. Walking from the end keeps removals
        // from shifting entries still to be visited.
        for (int i = qHits.Count - 1; i > 0; i--)
        {
            var c = qHits[i].Collider;
            for (int k = 0; k < i; k++)
                if (ReferenceEquals(qHits[k].Collider, c)) { qHits.RemoveAt(i); break; }
        }
    }

    internal List<Collider> OverlapSphere(Vector3 centre, float radius, int mask, QueryTriggerInteraction q)
    {
        var s = SupportPrimitives.CreateSphere(MathF.Max(1e-4f, radius));
        var box = new JBoundingBox(centre - new Vector3(radius), centre + new Vector3(radius));
        return Overlap(ref s, JQuaternion.Identity, centre, box, mask, q, firstOnly: false);
    }

    internal List<Collider> OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion orientation, int mask, QueryTriggerInteraction q)
    {
        var he = Collider.Abs(halfExtents);
        var s = SupportPrimitives.CreateBox(he);
        // World box of the turned box: the absolute rotation matrix applied to the half extents.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        // Half extents (2, 1, 1) turned 90 degrees about Y give r = (1, 1, 2): the long side now
        // lies along Z.
        var r = new Vector3(
            MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
            MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
            MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
        var box = new JBoundingBox(centre - r, centre + r);
        return Overlap(ref s, orientation, centre, box, mask, q, firstOnly: false);
    }

    internal bool CheckSphere(Vector3 centre, float radius, int mask, QueryTriggerInteraction q)
    {
        var s = SupportPrimitives.CreateSphere(MathF.Max(1e-4f, radius));
        var box = new JBoundingBox(centre - new Vector3(radius), centre + new Vector3(radius));
        return Overlap(ref s, JQuaternion.Identity, centre, box, mask, q, firstOnly: true).Count > 0;
    }

    /// <summary>
    /// Works in two stages: the tree returns shapes whose boxes meet the given box, then the narrow
    /// phase tests the real shapes. Query takes no filter here, so Accepts is called by hand on
    /// each candidate.
    /// </summary>
    List<Collider> Overlap<T>(ref T support, JQuaternion orientation, JVector position, JBoundingBox box, int mask,
        QueryTriggerInteraction q, bool firstOnly) where T : struct, ISupportMappable
    {
        Begin(mask, q);
        qColliders.Clear();
        overlapCandidates.Clear();
        World.DynamicTree.Query(overlapCandidates, box);
        for (int i = 0; i < overlapCandidates.Count; i++)
        {
            var proxy = overlapCandidates[i];
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            var c = OwnerOf(proxy)!;
            // A concave mesh turns up once per triangle. Looking for its collider first avoids
            // both a double entry and a needless exact test.
            if (qColliders.Contains(c)) continue;
            if (!NarrowPhase.Overlap(support, shape, orientation, body.Orientation, position, body.Position)) continue;
            qColliders.Add(c);
            if (firstOnly) break;
        }
        return qColliders;
    }
}
