namespace Engine;

public struct GradientColorKey
{
    public Color Color;
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}

public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}

public enum GradientMode
{
    /// <summary>Blend linearly between neighbouring keys.</summary>
    Blend,

    /// <summary>Hold each key's value up to and including its time.</summary>
    Fixed,
}

/// <summary>
/// Colour over 0..1 from colour keys and separate alpha keys. A new gradient is plain opaque white.
/// Holds only arrays and a mode, so copying an object that owns one copies the gradient with it.
/// </summary>
public sealed class Gradient
{
    GradientColorKey[] colorKeys;
    GradientAlphaKey[] alphaKeys;

    public GradientMode Mode;

    public Gradient()
    {
        colorKeys = new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f) };
        alphaKeys = new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) };
    }

    /// <summary>A copy of the colour keys in time order; setting sorts them.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])colorKeys.Clone();
        set => colorKeys = value is null ? Array.Empty<GradientColorKey>() : value.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>A copy of the alpha keys in time order; setting sorts them.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])alphaKeys.Clone();
        set => alphaKeys = value is null ? Array.Empty<GradientAlphaKey>() : value.OrderBy(k => k.Time).ToArray();
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    /// <summary>The colour at t (clamped to 0..1). No colour keys reads as white, no alpha keys as opaque.</summary>
    public Color Evaluate(float t)
    {
        t = Mathx.Clamp01(t);
        var c = Color.White;
        var ck = colorKeys;
        if (ck.Length > 0)
        {
            int i = Upper(ck, t);
            if (i == 0) c = ck[0].Color;
            else if (i == ck.Length) c = ck[^1].Color;
            else if (Mode == GradientMode.Fixed) c = ck[i].Color;
            else
            {
                ref readonly var a = ref ck[i - 1];
                ref readonly var b = ref ck[i];
                c = Color.LerpUnclamped(a.Color, b.Color, Mathx.InverseLerp(a.Time, b.Time, t));
            }
        }

        float alpha = 1f;
        var ak = alphaKeys;
        if (ak.Length > 0)
        {
            int i = Upper(ak, t);
            if (i == 0) alpha = ak[0].Alpha;
            else if (i == ak.Length) alpha = ak[^1].Alpha;
            else if (Mode == GradientMode.Fixed) alpha = ak[i].Alpha;
            else alpha = Mathx.Lerp(ak[i - 1].Alpha, ak[i].Alpha, Mathx.InverseLerp(ak[i - 1].Time, ak[i].Time, t));
        }

        c.A = alpha;
        return c;
    }

    // Index of the first key at or after t (Length when t is past them all).
    static int Upper(GradientColorKey[] k, float t)
    {
        int i = 0;
        while (i < k.Length && k[i].Time < t) i++;
        return i;
    }

    static int Upper(GradientAlphaKey[] k, float t)
    {
        int i = 0;
        while (i < k.Length && k[i].Time < t) i++;
        return i;
    }
}
