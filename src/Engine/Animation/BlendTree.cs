using System.Numerics;

namespace Engine;

public enum BlendTreeType
{
    /// <summary>Children on a line by <see cref="BlendTreeChild.Threshold"/>; the two either side of the parameter share the weight.</summary>
    Simple1D,
    /// <summary>Children at directions (<see cref="BlendTreeChild.Position"/>), one of them may sit at the centre: strafing.</summary>
    SimpleDirectional2D,
    /// <summary>Children anywhere in the plane, weighted by how close the parameters are to each against the others.</summary>
    FreeformCartesian2D,
}

/// <summary>One motion of a blend tree, where it sits in parameter space and what it adds to root motion and pass length.</summary>
public sealed class BlendTreeChild
{
    public Motion? Motion;
    public float Threshold;
    public Vector2 Position;
    /// <summary>Root motion of this child: metres per second in the object's frame, blended by weight.</summary>
    public Vector3 RootVelocity;
    /// <summary>Seconds of one pass of this child; 0 leaves the state's own length to it.</summary>
    public float Length;
}

/// <summary>
/// A motion made of other motions mixed by one or two float parameters of the animator (walk into run by speed,
/// strafe directions by two axes). Children play in step, at the state's normalized time; the pass length and the
/// root motion blend with the weights. The rig asks the animator for the weights (<see cref="Animator.GetBlendWeights"/>).
/// </summary>
public sealed class BlendTree : Motion
{
    public BlendTreeType Type;
    public string ParameterX = "";
    /// <summary>Second parameter of the two-dimensional types.</summary>
    public string ParameterY = "";
    public List<BlendTreeChild> Children = new();

    [NonSerialized] internal AnimatorController? resolvedFor;
    [NonSerialized] internal int paramX = -1, paramY = -1;
    [NonSerialized] int[] order = [];

    public BlendTree() { }

    public BlendTree(string name, BlendTreeType type, string parameterX, string parameterY = "")
    {
        Name = name;
        Type = type;
        ParameterX = parameterX;
        ParameterY = parameterY;
    }

    public BlendTreeChild Add(Motion? motion, float threshold, Vector3 rootVelocity = default, float length = 0f)
    {
        var c = new BlendTreeChild { Motion = motion, Threshold = threshold, RootVelocity = rootVelocity, Length = length };
        Children.Add(c);
        order = [];
        return c;
    }

    public BlendTreeChild Add(Motion? motion, Vector2 position, Vector3 rootVelocity = default, float length = 0f)
    {
        var c = new BlendTreeChild { Motion = motion, Position = position, RootVelocity = rootVelocity, Length = length };
        Children.Add(c);
        order = [];
        return c;
    }

    /// <summary>Weights of the children (summing to 1) at parameter values <paramref name="x"/>, <paramref name="y"/>.</summary>
    public void Evaluate(float x, float y, Span<float> weights)
    {
        int n = Children.Count;
        if (weights.Length < n) throw new ArgumentException("One weight per child.", nameof(weights));
        weights[..n].Clear();
        if (n == 0) return;
        if (n == 1) { weights[0] = 1f; return; }
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;
        switch (Type)
        {
            case BlendTreeType.Simple1D: Linear(x, weights); break;
            case BlendTreeType.SimpleDirectional2D: Directional(new Vector2(x, y), weights); break;
            default: Freeform(new Vector2(x, y), weights); break;
        }
    }

    void Linear(float x, Span<float> w)
    {
        if (order.Length != Children.Count)
        {
            order = Enumerable.Range(0, Children.Count).OrderBy(i => Children[i].Threshold).ToArray();
        }
        var c = Children;
        if (x <= c[order[0]].Threshold) { w[order[0]] = 1f; return; }
        if (x >= c[order[^1]].Threshold) { w[order[^1]] = 1f; return; }
        for (int k = 0; k + 1 < order.Length; k++)
        {
            float a = c[order[k]].Threshold, b = c[order[k + 1]].Threshold;
            if (x > b) continue;
            float t = b - a < 1e-6f ? 1f : (x - a) / (b - a);
            w[order[k]] = 1f - t;
            w[order[k + 1]] += t;
            return;
        }
    }

    /// <summary>
    /// The two directions either side of the input share it by how the input splits between them; what is left
    /// towards the centre goes to the centre child (or is spread over the two when there is none).
    /// </summary>
    void Directional(Vector2 p, Span<float> w)
    {
        var c = Children;
        int centre = -1;
        for (int i = 0; i < c.Count; i++)
            if (c[i].Position.LengthSquared() < 1e-8f) { centre = i; break; }
        if (p.LengthSquared() < 1e-8f)
        {
            if (centre >= 0) w[centre] = 1f;
            else Freeform(p, w);
            return;
        }
        // The directions just clockwise and just counter-clockwise of the input.
        float ap = MathF.Atan2(p.Y, p.X);
        int lo = -1, hi = -1;
        float loGap = float.MaxValue, hiGap = float.MaxValue;
        for (int i = 0; i < c.Count; i++)
        {
            if (i == centre) continue;
            float d = Wrap(MathF.Atan2(c[i].Position.Y, c[i].Position.X) - ap);
            if (d <= 0f && -d < loGap) { loGap = -d; lo = i; }
            if (d >= 0f && d < hiGap) { hiGap = d; hi = i; }
        }
        if (lo < 0 || hi < 0 || lo == hi || loGap + hiGap >= MathF.PI - 1e-4f)
        {
            // On a direction, or no wedge under half a turn holds the input: the nearest direction takes it.
            int one = lo >= 0 && (hi < 0 || loGap <= hiGap) ? lo : hi;
            float along = MathF.Max(0f, Vector2.Dot(p, Vector2.Normalize(c[one].Position)) / c[one].Position.Length());
            Split(w, one, MathF.Min(1f, along), centre);
            return;
        }
        // p = a * A + b * B, solved in the plane.
        var A = c[lo].Position;
        var B = c[hi].Position;
        float det = A.X * B.Y - A.Y * B.X;
        float a = (p.X * B.Y - p.Y * B.X) / det;
        float b = (A.X * p.Y - A.Y * p.X) / det;
        a = MathF.Max(0f, a);
        b = MathF.Max(0f, b);
        float sum = a + b;
        if (centre < 0 || sum >= 1f)
        {
            w[lo] = a / sum;
            w[hi] = b / sum;
            return;
        }
        w[lo] = a;
        w[hi] = b;
        w[centre] = 1f - sum;
    }

    static void Split(Span<float> w, int one, float share, int centre)
    {
        if (centre < 0) { w[one] = 1f; return; }
        w[one] = share;
        w[centre] = 1f - share;
    }

    static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    /// <summary>Gradient bands: each child's weight falls off towards every other child; then all are scaled to sum 1.</summary>
    void Freeform(Vector2 p, Span<float> w)
    {
        var c = Children;
        float total = 0f;
        for (int i = 0; i < c.Count; i++)
        {
            var pi = c[i].Position;
            float h = 1f;
            for (int j = 0; j < c.Count; j++)
            {
                if (j == i) continue;
                var e = c[j].Position - pi;
                float ee = e.LengthSquared();
                if (ee < 1e-10f) continue;
                h = MathF.Min(h, 1f - Vector2.Dot(p - pi, e) / ee);
            }
            w[i] = MathF.Max(0f, h);
            total += w[i];
        }
        if (total <= 1e-9f)
        {
            // Outside every band (cannot happen with two or more distinct points): the nearest child.
            int best = 0;
            for (int i = 1; i < c.Count; i++)
                if (Vector2.DistanceSquared(p, c[i].Position) < Vector2.DistanceSquared(p, c[best].Position)) best = i;
            w[best] = 1f;
            return;
        }
        for (int i = 0; i < c.Count; i++) w[i] /= total;
    }
}
