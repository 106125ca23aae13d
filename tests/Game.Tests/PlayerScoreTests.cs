using CorridorDash.Game.Match;
using CorridorDash.Game.Player;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>The movement score on the match: where the player is and whether it moves sets the rate.</summary>
public class PlayerScoreTests
{
    static float Score => GameController.instance!.Score;
    const float OneFrameOfGround = 1000f / 60f;

    /// <summary>A plain (untagged) floor 16 m square around the player, 10 cm above the paving: a building's floor.</summary>
    static void BuildingFloor(SceneObject player)
    {
        var o = new SceneObject("BuildingFloor");
        o.transform.position = player.transform.position + new Vec3(0f, 0.05f, 0f);
        o.AddComponent<BoxCollider>().size = new Vec3(16f, 0.1f, 16f);
    }

    public static TheoryData<string, bool, bool, float, PlayerStatistics.Status> Rates => new()
    {
        // name, on a building floor, running, points over one second, status
        { "running on Ground", false, true, 1000f, PlayerStatistics.Status.OnGround },
        { "running on a building floor", true, true, 300f, PlayerStatistics.Status.OnBuilding },
        { "standing on Ground", false, false, 2f, PlayerStatistics.Status.OnGround },
        { "standing on a building floor", true, false, 2f, PlayerStatistics.Status.OnBuilding },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void OneSecond_PaysTheRateOfWhereAndHow(string why, bool building, bool running, float points, PlayerStatistics.Status status)
    {
        var (w, player) = PlayerCaughtTests.QuietMatch();
        if (building) BuildingFloor(player);
        Input.State.FeedKey(Key.W, running);
        w.Run(0.5f); // onto the floor and up to speed
        var stats = player.GetComponent<PlayerStatistics>()!;
        float before = Score;
        w.Run(1f);
        // Within one frame of ground running either way: the last metres may cross a kerb.
        Assert.True(MathF.Abs(Score - before - points) <= (running ? OneFrameOfGround : 0.01f), $"{why}: {Score - before} points");
        Assert.Equal(status, stats.status);
    }

    [Fact]
    public void InTheAir_PaysTenWhileMoving_AndCountsAirTime()
    {
        var (w, player) = PlayerCaughtTests.QuietMatch();
        var stats = player.GetComponent<PlayerStatistics>()!;
        var motor = player.GetComponent<PlayerCharacter>()!;
        Input.State.FeedKey(Key.W, true);
        w.Run(0.5f);
        Input.State.FeedKey(Key.Space, true);
        w.RunUntil(() => !motor.onGround, 0.5f);
        Input.State.FeedKey(Key.Space, false);
        w.Tick(Fixture.Frame);
        float before = Score, air = stats.timeInAir;
        int frames = 0;
        while (!motor.onGround && frames < 60)
        {
            Assert.Equal(PlayerStatistics.Status.InAir, stats.status);
            w.Tick(Fixture.Frame);
            frames++;
        }
        Assert.True(frames > 20, $"airborne for {frames} frames");
        float paid = Score - before;
        // The frame that lands may already pay the ground rate.
        Assert.InRange(paid, frames * 10f / 60f - 0.01f, (frames - 1) * 10f / 60f + OneFrameOfGround + 0.01f);
        Assert.InRange(stats.timeInAir - air, (frames - 2) * Fixture.Frame, (frames + 1) * Fixture.Frame);
    }

    [Fact]
    public void OutsideTheRunningMatch_NeitherTotalsNorScoreMove()
    {
        var (w, player) = PlayerCaughtTests.QuietMatch(running: false);
        var stats = player.GetComponent<PlayerStatistics>()!;
        w.Run(1f);
        Assert.Equal(0f, stats.timeOnGround + stats.timeOnBuilding + stats.timeInAir);
        w.RunUntil(() => GameController.instance!.isPlaying, 3f);
        w.Run(1f);
        GameController.instance!.Lose();
        float total = stats.timeOnGround + stats.timeOnBuilding + stats.timeInAir, score = Score;
        Assert.InRange(total, 0.98f, 1.02f);
        w.Run(1f);
        Assert.Equal(total, stats.timeOnGround + stats.timeOnBuilding + stats.timeInAir);
        Assert.Equal(score, Score);
    }
}
