/*
 * Runs the real Field scene and steers the player with key events, from the input service through
 * to the position of the transform. The match has to reach isPlaying before the keys move the
 * player, so the tests wait for that state before they measure running or jumping. A fed key stays
 * down until it is fed again as released.
 */
using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>Running the campus: keys steer the player while the match runs.</summary>
public class RunnerTests
{
    static (World w, Transform player) RunningMatch()
    {
        var w = Fixture.Open("Field");
        w.RunUntil(() => GameController.instance!.isPlaying, 5f);
        return (w, SceneObject.FindWithTag("Player")!.transform);
    }

    [Fact]
    public void HoldingForward_RunsAwayFromTheCamera_OnTheGround()
    {
        var (w, player) = RunningMatch();
        var input = w.GetService<InputState>()!;
        var cam = Camera.main!.transform;
        // The camera direction is flattened and normalised, so the dot product below is the
        // distance in metres along the ground.
        Vec3 away = cam.forward; away.y = 0; away = away.normalized;
        Vec3 start = player.position;
        input.FeedKey(Key.W, true);
        w.Run(1.5f);
        Vec3 moved = player.position - start;
        Assert.True(Vec3.Dot(moved, away) > 4f, $"moved {moved}");
        Assert.InRange(player.position.y, -0.05f, 0.2f);
        input.FeedKey(Key.W, false);
        // The runner gets a second to come to a stop before the resting place is noted.
        w.Run(1f);
        Vec3 rest = player.position;
        w.Run(0.5f);
        Assert.True((player.position - rest).magnitude < 0.2f, "the runner stops when the key is let go");
    }

    [Fact]
    public void Jump_LeavesTheGroundAndLandsAgain_AndNothingMovesBeforeTheMatchRuns()
    {
        var w = Fixture.Open("Field");
        var input = w.GetService<InputState>()!;
        var player = SceneObject.FindWithTag("Player")!.transform;
        Vec3 start = player.position;
        input.FeedKey(Key.W, true);
        w.Run(1f); // opening pause: no running yet
        Assert.True((player.position - start).magnitude < 0.1f);
        // Forward is released before the match starts, leaving the jump as the only input.
        input.FeedKey(Key.W, false);
        w.RunUntil(() => GameController.instance!.isPlaying, 5f);
        input.FeedKey(Key.Space, true);
        w.Run(0.2f);
        input.FeedKey(Key.Space, false);
        Assert.True(player.position.y > 0.8f, $"height {player.position.y}");
        w.Run(1.5f);
        Assert.InRange(player.position.y, -0.05f, 0.2f);
    }
}
