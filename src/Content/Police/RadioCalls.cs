namespace Content.Police;

/// <summary>The police radio: a chirp, a burst of muffled chatter through static, and the squelch at the end.</summary>
public static class RadioCalls
{
    const int Rate = 22050;

    static AudioClip[]? clips;

    /// <summary>Three calls, each its own chatter.</summary>
    public static AudioClip[] All => clips ??= [Call("Police Radio 1", 1.6f, 11), Call("Police Radio 2", 2.1f, 23), Call("Police Radio 3", 1.3f, 37)];

    static AudioClip Call(string name, float seconds, int seed)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var rng = new System.Random(seed);
        const float chirp = 0.07f, squelch = 0.12f;
        // Chatter: noise through a narrow band (a radio voice), its loudness rising and falling syllable by syllable.
        float lo = 0f, band = 0f, syllable = 0f, next = 0f, level = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float noise = (float)(rng.NextDouble() * 2.0 - 1.0);
            lo += (noise - lo) * 0.35f;
            band += (lo - band) * 0.06f;
            float voice = lo - band;
            if (t >= next)
            {
                next = t + 0.07f + (float)rng.NextDouble() * 0.12f;
                level = rng.NextDouble() < 0.2 ? 0.05f : 0.55f + (float)rng.NextDouble() * 0.45f;
            }
            syllable += (level - syllable) * 0.004f;
            float v = voice * syllable * 2.2f + noise * 0.05f;
            if (t < chirp) v = MathF.Sign(MathF.Sin(2f * MathF.PI * 1250f * t)) * 0.25f;
            else if (t > seconds - squelch) v = noise * 0.35f * (seconds - t) / squelch;
            s[i] = Math.Clamp(v, -1f, 1f) * 0.8f;
        }
        var clip = AudioClip.Create(name, n, 1, Rate);
        clip.SetData(s, 0);
        return clip;
    }
}
