/*
 * Static front door to the physics of the running game: calls end up in the PhysicsSystem that
 * belongs to Runtime.Current, and the class keeps no state of its own. The overloads differ in how
 * they take the ray, whether they hand back hit details, and how results are returned. Single-hit
 * queries return a bool, the array forms turn the system's list into a new array, and the NonAlloc
 * forms pass that list through Copy into the caller's buffer. Linecast first turns its two points
 * into a unit direction and a length, then runs as an ordinary ray.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Scene queries and global physics settings of the current runtime. Every query takes a layer mask
/// (default: every layer but "Ignore Raycast") and a trigger policy; by default queries hit triggers
/// (<see cref="QueriesHitTriggers"/>). A ray or cast that starts inside a collider does not hit that collider.
/// The array-returning queries allocate; the NonAlloc ones fill the caller's buffer.
/// </summary>
public static class Physics
{
    /// <summary>
    /// Short names for the optional parameters below. They have to be constants, because C# accepts
    /// only compile-time constants as default arguments.
    /// </summary>
    const float Infinity = float.PositiveInfinity;
    /// <summary>
    /// All bits set except bit 2. OverlapSphere and OverlapBox don't use it: they default to
    /// LayerMask.AllLayers, so with default arguments they also consider layer 2, while
    /// CheckSphere, the rays and the casts leave it out.
    /// </summary>
    const int Default = LayerMask.DefaultRaycastLayers;
    /// <summary>
    /// Leaves the trigger decision to QueriesHitTriggers; a caller overrides it for one query by
    /// passing another value.
    /// </summary>
    const QueryTriggerInteraction Global = QueryTriggerInteraction.UseGlobal;

    /// <summary>
    /// Looked up again at each use and not cached, so queries and settings follow Runtime.Current
    /// when it changes. Code that makes several calls which must reach the same system should keep
    /// the result in a local, as the Gravity setter does.
    /// </summary>
    static PhysicsSystem S => PhysicsSystem.For(Runtime.Current);

    /// <summary>
    /// Belongs to the current runtime's system, so setting it leaves the gravity of another
    /// runtime's system as it was.
    /// </summary>
    public static Vector3 Gravity
    {
        get => S.gravity;
        set
        {
            // Fetched once so that the new value and the wake-up go to the same system. Without
            // WakeAll, bodies already asleep would stay where they are and not react to the new
            // gravity until something else woke them.
            var s = S;
            s.gravity = value;
            s.WakeAll();
        }
    }

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers. Default true.</summary>
    public static bool QueriesHitTriggers
    {
        // Read from and stored in the current runtime's system, so the setting is not shared
        // between runtimes.
        get => S.queriesHitTriggers;
        set => S.queriesHitTriggers = value;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => S.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        // The cast to uint folds both range checks into one: -1 becomes 4294967295 and fails the
        // same test as 32 does. Bad layers throw here before the system is asked.
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0-31.");
        // The system answers whether the layers do collide, so the result is turned round: true
        // here means the pair is ignored.
        return !S.LayersCollide(layer1, layer2);
    }

    /// <summary>Layers that the given layer collides with, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer) => S.CollisionMaskOf(layer);

    // ------------------------------------------------------------------ rays

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = Infinity, int layerMask = Default,
        QueryTriggerInteraction queryTriggerInteraction = Global)
        => S.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The nearest-hit form the simpler overloads mirror; they pass the same arguments and discard
    /// the hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = Infinity,
        int layerMask = Default, QueryTriggerInteraction queryTriggerInteraction = Global)
        => S.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = Infinity, int layerMask = Default,
        QueryTriggerInteraction queryTriggerInteraction = Global)
        => S.Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = Infinity, int layerMask = Default,
        QueryTriggerInteraction queryTriggerInteraction = Global)
        => S.Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = Infinity, int layerMask = Default,
        QueryTriggerInteraction queryTriggerInteraction = Global)
        => S.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction).ToArray();

    /// <summary>
    /// Goes through the vector overload, so it returns the same order and also allocates a new
    /// array per call.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = Infinity, int layerMask = Default,
        QueryTriggerInteraction queryTriggerInteraction = Global)
        => RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Like <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> into <paramref name="results"/>; returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = Infinity, int layerMask = Default,
        QueryTriggerInteraction queryTriggerInteraction = Global)
        => Copy(S.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction), results);

    /// <summary>
    /// Takes the same nearest-first list as RaycastAll but skips the array. When the buffer is too
    /// small, the hits that get lost are therefore the farthest ones.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = Infinity,
        int layerMask = Default, QueryTriggerInteraction queryTriggerInteraction = Global)
        => Copy(S.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction), results);

    /// <summary>Is anything between the two points?</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = Default, QueryTriggerInteraction queryTriggerInteraction = Global)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = Default,
        QueryTriggerInteraction queryTriggerInteraction = Global)
    {
        // Points (0,0,0) and (0,3,4) give a length of 5 and the direction (0, 0.6, 0.8), and the
        // ray is then limited to 5 units so that it does not look past the end point.
        var d = end - start;
        float len = d.Length();
        // Points that coincide have no direction, and dividing by a length of zero would feed NaN
        // into the query. Such a line counts as hitting nothing, even when the point lies inside a
        // collider.
        if (len < 1e-9f) { hitInfo = default; return false; }
        return S.Raycast(start, d / len, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    // ------------------------------------------------------------------ shape casts

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = Infinity,
        int layerMask = Default, QueryTriggerInteraction queryTriggerInteraction = Global)
        => S.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Tells only whether something was hit. The out overload gives the hit itself.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, float maxDistance = Infinity, int layerMask = Default,
        QueryTriggerInteraction queryTriggerInteraction = Global)
        => S.SphereCast(ray.Origin, radius, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = Infinity, int layerMask = Default,
        QueryTriggerInteraction queryTriggerInteraction = Global)
        => S.SphereCast(ray.Origin, radius, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the sphere sweeps into, nearest first; those it overlaps at the start come first
    /// with distance 0, point zero and the normal against the sweep.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = Infinity,
        int layerMask = Default, QueryTriggerInteraction queryTriggerInteraction = Global)
        => S.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction).ToArray();

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = Infinity, int layerMask = Default,
        QueryTriggerInteraction queryTriggerInteraction = Global)
        => SphereCastAll(ray.Origin, radius, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Overlapping colliders come first in the list with distance 0, so in a short buffer they take
    /// the places ahead of those met further along the sweep.
    /// </summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results,
        float maxDistance = Infinity, int layerMask = Default, QueryTriggerInteraction queryTriggerInteraction = Global)
        => Copy(S.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction), results);

    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = Infinity,
        int layerMask = Default, QueryTriggerInteraction queryTriggerInteraction = Global)
        => SphereCastNonAlloc(ray.Origin, radius, ray.Direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = Infinity, int layerMask = Default, QueryTriggerInteraction queryTriggerInteraction = Global)
        => S.CapsuleCast(point1, point2, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction, all: false);

    /// <summary>
    /// Same sweep as the overload above, with the hit dropped. Both pass all: false, as they need a
    /// single hit and not the whole list.
    /// </summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = Infinity,
        int layerMask = Default, QueryTriggerInteraction queryTriggerInteraction = Global)
        => S.CapsuleCast(point1, point2, radius, direction, out _, maxDistance, layerMask, queryTriggerInteraction, all: false);

    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction,
        float maxDistance = Infinity, int layerMask = Default, QueryTriggerInteraction queryTriggerInteraction = Global)
        => S.CapsuleCastAll(point1, point2, radius, direction, maxDistance, layerMask, queryTriggerInteraction).ToArray();

    // ------------------------------------------------------------------ overlaps

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = Global)
        => S.OverlapSphere(position, radius, layerMask, queryTriggerInteraction).ToArray();

    /// <summary>
    /// The return value counts what was written, not what was found. If it equals the buffer
    /// length, more colliders may overlap the sphere.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = Global)
        => Copy(S.OverlapSphere(position, radius, layerMask, queryTriggerInteraction), results);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = Global)
        => S.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction).ToArray();

    /// <summary>
    /// Box aligned with the world axes. It has no mask parameter, so it uses the defaults of the
    /// full overload: all layers and the global trigger policy.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents)
        => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>
    /// The buffer comes before the orientation, and the orientation must be given; pass
    /// Quaternion.Identity for a box that is not turned.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = LayerMask.AllLayers, QueryTriggerInteraction queryTriggerInteraction = Global)
        => Copy(S.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction), results);

    /// <summary>Does anything overlap the sphere?</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = Default,
        QueryTriggerInteraction queryTriggerInteraction = Global)
        => S.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Shared end of the NonAlloc queries. Slots after the returned count are not cleared and may
    /// still hold results of an earlier query, so callers must read just the first n entries.
    /// </summary>
    static int Copy<T>(List<T> from, T[] to)
    {
        // The smaller count wins: 7 results into a buffer of 4 writes 4 and returns 4, dropping
        // the last three of the list, and an empty buffer returns 0.
        int n = Math.Min(from.Count, to.Length);
        for (int i = 0; i < n; i++) to[i] = from[i];
        return n;
    }
}
