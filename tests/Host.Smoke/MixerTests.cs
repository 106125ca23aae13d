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
    public void ClipsAtAnotherRate_AreResampled_AndLoudSumsAreClamped()
    {
        var (_, src, mix) = Setup();
        src.PlayOneShot(new AudioClip("half-rate", new[] { 0f, 1f, 0f }, 1, 50));
        src.PlayOneShot(Constant(0.9f, 6));
        var buf = new float[2 * 6];
        mix.Mix(buf, 6);
        // The 50 Hz clip advances half a frame per output frame: 0, 0.5, 1, 0.5, 0, (end)
        Assert.Equal(new[] { 0.9f, 1f, 1f, 1f, 0.9f, 0.9f }, Enumerable.Range(0, 6).Select(i => MathF.Round(buf[i * 2], 4)));
    }
}
