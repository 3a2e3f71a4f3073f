/*
 * A path is flattened into sample points with a running length for each, and every query by
 * distance works on that table. Build makes the table lazily, in the object's local space, and the
 * public methods convert to and from world space through the Transform. PathCart registers with
 * TimelineSystem while enabled; the system calls Advance, which moves Position by speed and places
 * the object on the path.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A path of points in the object's space, straight between them or a smooth curve through them.
/// Positions along it are distances in path units (world units for an unscaled path object).
/// </summary>
public sealed class TrackPath : Component
{
    public List<Vector3> Points = new();
    public bool Smooth = true;
    public bool Looped;
    /// <summary>Samples per segment for measuring the curve.</summary>
    public int Resolution = 16;

    /// <summary>
    /// Parallel to lengths: lengths[i] is the distance from the start to samples[i] along the
    /// straight pieces, so it never decreases.
    /// </summary>
    [NonSerialized] Vector3[] samples = [];
    [NonSerialized] float[] lengths = [];
    /// <summary>
    /// No point count equals -1, so that value forces a rebuild. Moving a point in place or
    /// changing Resolution is not noticed without Invalidate.
    /// </summary>
    [NonSerialized] int builtCount = -1;
    [NonSerialized] bool builtSmooth, builtLooped;

    public TrackPath SetPoints(params Vector3[] points)
    {
        Points.Clear();
        Points.AddRange(points);
        Invalidate();
        return this;
    }

    /// <summary>Call after editing the points in place.</summary>
    public void Invalidate() => builtCount = -1;

    public float Length
    {
        get
        {
            Build();
            return lengths.Length == 0 ? 0f : lengths[^1];
        }
    }

    /// <summary>Wraps a distance onto a looped path, clamps it onto an open one.</summary>
    public float Standardize(float distance)
    {
        float len = Length;
        if (len <= 0f) return 0f;
        if (Looped)
        {
            // The remainder keeps the sign of the distance: on a length of 10, -3 stays -3 and
            // becomes 7, while 10 itself becomes 0.
            distance %= len;
            return distance < 0f ? distance + len : distance;
        }
        return Math.Clamp(distance, 0f, len);
    }

    public Vector3 EvaluatePosition(float distance) => Transform.TransformPoint(LocalAt(distance, out _));

    public Vector3 EvaluateTangent(float distance)
    {
        LocalAt(distance, out var tangent);
        var w = Transform.TransformDirection(tangent);
        // Coinciding samples give a zero tangent, which cannot be normalized, so the object's
        // forward stands in.
        return w.LengthSquared() > 1e-12f ? Vector3.Normalize(w) : Transform.Forward;
    }

    public Quaternion EvaluateOrientation(float distance) => Quat.LookRotation(EvaluateTangent(distance), Transform.Up);

    /// <summary>The distance along the path of the point nearest to a world position.</summary>
    public float FindClosestDistance(Vector3 world)
    {
        Build();
        if (samples.Length == 0) return 0f;
        var p = Transform.InverseTransformPoint(world);
        float best = float.MaxValue, at = 0f;
        for (int i = 0; i + 1 < samples.Length; i++)
        {
            var a = samples[i];
            var b = samples[i + 1];
            var ab = b - a;
            float l2 = ab.LengthSquared();
            // Projects the point onto the piece and clamps to its ends; a piece without length
            // counts as its start point.
            float t = l2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
            float d = Vector3.DistanceSquared(a + ab * t, p);
            // The same fraction is applied to the lengths to get a distance. On a tie the earlier
            // piece wins.
            if (d < best) { best = d; at = lengths[i] + (lengths[i + 1] - lengths[i]) * t; }
        }
        return at;
    }

    Vector3 LocalAt(float distance, out Vector3 tangent)
    {
        Build();
        tangent = Vector3.UnitZ;
        if (samples.Length == 0) return Vector3.Zero;
        if (samples.Length == 1) return samples[0];
        float d = Standardize(distance);
        int lo = Array.BinarySearch(lengths, d);
        // A miss returns the complement of the next larger index, so one less is the piece's
        // start. With lengths 0, 4, 10 and distance 6 the search gives ~2, so lo is 1 and t is 2 /
        // 6.
        if (lo < 0) lo = ~lo - 1;
        // A distance equal to the full length finds the last sample, which starts no piece; the
        // clamp uses the piece before it with t = 1.
        lo = Math.Clamp(lo, 0, samples.Length - 2);
        float seg = lengths[lo + 1] - lengths[lo];
        float t = seg <= 1e-9f ? 0f : (d - lengths[lo]) / seg;
        tangent = samples[lo + 1] - samples[lo];
        return Vector3.Lerp(samples[lo], samples[lo + 1], t);
    }

    void Build()
    {
        if (builtCount == Points.Count && builtSmooth == Smooth && builtLooped == Looped) return;
        builtCount = Points.Count;
        builtSmooth = Smooth;
        builtLooped = Looped;
        int n = Points.Count;
        if (n == 0) { samples = []; lengths = []; return; }
        // A looped path has one more segment, from the last point back to the first.
        int segments = Looped ? n : n - 1;
        int res = Smooth ? Math.Max(1, Resolution) : 1;
        // Each segment adds its start and inner samples but not its end, which the next one adds;
        // the final point follows the loop. Four open points at resolution 16 give 3 * 16 + 1 = 49
        // samples.
        var s = new List<Vector3>(segments * res + 1);
        for (int i = 0; i < segments; i++)
            for (int k = 0; k < res; k++)
                s.Add(Point(i, (float)k / res));
        s.Add(Looped ? Points[0] : Points[n - 1]);
        samples = s.ToArray();
        lengths = new float[samples.Length];
        for (int i = 1; i < samples.Length; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
    }

    Vector3 P(int i)
    {
        int n = Points.Count;
        // The second remainder handles negative indices: -1 of 4 points gives 3. An open path
        // repeats its end points instead, so the curve has neighbours there.
        if (Looped) return Points[((i % n) + n) % n];
        return Points[Math.Clamp(i, 0, n - 1)];
    }

    Vector3 Point(int seg, float t)
    {
        var p1 = P(seg);
        var p2 = P(seg + 1);
        if (!Smooth) return Vector3.Lerp(p1, p2, t);
        var p0 = P(seg - 1);
        var p3 = P(seg + 2);
        float t2 = t * t, t3 = t2 * t;
        // Catmull-Rom through p1 and p2.
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

/// <summary>Rides a path at a speed in path units per second (scaled time), facing along it.</summary>
public sealed class PathCart : Behaviour
{
    public TrackPath? Path;
    /// <summary>Distance along the path.</summary>
    public float Position;
    public float Speed;

    [NonSerialized] internal bool registered;

    internal override void OnInternalEnable()
    {
        Runtime.Current.GetSystem<TimelineSystem>()!.Add(this);
        // Places the cart at once, without waiting for the next Advance.
        Place();
    }

    internal override void OnInternalDisable() => Runtime.Current.GetSystem<TimelineSystem>()!.Remove(this);

    internal void Advance(float dt)
    {
        if (Path is null || !Path) return;
        // Place runs even when the cart stands still, so it follows a path object that moves.
        if (Speed != 0f && dt > 0f) Position = Path.Standardize(Position + Speed * dt);
        Place();
    }

    /// <summary>Puts the cart where its position says, now.</summary>
    public void Place()
    {
        if (Path is null || !Path) return;
        Position = Path.Standardize(Position);
        Transform.SetPositionAndRotation(Path.EvaluatePosition(Position), Path.EvaluateOrientation(Position));
    }
}
