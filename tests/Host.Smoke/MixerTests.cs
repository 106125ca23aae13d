using CorridorDash.Host.Sound;
using CorridorDash.Platform;

namespace CorridorDash.Host.Smoke;

/// <summary>The software mixer behind the sound device; runs without any device.</summary>
public class MixerTests
{
    static (World w, AudioSource src, Mixer mix) Setup()
    {
        var w = new World();
        var mix = new Mixer(100);
        AudioSystem.Get(w).Output = new Out(mix);
        var src = new SceneObject("speaker").AddComponent<AudioSource>();
        return (w, src, mix);
    }

    sealed class Out(Mixer m) : IAudioOutput
    {
        public void Start(AudioVoice v) => m.Start(v);
        public void Stop(AudioVoice v) => m.Stop(v);
        public void SetGain(AudioVoice v, float g) => m.SetGain(v, g);
        public void SetPan(AudioVoice v, float p) => m.SetPan(v, p);
    }

    static AudioClip Constant(float value, int frames, int rate = 100) => new("c", Enumerable.Repeat(value, frames).ToArray(), 1, rate);

    [Fact]
    public void OverlappingOneShots_AddUp_AndEachEndsWithItsClip()
    {
        var (_, src, mix) = Setup();
        src.PlayOneShot(Constant(0.25f, 4));
        src.PlayOneShot(Constant(0.25f, 8));
        var buf = new float[2 * 10];
        mix.Mix(buf, 10);
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.25f, 0.25f, 0.25f, 0.25f, 0f, 0f }, Enumerable.Range(0, 10).Select(i => MathF.Round(buf[i * 2], 4)));
        Assert.Equal(buf.Where((_, i) => i % 2 == 0), buf.Where((_, i) => i % 2 == 1)); // mono goes to both sides
        Assert.Equal(0, mix.ActiveVoices);
    }

    [Fact]
    public void Volume_Mute_AndListenerVolume_ScaleTheVoice_AndLoopsWrap()
    {
        var (w, src, mix) = Setup();
        src.clip = new AudioClip("ramp", new[] { 0.1f, 0.2f, 0.3f }, 1, 100);
        src.loop = true;
        src.volume = 0.5f;
        src.Play();
        AudioListener.volume = 0.5f;
        var buf = new float[2 * 7];
        mix.Mix(buf, 7);
        Assert.Equal(new[] { 0.025f, 0.05f, 0.075f, 0.025f, 0.05f, 0.075f, 0.025f }, Enumerable.Range(0, 7).Select(i => MathF.Round(buf[i * 2], 4)));
        src.mute = true;
        mix.Mix(buf, 7);
        Assert.All(buf, s => Assert.Equal(0f, s));
        src.Stop();
        Assert.Equal(0, mix.ActiveVoices);
        Assert.False(src.isPlaying);
        _ = w;
    }

    [Fact]
    public void SixteenBitClips_MixLikeTheirFloats_EachSideOnItsSide()
    {
        var (_, src, mix) = Setup();
        var stereo = new[] { 0.5f, -0.25f, 1f, -1f, 0.1f, 0f }; // three frames, left and right
        src.PlayOneShot(new AudioClip("floats", stereo, 2, 100));
        var fromFloats = new float[2 * 4];
        mix.Mix(fromFloats, 4);
        src.PlayOneShot(new AudioClip("pcm", AudioClip.ToPcm16(stereo), 2, 100));
        var fromPcm = new float[2 * 4];
        mix.Mix(fromPcm, 4);
        Assert.Equal(new[] { 0.5f, -0.25f, 1f, -1f, 0.1f, 0f, 0f, 0f }, fromFloats);
        for (int i = 0; i < fromPcm.Length; i++) Assert.Equal(fromFloats[i], fromPcm[i], 1f / 32767);
    }

    [Fact]
    public void ClipsAtAnotherRate_AreResampled()
    {
        var (_, src, mix) = Setup();
        src.PlayOneShot(new AudioClip("half-rate", new[] { 0f, 1f, 0f }, 1, 50));
        var buf = new float[2 * 6];
        mix.Mix(buf, 6);
        // The 50 Hz clip advances half a frame per output frame: 0, 0.5, 1, 0.5, 0, (end)
        Assert.Equal(new[] { 0f, 0.5f, 1f, 0.5f, 0f, 0f }, Enumerable.Range(0, 6).Select(i => MathF.Round(buf[i * 2], 4)));
    }

    [Fact]
    public void A_crowd_of_voices_is_turned_down_below_full_scale_not_clipped_and_a_lone_quiet_voice_passes_untouched()
    {
        var (w, src, mix) = Setup();
        // Twenty hunters' steps at once: a ramp of 0.1 … 0.4 each, summing to 2 … 8 times full scale.
        var ramp = new AudioClip("step", new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.3f, 0.2f }, 1, 100);
        for (int i = 0; i < 20; i++) src.PlayOneShot(ramp);
        var crowd = new float[2 * 6];
        mix.Mix(crowd, 6);
        Assert.InRange(crowd.Max(), 0.95f, 0.99f); // below full scale, yet not turned down to a whisper
        // Clipping would hold the whole step at 1; the limiter rides its gain down to the loudest
        // peak (8) and keeps the step's fall nearly in proportion: 6/8, 4/8 of it.
        Assert.InRange(crowd[8] / crowd[6], 0.72f, 0.8f);
        Assert.InRange(crowd[10] / crowd[6], 0.48f, 0.55f);

        // Once the crowd has passed and the limiter has let go, a quiet voice is exact.
        var rest = new float[2 * 400];
        mix.Mix(rest, 400);
        src.volume = 0.5f;
        src.PlayOneShot(ramp);
        var lone = new float[2 * 6];
        mix.Mix(lone, 6);
        Assert.Equal(new[] { 0.05f, 0.1f, 0.15f, 0.2f, 0.15f, 0.1f }, Enumerable.Range(0, 6).Select(i => lone[i * 2]));
        Assert.Equal(1f, mix.LimiterGain);
        _ = w;
    }

    [Fact]
    public void A_panned_voice_keeps_its_near_side_and_turns_its_far_side_down()
    {
        var (_, src, mix) = Setup();
        var camera = new SceneObject("camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>();
        src.spatialBlend = 1f;
        src.minDistance = 3f;
        src.maxDistance = 35f;
        src.transform.position = new Vec3(2f, 0f, 0f); // within full gain, straight to the right
        src.PlayOneShot(Constant(0.5f, 4));
        var buf = new float[2 * 4];
        mix.Mix(buf, 4);
        Assert.Equal((0.25f, 0.5f), (buf[0], buf[1]));
    }
}
