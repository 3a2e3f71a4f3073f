using System.Numerics;

namespace Engine;

/// <summary>
/// The game's random numbers. Everything draws from the runtime's one source, so a fixed seed replays
/// the same run.
/// </summary>
public static class Random
{
    // 2^24 steps: every step is an exact float, and Value can land on 1 itself.
    const int ValueSteps = 1 << 24;

    static System.Random Rng => Runtime.Current.Rng;

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => Runtime.Current.Rng = new System.Random(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => Rng.Next(ValueSteps + 1) / (float)ValueSteps;

    /// <summary>An int in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Rng.Next(min, max);

    /// <summary>A float between min and max, both ends included.</summary>
    public static float Range(float min, float max)
    {
        float v = Value;
        // Written so the ends come out exactly, not a rounding step off.
        return v >= 1f ? max : min + (max - min) * v;
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            var rng = Rng;
            while (true)
            {
                var p = new Vector2(Signed(rng), Signed(rng));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    public static Vector3 InsideUnitSphere
    {
        get
        {
            var rng = Rng;
            while (true)
            {
                var p = new Vector3(Signed(rng), Signed(rng), Signed(rng));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            // Uniform height and longitude give a uniform spread over the sphere.
            float z = Value * 2f - 1f;
            float a = Value * MathF.Tau;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    public static Quaternion RotationUniform
    {
        get
        {
            float u1 = Value, u2 = Value * MathF.Tau, u3 = Value * MathF.Tau;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
        }
    }

    /// <summary>A colour drawn uniformly in the given hue, saturation, value and alpha ranges (all 0..1).</summary>
    public static Color ColorHSV(float hueMin = 0f, float hueMax = 1f, float saturationMin = 0f, float saturationMax = 1f,
        float valueMin = 0f, float valueMax = 1f, float alphaMin = 1f, float alphaMax = 1f)
    {
        float h = Mathx.LerpUnclamped(hueMin, hueMax, Value);
        float s = Mathx.LerpUnclamped(saturationMin, saturationMax, Value);
        float v = Mathx.LerpUnclamped(valueMin, valueMax, Value);
        var c = Color.HSVToRGB(h, s, v);
        c.A = Mathx.LerpUnclamped(alphaMin, alphaMax, Value);
        return c;
    }

    static float Signed(System.Random rng) => (float)(rng.NextDouble() * 2.0 - 1.0);
}
