/*
 * Checks the mini-map at two levels. The camera and marker tests add a map camera to the fixture's
 * yard, move the player or a marker, tick a frame and read back positions and renderer flags. The
 * match test opens a whole field instead and compares the marker count with the hunters and items
 * found in the scene's folders, before and after a hunter is destroyed.
 */
using CorridorDash.Game.Cameras;
using CorridorDash.Game.Content;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>The heading-up mini-map: its camera, radar frame, markers and measured span.</summary>
public class CameraMiniMapTests
{
    static CameraFixture.Setup Yard(Action<SceneBuilder>? extra = null, bool player = true) => CameraFixture.Open(player: player, extra: b =>
    {
        // Created at a height of 50, which differs from the 100 above the player that it is
        // expected to take, so a camera that was never moved can't pass for one that follows.
        var cam = b.Create("MapCam", null, new Vec3(0f, 50f, 0f), Quat.identity);
        var c = cam.AddComponent<Camera>();
        c.orthographic = true;
        c.orthographicSize = 46f;
        c.targetTexture = new RenderTexture(256, 256);
        cam.AddComponent<MiniMapCamera>().m_RadarFrame = b.Create("Frame").transform;
        cam.AddComponent<CanvasMiniMap>().cam = c;
        extra?.Invoke(b);
    });

    /// <summary>
    /// The three spots differ in height to separate two rules: the camera keeps 100 above the
    /// player, so at y = 7.2 it sits at 107.2, while the radar frame stays at the fixed height −10.
    /// </summary>
    [Fact]
    public void MapCamera_StaysHighAboveThePlayer_HeadingUp_WithTheFrameAtMinusTen()
    {
        var s = Yard();
        var map = Fixture.Object("MapCam").transform;
        foreach (var (at, heading) in new[] { (new Vec3(3f, 0f, 4f), 0f), (new Vec3(-7f, 7.2f, 12f), 135f), (new Vec3(1f, -2f, -30f), 270f) })
        {
            s.player.transform.SetPositionAndRotation(at, Quat.Euler(0f, heading, 0f));
            s.Frames(1);
            CameraFixture.Near(at + new Vec3(0f, 100f, 0f), map.position);
            CameraFixture.Near(Vec3.down, map.forward);
            CameraFixture.Near(s.player.transform.forward, map.up); // the player's way is the top of the map
            CameraFixture.Near(new Vec3(at.x, -10f, at.z), Fixture.Object("Frame").transform.position);
        }
        // The measured span is the full height of the picture, twice the orthographic size: 2 × 46
        // = 92. A perspective camera has no such span and reads 0.
        Assert.Equal(92f, Fixture.Component<CanvasMiniMap>("MapCam").h1, 2);
        Fixture.Component<Camera>("MapCam").orthographic = false;
        s.Frames(1);
        Assert.Equal(0f, Fixture.Component<CanvasMiniMap>("MapCam").h1, 3);
    }

    [Fact]
    public void WithoutAPlayer_TheMapCameraStaysPut()
    {
        var s = Yard(player: false);
        s.Frames(3);
        CameraFixture.Near(new Vec3(0f, 50f, 0f), Fixture.Object("MapCam").transform.position);
    }

    /// <summary>
    /// The limit is strict and measured in three dimensions. The third row is only 40 m away on the
    /// ground but √(40² + 21²) ≈ 45.2 m in all, so it is hidden.
    /// </summary>
    public static TheoryData<string, float, float, bool> Distances => new()
    {
        // name, x, y of the marker (player at the origin), drawn
        { "just inside", 44.9f, 0f, true },
        { "exactly at the threshold", 45f, 0f, false },
        { "height counts", 40f, 21f, false },
        { "near", 10f, 3f, true },
    };

    [Theory, MemberData(nameof(Distances))]
    public void Marker_IsDrawnOnlyNearerThan45Metres(string name, float x, float y, bool drawn)
    {
        var s = Yard(b =>
        {
            var m = b.Create("Marker", null, new Vec3(x, y, 0f));
            // Starts in the opposite state to the one expected, so the marker has to switch its
            // renderer for the row to pass.
            m.AddComponent<MeshRenderer>().enabled = !drawn;
            m.AddComponent<MiniMapArrow>();
        });
        s.Frames(1);
        Assert.True(Fixture.Component<MeshRenderer>("Marker").enabled == drawn, name);
    }

    [Fact]
    public void Match_MarksHuntersAndItemsAsTheyAppear_AndDropsTheMarksOfThoseThatGo()
    {
        var w = Fixture.Open("Field");
        w.Run(3f);
        var markers = Fixture.Component<MiniMapMarkers>("MiniMapMarkers");
        int hunters = Fixture.Object("HunterFolder").transform.childCount;
        int items = 0;
        var folder = Fixture.Object("ItemFolder").transform;
        for (int i = 0; i < folder.childCount; i++)
            if (folder.GetChild(i).gameObject.tag is "PowerItem" or "BarrierItem") items++;
        Assert.True(hunters > 0, "no hunters in the match");
        // Hunters and items have one mark each, and one further mark belongs to neither.
        Assert.Equal(1 + hunters + items, markers.Count);

        var gone = Fixture.Object("HunterFolder").transform.GetChild(0).gameObject;
        SceneObject.Destroy(gone);
        w.Run(0.1f);
        // One hunter fewer leaves 1 + (hunters − 1) + items, which is hunters + items. An upper
        // bound still holds if an item goes in the same interval.
        Assert.True(markers.Count <= hunters + items, $"{markers.Count} markers after a hunter left");
        // Counts what is really left in the scene, so a mark dropped from the list but left on the
        // map would show up. The one taken off the count is a mark that this search does not
        // match.
        int onMap = 0;
        foreach (var r in SceneObject.FindAllOfType<MeshRenderer>())
            if (r.gameObject.layer == CameraRigs.MiniMapLayer && r.GetComponent<MiniMapArrow>() != null) onMap++;
        Assert.Equal(markers.Count - 1, onMap);
    }
}
