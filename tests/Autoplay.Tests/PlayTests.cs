/*
 * Checks that a headless match can be steered by a bot, recorded, and replayed to the same end
 * state. Both match tests keep one order: create the world, attach the bot (and the recorder, when
 * there is one), then load the scene, so that they are in place from the first frame. Game time
 * moves only with the frames the test or the replay player runs.
 */
using CorridorDash.Autoplay;
using CorridorDash.Platform;

namespace CorridorDash.Autoplay.Tests;

public class PlayTests
{
    /// <summary>
    /// Each row gives the camera's direction, the wanted run direction and the expected stick. For
    /// a camera facing east (1, 0), north lies to its left, so running north needs the stick at
    /// (-1, 0).
    /// </summary>
    [Theory]
    [InlineData("camera north, run north", 0f, 1f, 0f, 1f, 0f, 1f)]
    [InlineData("camera north, run east", 0f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData("camera east, run north", 1f, 0f, 0f, 1f, -1f, 0f)]
    [InlineData("camera south, run south", 0f, -1f, 0f, -1f, 0f, 1f)]
    [InlineData("no direction", 0f, 1f, 0f, 0f, 0f, 0f)]
    public void StickFor_SteersRelativeToTheCamera(string name, float camX, float camZ, float dirX, float dirZ, float stickX, float stickY)
    {
        var view = new MatchView();
        // Reflection sets the camera direction directly, so the steering is tested without a world
        // or a scene.
        typeof(MatchView).GetProperty(nameof(MatchView.CameraForward))!.SetValue(view, new Vec3(camX, 0, camZ));
        var s = view.StickFor(new Vec3(dirX, 0, dirZ));
        Assert.True(MathF.Abs(s.x - stickX) < 1e-5f && MathF.Abs(s.y - stickY) < 1e-5f, $"{name}: stick ({s.x}, {s.y})");
    }

    [Fact]
    public void RecordedBotRun_ReplaysToTheSameFingerprint()
    {
        using var quiet = Log.Capture();
        var prefs = new Preferences();
        prefs.SetString("str_level", "2");
        var world = HeadlessMatch.CreateWorld(123, prefs);
        AutoplayDriver.Attach(world, BotKind.Evade, 5);
        var rec = new ReplayRecorder(world, 123, "Field");
        world.Scenes.LoadSceneNow("Field");
        // Every seventh frame lasts 1/30 s, so a replay that assumed a fixed step would drift from
        // the recording.
        for (int i = 0; i < 900; i++) world.Tick(i % 7 == 0 ? 1f / 30f : 1f / 60f); // uneven frames, as in a window
        rec.Finish();
        var text = new StringWriter();
        rec.Replay.Write(text);

        Assert.True(Replay.TryParse(new StringReader(text.ToString()), out var replay, out var error), error);
        // The second world is built only from what was parsed back from the text: preferences,
        // seed, scene and frames.
        var again = new Preferences();
        foreach (var (k, v) in replay.prefs) again.SetString(k, v);
        var world2 = HeadlessMatch.CreateWorld(replay.seed, again);
        var player = new ReplayPlayer(world2, replay);
        world2.Scenes.LoadSceneNow(replay.scene);
        while (player.Step()) { }

        Assert.Equal(rec.Replay.endFingerprint, MatchProbe.Fingerprint(world2));
    }

    [Fact]
    public void EvadeBot_MovesThePlayerOnceTheMatchRuns()
    {
        using var quiet = Log.Capture();
        var world = HeadlessMatch.CreateWorld(9);
        var driver = AutoplayDriver.Attach(world, BotKind.Evade, 9);
        world.Scenes.LoadSceneNow("Field");
        var player = SceneObject.FindWithTag("Player")!;
        var start = player.transform.position;
        for (int i = 0; i < 60 * 6; i++) world.Tick(1f / 60f);
        Assert.True(driver.View.Playing, "the match runs after its opening pause");
        // The distance is a straight line from the start, measured after six seconds of frames
        // that include the opening pause.
        Assert.True(Vec3.Distance(start, player.transform.position) > 5f, $"the bot ran {Vec3.Distance(start, player.transform.position):F1} m in 3.5 s of play");
    }
}
