namespace Content.Store;

/// <summary>The store's and the pick-ups' sounds, made in code.</summary>
public static class StoreSounds
{
    static AudioClip? click, coin, music;

    /// <summary>A short tick for an equip.</summary>
    public static AudioClip Click => click ??= AudioClip.Tone("Store Click", 1760f, 0.05f, 0.3f, AudioClip.Wave.Square);

    /// <summary>Two bright notes going up: a pick-up collected.</summary>
    public static AudioClip Coin => coin ??= Notes("Pick Up", [(1568f, 0f, 0.08f), (2093f, 0.07f, 0.22f)], 0.32f, 0.35f);

    /// <summary>
    /// The store's music: eight seconds that loop, four soft chords under a plucked arpeggio, at 120 beats a
    /// minute so the loop's end meets its start on the beat.
    /// </summary>
    public static AudioClip Music => music ??= BuildMusic();

    static AudioClip Notes(string name, (float hz, float at, float len)[] notes, float seconds, float volume)
    {
        const int rate = 22050;
        int n = (int)(seconds * rate);
        var data = new float[n];
        foreach (var (hz, at, len) in notes)
        {
            int from = (int)(at * rate), to = Math.Min(n, from + (int)(len * rate));
            for (int i = from; i < to; i++)
            {
                float t = (i - from) / (float)rate;
                float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 14f);
                data[i] += volume * env * (MathF.Sin(2f * MathF.PI * hz * t) + 0.3f * MathF.Sin(4f * MathF.PI * hz * t));
            }
        }
        var clip = AudioClip.Create(name, n, 1, rate);
        clip.SetData(data, 0);
        return clip;
    }

    static AudioClip BuildMusic()
    {
        const int rate = 22050;
        const float seconds = 8f, beat = 0.5f;
        int n = (int)(seconds * rate);
        var data = new float[n];
        // Root notes of the four chords (two seconds each) and the chord's third and fifth above.
        float[][] chords = [[261.63f, 329.63f, 392f], [220f, 261.63f, 329.63f], [174.61f, 220f, 261.63f], [196f, 246.94f, 293.66f]];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            int bar = Math.Min(3, (int)(t / 2f));
            float inBar = t - bar * 2f;
            // The pad swells in and out over its bar so the chord changes never click.
            float pad = MathF.Sin(MathF.PI * inBar / 2f);
            float v = 0f;
            foreach (var f in chords[bar]) v += MathF.Sin(2f * MathF.PI * f * 0.5f * t) * 0.06f * pad;
            // Eighth notes up and down the chord, an octave up.
            int step = (int)(t / (beat * 0.5f));
            float inStep = t - step * beat * 0.5f;
            int[] order = [0, 1, 2, 1];
            float note = chords[bar][order[step % 4]] * 2f;
            float pluck = MathF.Exp(-inStep * 9f) * MathF.Min(1f, inStep / 0.003f);
            v += 0.09f * pluck * (MathF.Sin(2f * MathF.PI * note * inStep) + 0.25f * MathF.Sin(6f * MathF.PI * note * inStep));
            data[i] = v;
        }
        var clip = AudioClip.Create("Store Music", n, 1, rate);
        clip.SetData(data, 0);
        return clip;
    }
}
