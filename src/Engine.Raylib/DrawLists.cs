using System.Numerics;

namespace Engine.Raylib;

/// <summary>One transparent thing to draw this frame: a mesh instance (with its batch) or an effect renderer.</summary>
internal struct TransparentItem
{
    /// <summary>Distance along the camera's view; farther draws first.</summary>
    public float Depth;
    /// <summary>The renderer's sorting order; lower draws first, whatever the distance.</summary>
    public int Order;
    /// <summary>Collection order, so equal items keep a stable order from frame to frame.</summary>
    public int Seq;
    public object Batch;
    /// <summary>A mesh instance's data offset in the transparent instance buffer, or -1 for an effect.</summary>
    public int Data;
    public Renderer? Effect;
}

/// <summary>Back-to-front order of transparent draws: by sorting order, then farthest first.</summary>
internal sealed class BackToFront : IComparer<TransparentItem>
{
    public static readonly BackToFront Instance = new();
    public static readonly Comparison<TransparentItem> Comparison = Instance.Compare;

    public int Compare(TransparentItem a, TransparentItem b)
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        return a.Seq.CompareTo(b.Seq);
    }

    /// <summary>View depth of a box: its centre along the camera's forward.</summary>
    public static float DepthOf(in Bounds b, Vector3 camPos, Vector3 camFwd) => Vector3.Dot(b.Center - camPos, camFwd);
}

/// <summary>How big an object looks: the share of the view's height its bounding sphere covers.</summary>
internal static class ScreenSize
{
    /// <param name="heightPerDistance">2 tan(fov / 2) for a perspective view; for an orthographic one pass 0 and the view height in <paramref name="orthoHeight"/>.</param>
    public static float Of(in Bounds b, Vector3 camPos, float heightPerDistance, float orthoHeight)
        => Share(b.Extents.Length(), b, camPos, heightPerDistance, orthoHeight);

    /// <summary>
    /// The share of the view's height the box's middle size covers: how thick a long thin thing (a pole, a ledge,
    /// a painted line) looks, for leaving out what has shrunk to less than a pixel across.
    /// </summary>
    public static float ThicknessOf(in Bounds b, Vector3 camPos, float heightPerDistance, float orthoHeight)
    {
        var e = b.Extents;
        float lo = MathF.Min(e.X, MathF.Min(e.Y, e.Z)), hi = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        float mid = e.X + e.Y + e.Z - lo - hi;
        return Share(mid, b, camPos, heightPerDistance, orthoHeight);
    }

    static float Share(float r, in Bounds b, Vector3 camPos, float heightPerDistance, float orthoHeight)
    {
        if (heightPerDistance <= 0f) return orthoHeight > 0f ? 2f * r / orthoHeight : 1f;
        float d = MathF.Max(Vector3.Distance(b.Center, camPos), b.Extents.Length());
        return d <= 1e-4f ? 1f : 2f * r / (d * heightPerDistance);
    }
}
