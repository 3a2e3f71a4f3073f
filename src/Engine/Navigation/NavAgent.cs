using System.Numerics;

namespace Engine;

/// <summary>
/// Lets a body other than the transform follow an agent (a rigid body, set up by physics): while an agent
/// drives, the body is kinematic and moved to the agent's pose; when the agent lets go, the body gets its
/// own flag back and the agent's last velocity.
/// </summary>
public interface INavBodyLink
{
    /// <summary>The agent on <paramref name="go"/> starts driving; return false when there is no body.</summary>
    bool Acquire(GameObject go);
    void Move(GameObject go, Vector3 position, Quaternion rotation);
    void Release(GameObject go, Vector3 velocity);
}

/// <summary>
/// Walks its object over the navigation mesh to a destination: plans a path, steers along its corners with
/// acceleration, turns towards its heading, and stops inside its stopping distance.
/// </summary>
public sealed class NavAgent : Behaviour
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;
    public float StoppingDistance;
    public bool AutoBraking = true;
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>Height of the object's origin above the mesh.</summary>
    public float BaseOffset;
    public int AreaMask = NavMesh.AllAreas;
    /// <summary>Off: the agent holds its position (and plans, but does not move).</summary>
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;
    /// <summary>Steers round other agents and keeps its radius clear of them; off, others still keep clear of it.</summary>
    public bool Avoidance = true;

    /// <summary>Set by physics for every world; null keeps agents moving transforms only.</summary>
    public static INavBodyLink? BodyLink { get; set; }

    // Replanning: a goal that moves less than this keeps the current path.
    const float ReplanDistance = 0.1f;
    const float PartialReplanInterval = 0.25f;
    const float CornerReach = 0.05f;

    [NonSerialized] internal bool registered;
    [NonSerialized] readonly NavMeshPath path = new();
    [NonSerialized] bool hasPath;
    [NonSerialized] int corner;
    [NonSerialized] Vector3 destination, plannedGoal;
    [NonSerialized] Vector3 velocity, desired;
    [NonSerialized] Vector3 nextPosition;
    [NonSerialized] bool onMesh;
    [NonSerialized] bool stopped;
    [NonSerialized] bool arrived;
    [NonSerialized] int meshVersion = -1;
    [NonSerialized] float sinceReplan;
    [NonSerialized] bool bodyHeld;
    [NonSerialized] bool warned;
    [NonSerialized] internal int crowdIndex = -1;

    static NavigationSystem Sys => Runtime.Current.GetSystem<NavigationSystem>()!;

    internal override void OnInternalEnable()
    {
        Sys.Add(this);
        Snap(Transform.Position - new Vector3(0, BaseOffset, 0));
        if (BodyLink is not null && !bodyHeld) bodyHeld = BodyLink.Acquire(GameObject);
    }

    internal override void OnInternalDisable()
    {
        Sys.Remove(this);
        if (bodyHeld)
        {
            bodyHeld = false;
            BodyLink?.Release(GameObject, velocity);
        }
        // A disabled agent forgets its path, as a fresh one would.
        ClearPath();
        velocity = Vector3.Zero;
    }

    internal override void OnInternalDestroy() => Sys.Remove(this);

    public bool IsOnNavMesh => IsLive && onMesh;
    public bool HasPath => hasPath;
    /// <summary>Paths are planned at once; never pending.</summary>
    public bool PathPending => false;
    public NavMeshPath Path => path;
    public NavPathStatus PathStatus => hasPath ? path.Status : NavPathStatus.Invalid;
    public Vector3 Destination => hasPath ? path.corners[^1] : destination;
    public Vector3 Velocity => velocity;
    public Vector3 DesiredVelocity => desired;
    public Vector3 NextPosition => nextPosition;
    public Vector3 SteeringTarget => hasPath ? path.corners[Math.Min(corner, path.corners.Count - 1)] : nextPosition;

    public bool IsStopped
    {
        get => stopped;
        set
        {
            stopped = value;
            if (value) velocity = Vector3.Zero;
        }
    }

    /// <summary>Along the path to its end; infinite without a path, so "close enough" never holds for an agent going nowhere.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath) return float.PositiveInfinity;
            var c = path.corners;
            int i = Math.Min(corner, c.Count - 1);
            float d = Vector3.Distance(Feet, c[i]);
            for (int k = i + 1; k < c.Count; k++) d += Vector3.Distance(c[k - 1], c[k]);
            return d;
        }
    }

    internal Vector3 Feet => nextPosition;

    bool Snap(Vector3 pos)
    {
        int p = Sys.Nearest(pos, MathF.Max(2f, Radius * 4f), AreaMask, out var q, out _);
        onMesh = p >= 0;
        nextPosition = onMesh ? q : pos;
        meshVersion = Sys.Version;
        if (onMesh) warned = false;
        return onMesh;
    }

    // One complaint per agent until it is back on the mesh: enemy code asks every frame.
    void WarnOnce(string format)
    {
        if (warned) return;
        warned = true;
        Debug.LogWarning(format, GameObject.Name);
    }

    /// <summary>
    /// Heads for a point. Cheap to call every frame: it plans again only when the goal moved, the mesh
    /// changed or a partial path ran out.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsLive)
        {
            WarnOnce("SetDestination can only be called on an active agent that is on a navigation mesh ({0}).");
            return false;
        }
        if (meshVersion != Sys.Version) { Snap(UpdatePosition ? Transform.Position - new Vector3(0, BaseOffset, 0) : nextPosition); ClearPath(); }
        if (!onMesh && !Snap(Transform.Position - new Vector3(0, BaseOffset, 0)))
        {
            destination = target;
            WarnOnce("SetDestination: agent '{0}' is not on a navigation mesh.");
            return false;
        }
        destination = target;
        bool moved = Vector3.DistanceSquared(target, plannedGoal) > ReplanDistance * ReplanDistance;
        bool ranOut = hasPath && path.Status == NavPathStatus.Partial && corner >= path.corners.Count - 1 && sinceReplan >= PartialReplanInterval;
        if (hasPath && !moved && !ranOut) return true;
        return Plan(target);
    }

    bool Plan(Vector3 target)
    {
        sinceReplan = 0f;
        plannedGoal = target;
        if (!NavMesh.CalculatePath(nextPosition, target, AreaMask, path) || path.corners.Count < 2)
        {
            hasPath = false;
            return false;
        }
        hasPath = true;
        arrived = false;
        corner = 1;
        return true;
    }

    /// <summary>Follows a path planned elsewhere.</summary>
    public bool SetPath(NavMeshPath p)
    {
        if (p.Status == NavPathStatus.Invalid || p.corners.Count < 2) { ClearPath(); return false; }
        path.corners.Clear();
        path.corners.AddRange(p.corners);
        path.Status = p.Status;
        hasPath = true;
        arrived = false;
        corner = 1;
        plannedGoal = destination = p.corners[^1];
        return true;
    }

    public bool CalculatePath(Vector3 target, NavMeshPath into) => NavMesh.CalculatePath(nextPosition, target, AreaMask, into);

    public void ResetPath() => ClearPath();

    void ClearPath()
    {
        hasPath = false;
        path.ClearCorners();
        corner = 0;
        arrived = false;
        plannedGoal = new Vector3(float.MaxValue);
    }

    /// <summary>Puts the agent at a point on the mesh at once, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        ClearPath();
        velocity = Vector3.Zero;
        if (!Snap(position)) return false;
        Place(nextPosition, Transform.Rotation);
        return true;
    }

    /// <summary>Moves by an offset over the mesh, without a path.</summary>
    public void Move(Vector3 offset)
    {
        if (!onMesh) return;
        Constrain(nextPosition + offset);
        if (UpdatePosition) Place(nextPosition, Transform.Rotation);
    }

    void Place(Vector3 feet, Quaternion rot)
    {
        var pos = feet + new Vector3(0, BaseOffset, 0);
        if (bodyHeld && BodyLink is not null) BodyLink.Move(GameObject, pos, rot);
        else
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
    }

    void Constrain(Vector3 want)
    {
        int p = Sys.Nearest(want, MathF.Max(1f, Radius * 2f), AreaMask, out var q, out _);
        if (p >= 0) nextPosition = q;
    }

    internal void Step(float dt)
    {
        sinceReplan += dt;
        if (meshVersion != Sys.Version)
        {
            var goal = destination;
            bool had = hasPath;
            Snap(UpdatePosition ? Transform.Position - new Vector3(0, BaseOffset, 0) : nextPosition);
            ClearPath();
            if (had && onMesh) Plan(goal);
        }
        if (!onMesh) return;

        // Held in place: follow wherever others put the object, move nothing.
        if (!UpdatePosition)
        {
            nextPosition = Transform.Position - new Vector3(0, BaseOffset, 0);
            velocity = desired = Vector3.Zero;
            return;
        }
        // Something else moved the object: carry on from there.
        var feet = Transform.Position - new Vector3(0, BaseOffset, 0);
        if (Vector3.DistanceSquared(feet, nextPosition) > 1e-6f) Constrain(feet);

        desired = Vector3.Zero;
        if (hasPath && !stopped && !arrived && dt > 0f)
        {
            var c = path.corners;
            while (corner < c.Count - 1 && NavGeom.Dist2D(nextPosition, c[corner]) < CornerReach) corner++;
            float remaining = RemainingDistance;
            // Come to rest just inside the stopping distance, so "remaining < stopping distance" holds on arrival.
            float stopAt = StoppingDistance > 0f ? MathF.Max(0f, StoppingDistance - 0.05f) : 0f;
            float toGo = remaining - stopAt;
            if (toGo <= 1e-3f)
            {
                arrived = true;
                velocity = Vector3.Zero;
            }
            else
            {
                var dir = c[corner] - nextPosition;
                dir.Y = 0f;
                float len = dir.Length();
                if (len > 1e-6f) dir /= len;
                float speed = Speed;
                if (AutoBraking && Acceleration > 0f) speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * toGo));
                desired = dir * speed;
                var steer = Avoidance ? Sys.Avoid(this, desired) : desired;
                velocity = MoveTowards(velocity, steer, Acceleration > 0f ? Acceleration * dt : float.MaxValue);
                var step = velocity * dt;
                float stepLen = step.Length();
                // Never past the corner we steer at, nor past the stop point.
                float limit = MathF.Min(corner == c.Count - 1 ? toGo : float.MaxValue, MathF.Max(len, stepLen));
                if (stepLen > limit && stepLen > 0f) step *= limit / stepLen;
                Constrain(nextPosition + step);
                if (corner == c.Count - 1 && RemainingDistance - stopAt <= 1e-3f)
                {
                    arrived = true;
                    velocity = Vector3.Zero;
                }
            }
        }
        else if (!hasPath || stopped || arrived)
        {
            velocity = MoveTowards(velocity, Vector3.Zero, (Acceleration > 0f ? Acceleration : 1000f) * dt);
        }

        var rot = Transform.Rotation;
        if (UpdateRotation && dt > 0f)
        {
            var look = velocity.LengthSquared() > 0.01f ? velocity : desired;
            look.Y = 0f;
            if (look.LengthSquared() > 1e-6f)
            {
                var want = Quat.LookRotation(look, Vector3.UnitY);
                rot = RotateTowards(rot, want, AngularSpeed * dt);
            }
        }
        Place(nextPosition, rot);
    }

    internal bool CanBePushed => Avoidance && UpdatePosition && onMesh && IsLive;

    /// <summary>Shoved aside by the crowd: slides over the mesh, keeps its path.</summary>
    internal void Nudge(Vector3 offset)
    {
        var before = nextPosition;
        Constrain(nextPosition + offset);
        if (nextPosition != before) Place(nextPosition, Transform.Rotation);
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        float l = d.Length();
        return l <= maxDelta || l < 1e-9f ? to : from + d / l * maxDelta;
    }

    static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        float angle = 2f * MathF.Acos(dot) * Quat.Rad2Deg;
        if (angle <= maxDegrees || angle < 1e-3f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}

/// <summary>Puts navigation data into the world while it is enabled (scene content owns its meshes this way).</summary>
public sealed class NavMeshSurface : Behaviour
{
    public NavMeshData? Data;

    [NonSerialized] NavMeshDataInstance instance;

    internal override void OnInternalEnable()
    {
        if (Data is not null) instance = NavMesh.AddNavMeshData(Data);
    }

    internal override void OnInternalDisable()
    {
        if (instance.id != 0) NavMesh.RemoveNavMeshData(instance);
        instance = default;
    }
}
