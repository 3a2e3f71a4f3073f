namespace Content.Weapons;

/// <summary>The weapons' and slow motion's sounds, made in code once per world.</summary>
public static class WeaponSounds
{
    const int Rate = 22050;

    static Runtime? madeFor;
    static readonly Dictionary<string, AudioClip> clips = new();

    internal static AudioClip Make(string name, float seconds, Func<float, float, float> sample)
    {
        if (!ReferenceEquals(madeFor, Runtime.Current))
        {
            clips.Clear();
            madeFor = Runtime.Current;
        }
        if (clips.TryGetValue(name, out var c)) return c;
        int n = (int)(seconds * Rate);
        var data = new float[n];
        uint s = 2166136261u;
        foreach (char ch in name) s = (s ^ ch) * 16777619u;
        s |= 1u;
        for (int i = 0; i < n; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float white = (s & 0xFFFF) / 32768f - 1f;
            data[i] = Math.Clamp(sample(i / (float)Rate, white), -1f, 1f);
        }
        c = AudioClip.Create(name, n, 1, Rate);
        c.SetData(data, 0);
        clips[name] = c;
        return c;
    }

    /// <summary>The report of a gun: a crack, a body of noise and a low thump, weighted by the kind.</summary>
    public static AudioClip Shot(WeaponSpec w)
    {
        var (len, decay, thump, pitch) = w.Kind switch
        {
            WeaponKind.Pistol or WeaponKind.Revolver => (0.3f, 16f, 110f, 1f),
            WeaponKind.Smg => (0.18f, 26f, 130f, 1.2f),
            WeaponKind.Shotgun => (0.5f, 9f, 70f, 0.7f),
            WeaponKind.Sniper => (0.8f, 6f, 60f, 0.9f),
            WeaponKind.MiniGun or WeaponKind.Lmg => (0.14f, 30f, 90f, 1f),
            WeaponKind.Rocket => (0.7f, 4f, 50f, 0.5f),
            WeaponKind.Grenade => (0.25f, 14f, 80f, 0.6f),
            WeaponKind.Energy => (0.35f, 10f, 0f, 1.5f),
            _ => (0.25f, 18f, 100f, 1f),
        };
        bool energy = w.Kind == WeaponKind.Energy;
        float low = 0f;
        return Make("Shot " + w.Kind + (energy ? " " + w.Name : ""), len, (t, white) =>
        {
            float env = MathF.Exp(-decay * t) * MathF.Min(1f, t / 0.0015f);
            if (energy)
            {
                // A falling zap with a hiss.
                float f = 1800f * pitch * MathF.Exp(-t * 7f) + 200f;
                return (MathF.Sin(MathF.Tau * f * t) * 0.6f + white * 0.15f) * env;
            }
            low += (white - low) * MathF.Min(1f, 0.25f * pitch);
            float crack = white * MathF.Exp(-t * 90f) * 0.5f;
            float body = low * 1.4f * env;
            float boom = thump > 0f ? MathF.Sin(MathF.Tau * thump * t) * MathF.Exp(-t * 14f) * 0.6f : 0f;
            return crack + body + boom;
        });
    }

    /// <summary>Two metal clicks: out with the empty magazine, in with the full one.</summary>
    public static AudioClip Reload => Make("Reload", 0.5f, (t, white) =>
    {
        float a = Click(t - 0.02f, white), b = Click(t - 0.32f, white);
        return (a + b) * 0.7f;
    });

    static float Click(float t, float white)
        => t < 0f ? 0f : (white * 0.6f + MathF.Sin(MathF.Tau * 2400f * t) * 0.4f) * MathF.Exp(-t * 120f);

    /// <summary>A launcher's round bursting: a deep rumble under a roar of noise.</summary>
    public static AudioClip Blast
    {
        get
        {
            float low = 0f;
            return Make("Blast", 1.4f, (t, white) =>
            {
                low += (white - low) * 0.06f;
                float env = MathF.Exp(-3f * t) * MathF.Min(1f, t / 0.004f);
                return (low * 3f + MathF.Sin(MathF.Tau * (45f - 15f * t) * t) * 0.5f) * env;
            });
        }
    }

    /// <summary>Time bending down: a sweep that falls away under a soft whoosh.</summary>
    public static AudioClip SlowMotionOn => Sweep("Slow Motion On", 900f, 90f);

    /// <summary>Time snapping back: the sweep the other way.</summary>
    public static AudioClip SlowMotionOff => Sweep("Slow Motion Off", 90f, 900f);

    static AudioClip Sweep(string name, float from, float to)
    {
        const float len = 0.9f;
        float phase = 0f, low = 0f;
        return Make(name, len, (t, white) =>
        {
            float k = t / len;
            float f = from * MathF.Pow(to / from, k);
            phase += f / Rate;
            low += (white - low) * 0.08f;
            float env = MathF.Sin(MathF.PI * k);
            return (MathF.Sin(MathF.Tau * phase) * 0.35f + low * 0.9f) * env;
        });
    }

    /// <summary>The laser's steady hum; loops without a seam (whole cycles over one second).</summary>
    public static AudioClip LaserHum => Make("Laser Hum", 1f, (t, white) =>
        MathF.Sin(MathF.Tau * 180f * t) * 0.25f + MathF.Sin(MathF.Tau * 270f * t) * 0.15f + MathF.Sin(MathF.Tau * 1440f * t) * 0.05f + white * 0.03f);
}
