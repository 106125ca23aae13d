/*
 * Checks how the gain and pan of a playing source follow its distance and direction from the ear.
 * NewWorld attaches a recording Output to a fresh world's audio system, Ear and Speaker build the
 * scene, and each Tick lets moved sources reach the recorder as new gain and pan. The assertions
 * read the recorder, not the source, so they test what would be heard. NewWorld has to run before
 * any source plays, so that the recorder sees the voice start.
 */
using CorridorDash.Platform;

namespace CorridorDash.Platform.Tests.Audio;

/// <summary>Positional sources: how loud and where a sound is heard from the ear.</summary>
public class PositionalTests
{
    /// <summary>Gain and pan of each voice as the output last heard them.</summary>
    sealed class Output : IAudioOutput
    {
        /// <summary>
        /// Holds an entry only from Start to Stop, so its contents are the voices sounding right
        /// now.
        /// </summary>
        public readonly Dictionary<AudioVoice, (float gain, float pan)> playing = new();
        public void Start(AudioVoice v) => playing[v] = (v.gain, v.pan);
        public void Stop(AudioVoice v) => playing.Remove(v);
        /// <summary>
        /// Replaces one half of the pair and keeps the other. The lookup throws for a voice that
        /// was never started or has stopped, so a stray update fails the test.
        /// </summary>
        public void SetGain(AudioVoice v, float gain) => playing[v] = (gain, playing[v].pan);
        public void SetPan(AudioVoice v, float pan) => playing[v] = (playing[v].gain, pan);
        /// <summary>
        /// Fails unless exactly one voice is playing, so each read also checks that no earlier
        /// voice was left behind.
        /// </summary>
        public (float gain, float pan) Only => Assert.Single(playing).Value;
    }

    static readonly AudioClip Hum = new("hum", new float[44100]);

    static (World w, Output output) NewWorld()
    {
        var w = new World();
        var output = new Output();
        AudioSystem.Get(w).Output = output;
        return (w, output);
    }

    /// <summary>
    /// The distances used in the tests are chosen around this 3 to 35 m range, and 0.8 is the full
    /// gain they expect. Looping keeps the voice alive however many ticks a test runs.
    /// </summary>
    static AudioSource Speaker(Vec3 at, float blend = 1f)
    {
        var s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.transform.position = at;
        s.volume = 0.8f;
        s.spatialBlend = blend;
        s.minDistance = 3f;
        s.maxDistance = 35f;
        s.clip = Hum;
        s.loop = true;
        return s;
    }

    static SceneObject Ear(string name, Vec3 at, float yaw, bool camera, bool listener)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        o.transform.rotation = Quat.Euler(0f, yaw, 0f);
        if (camera) { o.tag = "MainCamera"; o.AddComponent<Camera>(); }
        if (listener) o.AddComponent<AudioListener>();
        return o;
    }

    [Fact]
    public void Gain_is_full_within_min_falls_with_distance_and_is_silent_from_max_while_a_flat_source_ignores_distance()
    {
        var (w, output) = NewWorld();
        Ear("camera", Vec3.zero, 0f, camera: true, listener: true);
        // Two distances within the minimum, four on the falling part, then the maximum itself and
        // one beyond; the index ranges checked below depend on this order.
        float[] metres = { 1f, 3f, 5f, 10f, 20f, 30f, 35f, 60f };
        var heard = new float[metres.Length];
        var speaker = Speaker(Vec3.zero);
        speaker.Play();
        for (int i = 0; i < metres.Length; i++)
        {
            speaker.transform.position = new Vec3(0f, 0f, metres[i]); // moves while it plays
            w.Tick(1f / 60f);
            heard[i] = output.Only.gain;
        }
        Assert.Equal(0.8f, heard[0]);
        Assert.Equal(0.8f, heard[1]);
        for (int i = 2; i < 6; i++) Assert.True(heard[i] < heard[i - 1] && heard[i] > 0f, $"{metres[i]} m: {heard[i]} after {heard[i - 1]}");
        // A straight line from 3 m to 35 m would give 30/32 at 5 m and 5/32 at 30 m, a ratio of
        // only 6, so the falloff has to be steeper near the ear.
        Assert.True(heard[2] > 10f * heard[5], $"5 m {heard[2]} vs 30 m {heard[5]}: a near hunter must stand out of the far ones");
        Assert.Equal(0f, heard[6]);
        Assert.Equal(0f, heard[7]);

        // The looping voice must go first, or Only would find two voices.
        speaker.Stop();
        var flat = Speaker(new Vec3(0f, 0f, 60f), blend: 0f);
        flat.PlayOneShot(Hum, 0.5f);
        w.Tick(1f / 60f);
        // Volume 0.8 times the one-shot's scale 0.5 gives 0.4, though the source is 60 m away,
        // well past its maximum distance.
        Assert.Equal((0.4f, 0f), output.Only);
    }

    [Fact]
    public void A_sound_starts_at_its_distance_without_a_loud_first_frame()
    {
        var (_, output) = NewWorld();
        Ear("camera", Vec3.zero, 0f, camera: true, listener: false);
        Speaker(new Vec3(0f, 0f, 40f)).PlayOneShot(Hum);
        // No Tick has run, so the gain must already be worked out when the voice starts; 40 m is
        // beyond the 35 m maximum.
        Assert.Equal(0f, output.Only.gain);
    }

    public static TheoryData<string, bool, bool, bool, float, string, int> Ears => new()
    {
        // name, main camera, listener on it, a stray listener 100 m off, camera yaw, how loud, side (+1 right, -1 left)
        { "listener on the main camera wins over the stray", true, true, true, 0f, "near", 1 },
        { "main camera without a listener", true, false, false, 0f, "near", 1 },
        { "camera turned round: right becomes left", true, true, false, 180f, "near", -1 },
        { "a listener but no camera", false, false, true, 0f, "silent", -1 },
        { "no ear at all plays flat", false, false, false, 0f, "flat", 0 },
    };

    [Theory, MemberData(nameof(Ears))]
    public void The_ear_is_the_listener_on_the_main_camera_else_the_camera_else_any_listener(string name, bool camera, bool onCamera, bool stray, float yaw, string loudness, int side)
    {
        var (w, output) = NewWorld();
        // The stray comes first, so that only the choice of the camera's listener can pass it over.
        if (stray) Ear("stray", new Vec3(100f, 0f, 0f), 0f, camera: false, listener: true);
        if (camera) Ear("camera", Vec3.zero, yaw, camera: true, listener: onCamera);
        // 5 m to the right of the camera, but 95 m to the left of the stray. Choosing the wrong
        // ear therefore changes both the loudness and the side.
        var speaker = Speaker(new Vec3(5f, 0f, 0f));
        speaker.Play();
        w.Tick(1f / 60f);
        var (gain, pan) = output.Only;
        Assert.True(loudness switch { "near" => gain > 0f && gain < 0.8f, "silent" => gain == 0f, _ => gain == 0.8f }, $"{name}: gain {gain}");
        Assert.True(System.Math.Sign(pan) == side, $"{name}: pan {pan}");
        Assert.True(MathF.Abs(pan) <= AudioSource.PanWidth, $"{name}: pan {pan} wider than the spread");
    }

    [Fact]
    public void Placing_positional_voices_every_frame_allocates_nothing()
    {
        var (w, _) = NewWorld();
        Ear("camera", Vec3.zero, 0f, camera: true, listener: true);
        var speakers = new AudioSource[20];
        for (int i = 0; i < speakers.Length; i++) { speakers[i] = Speaker(new Vec3(i, 0f, 5f)); speakers[i].Play(); }
        long allocated = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Moving the sources gives each frame new gains and pans to work out. Over 120 frames
            // z goes from 5 to 17, so even the source at x = 19 ends about 25.5 m away, still
            // within range.
            foreach (var s in speakers) s.transform.position += new Vec3(0f, 0f, 0.1f);
            w.Tick(1f / 60f);
            // The first 30 frames are left out as warm-up, so one-time allocations there do not
            // count.
            if (frame >= 30) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }
}
