using CorridorDash.Game.Match;
using CorridorDash.Game.Player;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>What a running Hard match allocates once it is under way.</summary>
public class FrameAllocationTests
{
    /// <summary>Counts the voices the audio output is asked to start (footsteps and all), allocating nothing itself.</summary>
    sealed class Counter : IAudioOutput
    {
        public int started;
        public void Start(AudioVoice v) => started++;
        public void Stop(AudioVoice v) { }
        public void SetGain(AudioVoice v, float g) { }
    }

    /// <summary>Bytes allocated between two points of the frame, summed over the frames measured.</summary>
    sealed class Span
    {
        long mark;
        public long bytes;
        public bool on;
        public Span(World w, FrameStage stage, int from, int to)
        {
            w.AddStage(stage, _ => mark = GC.GetAllocatedBytesForCurrentThread(), from);
            w.AddStage(stage, _ => { if (on) bytes += GC.GetAllocatedBytesForCurrentThread() - mark; }, to);
        }
    }

    [Fact]
    public void Twenty_hunters_running_with_their_footsteps_animate_and_sound_without_allocating()
    {
        var prefs = new Preferences();
        prefs.SetString(MenuController.LevelKey, "2"); // Hard: 20 hunters
        var w = Fixture.Open("Field", prefs: prefs);
        var sound = new Counter();
        AudioSystem.Get(w).Output = sound;
        // The animators with their events (the footsteps), before the navigation agents' pass.
        var animation = new Span(w, FrameStage.Animation, int.MinValue, 999);
        // The audio clocks and the one-shots that end.
        var audio = new Span(w, FrameStage.FrameEnd, 99, 101);
        w.RunUntil(() => GameController.instance!.isPlaying, 5f);
        Assert.Equal(20, SceneObject.FindAllWithTag("Hunter").Length);
        // No new hunter enters and nobody is caught: the same 21 figures run the whole time.
        SceneObject.Find("SpawnHunterController")!.SetActive(false);
        SceneObject.FindWithTag("Player")!.GetComponent<PlayerCaught>()!.enabled = false;
        int heardBefore = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            Input.State.FeedKey(Key.W, true);
            Input.State.FeedKey(Key.D, frame % 120 < 20);
            bool measured = frame >= 300; // five seconds to warm up
            animation.on = audio.on = measured;
            if (frame == 300) heardBefore = sound.started;
            w.Tick(Fixture.Frame);
        }
        Assert.True(GameController.instance!.isPlaying);
        Assert.True(sound.started - heardBefore > 60, $"{sound.started - heardBefore} sounds in the five seconds measured");
        Assert.Equal(0, animation.bytes);
        Assert.Equal(0, audio.bytes);
    }
}
