using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// Sound data: samples in memory (generated, or read from a WAV file), or an OGG file that the audio
/// backend decodes itself. Samples are interleaved floats in -1..1.
/// </summary>
public sealed class AudioClip : Object
{
    float[] data = [];

    public int Channels { get; private set; } = 1;
    public int Frequency { get; private set; } = 44100;

    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples { get; private set; }

    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>An encoded file the backend plays (OGG); null for clips held as samples.</summary>
    public string? FilePath { get; private set; }

    public bool LoadInBackground { get; set; }

    /// <summary>Bumped when the samples change; the backend uploads again.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<float> Data => data;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        channels = Math.Max(1, channels);
        return new AudioClip
        {
            Name = name, Channels = channels, Frequency = Math.Max(1, frequency), Samples = Math.Max(0, lengthSamples),
            data = new float[Math.Max(0, lengthSamples) * channels],
        };
    }

    public bool SetData(ReadOnlySpan<float> samples, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (start < 0 || start >= data.Length) return false;
        int n = Math.Min(samples.Length, data.Length - start);
        samples[..n].CopyTo(data.AsSpan(start));
        Version++;
        return true;
    }

    public bool GetData(Span<float> into, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (start < 0 || start >= data.Length) return false;
        int n = Math.Min(into.Length, data.Length - start);
        data.AsSpan(start, n).CopyTo(into);
        return true;
    }

    // ---------------------------------------------------------------- generated clips

    public enum Wave { Sine, Square, Saw, Triangle }

    /// <summary>A tone with short fades at both ends (no clicks).</summary>
    public static AudioClip Tone(string name, float frequencyHz, float seconds, float volume = 0.5f, Wave wave = Wave.Sine, int rate = 22050)
    {
        int n = Math.Max(1, (int)(seconds * rate));
        var clip = Create(name, n, 1, rate);
        int fade = Math.Min(n / 2, rate / 100);
        for (int i = 0; i < n; i++)
        {
            double ph = frequencyHz * i / (double)rate;
            float env = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)Math.Max(1, fade));
            clip.data[i] = Oscillator(wave, ph) * volume * env;
        }
        return clip;
    }

    /// <summary>A burst of noise that dies away (hits, shots, explosions).</summary>
    public static AudioClip NoiseBurst(string name, float seconds, float volume = 0.6f, float decay = 6f, int seed = 1, int rate = 22050)
    {
        int n = Math.Max(1, (int)(seconds * rate));
        var clip = Create(name, n, 1, rate);
        uint s = (uint)(seed * 747796405 + 2891336453);
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float white = (s & 0xFFFF) / 32768f - 1f;
            low += (white - low) * 0.35f;
            float t = i / (float)rate;
            clip.data[i] = low * volume * MathF.Exp(-decay * t) * Math.Min(1f, i / 40f);
        }
        return clip;
    }

    /// <summary>
    /// An engine hum that loops seamlessly: a base tone with harmonics and a little rumble, every part a whole
    /// number of cycles over the clip. Play it looped and raise the pitch with the revs.
    /// </summary>
    public static AudioClip EngineHum(string name, float baseHz = 55f, float seconds = 1f, float volume = 0.4f, int rate = 22050)
    {
        int n = Math.Max(1, (int)(seconds * rate));
        var clip = Create(name, n, 1, rate);
        double cycles = Math.Max(1, Math.Round(baseHz * n / rate));
        for (int i = 0; i < n; i++)
        {
            double ph = cycles * i / n;
            float v = (float)(0.6 * Math.Sin(2 * Math.PI * ph) + 0.25 * Math.Sin(4 * Math.PI * ph) + 0.12 * Math.Sin(6 * Math.PI * ph)
                              + 0.08 * Math.Sign(Math.Sin(2 * Math.PI * ph * 0.5)));
            clip.data[i] = v * volume;
        }
        return clip;
    }

    static float Oscillator(Wave w, double phase)
    {
        double f = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Square => f < 0.5 ? 1f : -1f,
            Wave.Saw => (float)(2 * f - 1),
            Wave.Triangle => (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f),
            _ => (float)Math.Sin(2 * Math.PI * f),
        };
    }

    // ---------------------------------------------------------------- files

    /// <summary>Loads a WAV (8, 16, 24 or 32-bit PCM, or float) or an OGG file; null with a logged error when unreadable.</summary>
    public static AudioClip? Load(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var name = System.IO.Path.GetFileNameWithoutExtension(path);
            if (bytes.Length >= 4 && Encoding.ASCII.GetString(bytes, 0, 4) == "OggS") return FromOgg(name, path, bytes);
            return FromWav(name, bytes) ?? throw new InvalidDataException("not a WAV or OGG file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError("Could not load sound {0}: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>Reads WAV bytes; null when they are not a WAV file this engine reads.</summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size < 0 || body + size > b.Length) size = b.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8)) pcm = b.Slice(body, size);
            pos = body + size + (size & 1);
        }
        if (channels <= 0 || rate <= 0 || pcm.IsEmpty) return null;
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32)) return null;
        int bytesPer = bits / 8;
        int total = pcm.Length / bytesPer;
        var clip = Create(name, total / channels, channels, rate);
        for (int i = 0; i < clip.data.Length; i++)
        {
            var s = pcm.Slice(i * bytesPer, bytesPer);
            clip.data[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
                _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return clip;
    }

    /// <summary>16-bit PCM WAV bytes of this clip's samples (the backend feeds these to the device).</summary>
    public byte[] ToWav()
    {
        int n = data.Length;
        var b = new byte[44 + n * 2];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + n * 2);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Frequency * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), n * 2);
        for (int i = 0; i < n; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp((int)(data[i] * 32767f), -32768, 32767));
        return b;
    }

    /// <summary>An OGG Vorbis file: channels and rate from its first page, length from the last page's position.</summary>
    static AudioClip FromOgg(string name, string path, byte[] b)
    {
        // Identification header: "\x01vorbis", version, channels, rate, at the first page's body.
        int segs = b.Length > 27 ? b[26] : 0;
        int body = 27 + segs;
        if (body + 16 > b.Length || b[body] != 1 || Encoding.ASCII.GetString(b, body + 1, 6) != "vorbis")
            throw new InvalidDataException("OGG file without a Vorbis stream");
        int channels = b[body + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 12, 4));
        long granule = 0;
        for (int p = b.Length - 27; p >= 0; p--)
            if (b[p] == 'O' && b[p + 1] == 'g' && b[p + 2] == 'g' && b[p + 3] == 'S')
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(p + 6, 8));
                break;
            }
        return new AudioClip
        {
            Name = name, Channels = Math.Max(1, channels), Frequency = Math.Max(1, rate),
            Samples = (int)Math.Clamp(granule, 0, int.MaxValue), FilePath = path,
        };
    }
}
