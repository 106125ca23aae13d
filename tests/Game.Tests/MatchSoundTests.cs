using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>How the match sounds from the player's seat: hunters by their distance, the player's own steps as they are.</summary>
public class MatchSoundTests
{
    [Fact]
    public void Hunters_are_heard_by_their_distance_from_the_match_camera_and_the_player_plainly()
    {
        var w = Fixture.Open("Field");
        w.Run(1f);
        var audio = AudioSystem.Get(w);
        Assert.True(audio.TryListener(out var ear, out _), "no ear in the match");
        Assert.Equal(Camera.main!.transform.position, ear);

        var step = new AudioClip("step", new float[4410]);
        var player = SceneObject.FindWithTag("Player")!.GetComponent<AudioSource>()!;
        player.PlayOneShot(step);
        Assert.Equal(1f, player.spatialGain);

        var hunters = SceneObject.FindAllWithTag("Hunter");
        Assert.NotEmpty(hunters);
        int beyondHearing = 0;
        foreach (var h in hunters)
        {
            var voice = h.GetComponent<AudioSource>()!;
            voice.PlayOneShot(step);
            float metres = Vec3.Distance(h.transform.position, ear);
            Assert.Equal(AudioSource.DistanceGain(metres, voice.minDistance, voice.maxDistance), voice.spatialGain, 5);
            if (voice.spatialGain == 0f) beyondHearing++;
        }
        // The campus is bigger than a hunter's footfall carries: at the start some are out of earshot.
        Assert.InRange(beyondHearing, 1, hunters.Length - 1);
    }
}
