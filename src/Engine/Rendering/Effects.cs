using System.Numerics;

namespace Engine;

/// <summary>Width and colour along a strip, shared by lines and trails.</summary>
public abstract class StripRenderer : Renderer
{
    public float StartWidth = 1f;
    public float EndWidth = 1f;
    public float WidthMultiplier = 1f;
    /// <summary>Width curve as (position 0..1 along the strip, width) keys; empty uses start and end widths.</summary>
    public Vector2[] WidthCurveKeys = [];
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;

    public float WidthAt(float t)
    {
        float w;
        var k = WidthCurveKeys;
        if (k.Length == 0) w = StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f);
        else if (t <= k[0].X) w = k[0].Y;
        else if (t >= k[^1].X) w = k[^1].Y;
        else
        {
            int i = 1;
            while (i < k.Length - 1 && k[i].X < t) i++;
            float span = k[i].X - k[i - 1].X;
            float f = span > 1e-6f ? (t - k[i - 1].X) / span : 0f;
            w = k[i - 1].Y + (k[i].Y - k[i - 1].Y) * f;
        }
        return w * WidthMultiplier;
    }

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    public void SetWidthCurve(params Vector2[] keys)
    {
        var copy = (Vector2[])keys.Clone();
        Array.Sort(copy, static (a, b) => a.X.CompareTo(b.X));
        WidthCurveKeys = copy;
    }

    /// <summary>Number of points drawn this frame.</summary>
    public abstract int PositionCount { get; set; }

    /// <summary>Point i in world space, oldest or first first.</summary>
    public abstract Vector3 GetWorldPosition(int index);

    public override Bounds WorldBounds
    {
        get
        {
            int n = PositionCount;
            if (n == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(GetWorldPosition(0), Vector3.Zero);
            for (int i = 1; i < n; i++) b.Encapsulate(GetWorldPosition(i));
            float w = MathF.Max(StartWidth, EndWidth) * WidthMultiplier;
            b.Size += new Vector3(w);
            return b;
        }
    }
}

/// <summary>A strip through a list of points, in world space or the object's own space. Faces the camera.</summary>
public sealed class LineRenderer : StripRenderer
{
    Vector3[] positions = [Vector3.Zero, Vector3.UnitZ];
    int count = 2;
    public bool UseWorldSpace = true;
    public bool Loop;

    public override int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            for (int i = count; i < value; i++) positions[i] = Vector3.Zero;
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), "Set PositionCount first.");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? positions[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, count);
        positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public override Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }
}

/// <summary>Leaves a fading strip behind as its object moves; points live <see cref="Time"/> seconds.</summary>
public sealed class TrailRenderer : StripRenderer
{
    public float Time = 5f;
    public float MinVertexDistance = 0.1f;
    public bool Emitting = true;
    /// <summary>Destroys the object once the trail has no points left and the object stopped moving.</summary>
    public bool Autodestruct;

    [NonSerialized] Vector3[]? points;
    [NonSerialized] float[]? stamps;
    [NonSerialized] int head, used;
    [NonSerialized] bool hadPoints;

    public TrailRenderer()
    {
        EndWidth = 0f;
    }

    /// <summary>Points laid so far plus the moving head.</summary>
    public override int PositionCount
    {
        get => used == 0 ? 0 : used + 1;
        set { if (value == 0) Clear(); }
    }

    public void Clear()
    {
        used = 0;
        head = 0;
    }

    /// <summary>Oldest first; the last point is the object itself.</summary>
    public override Vector3 GetWorldPosition(int index)
    {
        if (index >= used || points is null) return Transform.Position;
        int cap = points.Length;
        return points[(head - used + index + cap) % cap];
    }

    /// <summary>Age share of point i (0 new, 1 about to vanish), for colour and width along the trail.</summary>
    internal float AgeAt(int index, float now)
    {
        if (index >= used || stamps is null || Time <= 0f) return 0f;
        int cap = stamps.Length;
        return Math.Clamp((now - stamps[(head - used + index + cap) % cap]) / Time, 0f, 1f);
    }

    internal void Simulate(float now)
    {
        // Drop points that outlived the trail time.
        if (points is not null && stamps is not null)
        {
            int cap = stamps.Length;
            while (used > 0 && now - stamps[(head - used + cap) % cap] > Time) used--;
        }
        if (!Emitting || !IsActiveAndEnabled)
        {
            if (Autodestruct && hadPoints && used == 0) Destroy(GameObject);
            return;
        }
        var p = Transform.Position;
        if (used > 0 && points is not null)
        {
            var last = points[(head - 1 + points.Length) % points.Length];
            if (Vector3.DistanceSquared(last, p) < MinVertexDistance * MinVertexDistance) return;
        }
        if (points is null || stamps is null)
        {
            points = new Vector3[64];
            stamps = new float[64];
        }
        if (used == points.Length) Grow();
        points[head] = p;
        stamps[head] = now;
        head = (head + 1) % points.Length;
        used++;
        hadPoints = true;
    }

    void Grow()
    {
        int cap = points!.Length;
        var np = new Vector3[cap * 2];
        var ns = new float[cap * 2];
        for (int i = 0; i < used; i++)
        {
            int k = (head - used + i + cap) % cap;
            np[i] = points[k];
            ns[i] = stamps![k];
        }
        points = np;
        stamps = ns;
        head = used;
    }
}

/// <summary>A sprite in the world. As a billboard it always faces the camera.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX, FlipY;
    public bool Billboard = true;

    public Vector2 Size
    {
        get
        {
            var s = Sprite?.WorldSize ?? Vector2.One;
            var ls = Transform.LossyScale;
            return new Vector2(s.X * MathF.Abs(ls.X), s.Y * MathF.Abs(ls.Y));
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var s = Size;
            float r = MathF.Max(s.X, s.Y);
            return new Bounds(Transform.Position, new Vector3(r, r, r));
        }
    }
}
