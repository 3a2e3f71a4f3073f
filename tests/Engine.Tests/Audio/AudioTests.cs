/*
 * Checks generated clips, playback and file loading without an audio device, by reading source
 * times and the voices that the audio system keeps. Tests that play sound create their own
 * headless runtime first, then the objects, and move time on with Run or single frames. The second
 * class writes a minimal Ogg file by hand to test what the loader reads from its pages.
 */
namespace Engine.Tests.Audio;

[Collection("Runtime")]
public class AudioTests
{
    static void Run(Runtime rt, float seconds)
    {
        // The float sum can drift and cost or add a frame, so tests compare times against ranges
        // and not exact values.
        for (float t = 0; t < seconds; t += 0.02f) rt.Frame(0.02f);
    }

    [Fact]
    public void Generated_clips_have_the_asked_length_and_survive_a_wav_round_trip()
    {
        var tone = AudioClip.Tone("beep", 440, 0.5f, rate: 8000);
        // Half a second at 8000 samples per second.
        Assert.Equal(4000, tone.Samples);
        Assert.Equal(0.5f, tone.Length, 4);
        Assert.InRange(tone.Data[1000], -0.51f, 0.51f);
        var back = AudioClip.FromWav("back", tone.ToWav())!;
        Assert.Equal((1, 8000, 4000), (back.Channels, back.Frequency, back.Samples));
        // Three decimals leave room for the rounding of samples stored as WAV.
        Assert.Equal(tone.Data[123], back.Data[123], 3);
        // Bytes that are not a WAV file give null and no exception.
        Assert.Null(AudioClip.FromWav("junk", "not a sound at all"u8));
        var hum = AudioClip.EngineHum("hum", 55, 1f, rate: 8000);
        // Loops without a jump: the last sample leads back into the first.
        Assert.True(MathF.Abs(hum.Data[^1] - hum.Data[0]) < 0.1f);
    }

    [Fact]
    public void A_source_plays_its_clip_to_the_end_and_a_looping_one_wraps()
    {
        using var rt = new Runtime(headless: true);
        var go = new GameObject("Speaker");
        var s = go.AddComponent<AudioSource>();
        s.Clip = AudioClip.NoiseBurst("hit", 0.3f);
        s.Play();
        Assert.True(s.IsPlaying);
        Run(rt, 0.2f);
        // The clip lasts 0.3 s, so it is still running after 0.2 s and has ended by itself after
        // 0.4 s.
        Assert.InRange(s.Time, 0.15f, 0.25f);
        Run(rt, 0.2f);
        Assert.False(s.IsPlaying);

        // At double pitch 0.4 s of real time covers 0.8 s of clip. That is two full passes of 0.3
        // s with 0.2 s left over, which is where the source should stand.
        s.Pitch = 2f;
        s.Loop = true;
        s.Play();
        Run(rt, 0.4f);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.15f, 0.3f);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Listener_pause_holds_time_unless_the_source_ignores_it()
    {
        using var rt = new Runtime(headless: true);
        var clip = AudioClip.Tone("t", 300, 2f);
        var a = new GameObject("A").AddComponent<AudioSource>();
        var b = new GameObject("B").AddComponent<AudioSource>();
        // Both sources share one clip, so this also shows that the play position belongs to the
        // source.
        a.Clip = b.Clip = clip;
        b.IgnoreListenerPause = true;
        a.Play();
        b.Play();
        // The pause is static and acts on both sources. It is set before the first frame, which is
        // why the paused source can be compared with exactly zero.
        AudioListener.Pause = true;
        Run(rt, 0.5f);
        Assert.Equal(0f, a.Time);
        Assert.InRange(b.Time, 0.45f, 0.55f);
        AudioListener.Pause = false;
        Run(rt, 0.1f);
        Assert.True(a.Time > 0f);
    }

    [Fact]
    public void One_shots_and_clips_at_a_point_clean_up_after_themselves()
    {
        using var rt = new Runtime(headless: true);
        var clip = AudioClip.Tone("blip", 800, 0.1f);
        var s = new GameObject("Gun").AddComponent<AudioSource>();
        s.PlayOneShot(clip, 0.5f);
        s.PlayOneShot(clip);
        Assert.True(s.IsPlaying);
        var voices = SystemOf<AudioSystem>.Get().Voices;
        // Each one-shot gets a voice of its own, so two can overlap on one source with different
        // gains.
        Assert.Equal(2, voices.Count);
        Assert.Equal(0.5f, voices[0].Gain, 4);
        // This creates a temporary object under a fixed name, which must be gone once the 0.1 s
        // clip has ended.
        AudioSource.PlayClipAtPoint(clip, new Vector3(0, 0, 40));
        Assert.NotNull(GameObject.Find("One shot audio"));
        Run(rt, 0.3f);
        Assert.False(s.IsPlaying);
        Assert.Null(GameObject.Find("One shot audio"));
        // The same list held two voices above, so it is a live view and not a copy.
        Assert.Empty(voices);
    }

    [Fact]
    public void Distance_and_side_shape_a_spatial_source()
    {
        using var rt = new Runtime(headless: true);
        new GameObject("Ears").AddComponent<AudioListener>();
        var near = new GameObject("Near").AddComponent<AudioSource>();
        var far = new GameObject("Far").AddComponent<AudioSource>();
        // The near source is inside MinDistance and keeps full gain. The far one is 20 away with a
        // MinDistance of 2, which gives 2 / 20 = 0.1. Positive x pans right and negative x left,
        // as seen from a listener at the origin.
        near.Transform.Position = new Vector3(0.5f, 0, 0);
        far.Transform.Position = new Vector3(-20, 0, 0);
        foreach (var s in new[] { near, far })
        {
            s.Clip = AudioClip.Tone("t", 200, 1f);
            s.SpatialBlend = 1f;
            s.MinDistance = 2f;
            s.Play();
        }
        rt.Frame(0.02f);
        var v = SystemOf<AudioSystem>.Get().Voices;
        var vn = v.First(x => x.Source == near);
        var vf = v.First(x => x.Source == far);
        Assert.Equal(1f, vn.Gain, 3);
        Assert.Equal(0.1f, vf.Gain, 3);
        Assert.True(vn.Pan > 0.9f);
        Assert.True(vf.Pan < -0.9f);
    }

    [Fact]
    public void Disabling_a_source_stops_it_and_play_on_start_plays_when_enabled()
    {
        using var rt = new Runtime(headless: true);
        var go = new GameObject("Radio");
        // The object is switched off before the source is added, so nothing plays until
        // activation. No Play call follows: switching the object on starts the clip.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = AudioClip.Tone("music", 220, 5f);
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        Assert.Empty(SystemOf<AudioSystem>.Get().Voices);
    }
}

public class AudioFileTests
{
    /// <summary>
    /// Builds one Ogg page: the magic, a version and a flags byte, the 8-byte granule position, 12
    /// zero bytes for serial, sequence and checksum, then a segment table with one entry. That
    /// entry is a single byte, so the body must stay below 255 bytes.
    /// </summary>
    static byte[] Page(long granule, byte[] body)
    {
        var b = new List<byte>();
        b.AddRange("OggS"u8.ToArray());
        b.Add(0); b.Add(0);
        b.AddRange(BitConverter.GetBytes(granule));
        b.AddRange(new byte[12]);
        b.Add(1);
        b.Add((byte)body.Length);
        b.AddRange(body);
        return b.ToArray();
    }

    [Fact]
    public void Ogg_files_give_channels_rate_and_length_from_their_pages()
    {
        // A Vorbis identification header: packet type 1, the name, a 4-byte version, two channels,
        // the sample rate, and 14 bytes of remaining settings left at zero.
        var ident = new List<byte> { 1 };
        ident.AddRange("vorbis"u8.ToArray());
        ident.AddRange(new byte[4]);
        ident.Add(2);
        ident.AddRange(BitConverter.GetBytes(22050));
        ident.AddRange(new byte[14]);
        // The granule position of the last page counts samples, so 44100 at 22050 per second gives
        // 2 seconds.
        var file = Page(0, ident.ToArray()).Concat(Page(44100, new byte[8])).ToArray();
        // The process id keeps test runs in separate processes from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), "clip-" + Environment.ProcessId + ".ogg");
        File.WriteAllBytes(path, file);
        try
        {
            var clip = AudioClip.Load(path)!;
            Assert.Equal((2, 22050, 2f), (clip.Channels, clip.Frequency, clip.Length));
            Assert.Equal(path, clip.FilePath);
            // The magic alone is not enough: without a readable page the loader returns null, as
            // it does for a missing file.
            File.WriteAllBytes(path, "OggS but nothing else"u8.ToArray());
            Assert.Null(AudioClip.Load(path));
            Assert.Null(AudioClip.Load(path + ".missing"));
        }
        finally { File.Delete(path); }
    }
}
