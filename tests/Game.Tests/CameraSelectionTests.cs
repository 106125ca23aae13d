/*
 * Opens the "Field" scene and works the near/far camera choice and the debug panel through their
 * buttons, toggles and dropdown, then reads the effect back from the rig, the preferences and the
 * log. Clip and Selector look their component up at each use, so after a reload they give the new
 * scene's one. Each scene is ticked after loading and before its controls are judged. The debug
 * panel depends on a static switch, which has to be up while the scene loads and down again for
 * other tests.
 */
using CorridorDash.Game.Cameras;
using CorridorDash.Game.Content;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Tests;

/// <summary>The near/far choice and the camera debug controls, on the real match.</summary>
public class CameraSelectionTests
{
    static ProtectCameraFromWallClip Clip => Fixture.Component<ProtectCameraFromWallClip>("CameraRig");
    static CameraController Selector => Fixture.Component<CameraController>("CameraController");

    /// <summary>
    /// In these rows the wanted distance is the default times the number plus one, so 5 gives 6 and
    /// -3 gives -2. One change adds one to the number but returns to 0 from 1 or above: -3 stores
    /// "-2" and 5 stores "0".
    /// </summary>
    public static TheoryData<string, string?, int, float, string> Stored => new()
    {
        // name, stored text (null: no key), camera, ratio, stored after one change
        { "first run", null, 0, 1f, "1" },
        { "far", "1", 1, 2f, "0" },
        { "near", "0", 0, 1f, "1" },
        { "a larger number is used as read", "5", 5, 6f, "0" },
        { "a negative number is used as read", "-3", -3, -2f, "-2" },
        { "not a number counts as near", "abc", 0, 1f, "1" },
    };

    [Theory, MemberData(nameof(Stored))]
    public void StoredChoice_SetsTheDistance_AndOneChangeStoresTheNext(string name, string? stored, int id, float ratio, string after)
    {
        var prefs = new Preferences();
        if (stored != null) prefs.SetString(CameraController.CameraKey, stored);
        // The capture starts before the scene opens, because the camera number and the
        // not-a-number warning are logged during loading or the first frame.
        using var log = Log.Capture();
        var w = Fixture.Open("Field", prefs: prefs);
        w.Tick(Fixture.Frame);
        Assert.Equal(id, Selector.CameraID);
        Assert.Equal(1, log.Count("cameraID:" + id));
        Assert.Equal(stored == "abc", log.Lines.Any(l => l.Contains("is not a number")));
        Assert.True(MathF.Abs(Clip.WantedDistance - Clip.DefaultDistance * ratio) < 1e-4f, $"{name}: wanted {Clip.WantedDistance}");
        Assert.Equal(stored, prefs.HasKey(CameraController.CameraKey) ? prefs.GetString(CameraController.CameraKey) : null); // nothing written yet

        Fixture.Component<Button>("ButtonCamera").Press();
        Assert.Equal(after, prefs.GetString(CameraController.CameraKey));
    }

    [Fact]
    public void FarChoice_GlidesOut_SurvivesAReload_AndNearComesBackAtOnce()
    {
        var prefs = new Preferences();
        var w = Fixture.Open("Field", prefs: prefs);
        w.Run(0.5f);
        Fixture.Component<Button>("ButtonCamera").Press();
        Assert.Equal("FAR", Fixture.Object("ButtonCamera").GetComponentInChildren<Text>()!.text);
        w.Run(3f);
        // Far wants twice the follow distance and is reached by a glide, so after 3 s the test
        // asks for more than 1.5 times, not the exact end.
        Assert.True(Clip.CurrentDistance > CameraRigs.FollowDistance * 1.5f, $"camera at {Clip.CurrentDistance}");

        // The reload builds a new rig and selector but keeps the same preferences object, so
        // camera 1 has to come from the stored text.
        w.Scenes.LoadSceneNow("Field");
        w.Tick(Fixture.Frame);
        Assert.Equal(1, Selector.CameraID);
        Assert.Equal(CameraRigs.FollowDistance * 2f, Clip.WantedDistance, 3);

        Fixture.Component<Button>("ButtonCamera").Press();
        w.Tick(Fixture.Frame);
        Assert.True(Clip.CurrentDistance <= CameraRigs.FollowDistance + 1e-3f);
    }

    [Fact]
    public void FarChoice_IsStillChosenAfterTheProgramStartsAgain()
    {
        string dir = Path.Combine(Path.GetTempPath(), "camera-choice-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "preferences.txt");
        try
        {
            var prefs = new Preferences(file);
            var w = Fixture.App(prefs: prefs);
            // The store is tied to the world before that world runs, since it saves while the
            // world is ticked and the test makes no save call of its own.
            prefs.KeepSaved(w);
            w.Scenes.LoadSceneNow("Field");
            w.Tick(Fixture.Frame);
            Fixture.Component<Button>("ButtonCamera").Press();
            w.Run(3f); // the store saves on its own a moment after the change

            // This second store shares only the file with the first, so a choice held just in
            // memory would show up here as camera 0.
            var again = Fixture.Open("Field", prefs: new Preferences(file));
            again.Tick(Fixture.Frame);
            Assert.Equal(1, Selector.CameraID);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    // ---------------------------------------------------------------- debug controls

    static World Debug()
    {
        // The switch is static and would leak into later tests, so it is lowered in the finally
        // block even when loading throws. The first tick is taken while it is still up.
        CameraRigs.ShowDebugPanel = true;
        try { var w = Fixture.Open("Field"); w.Tick(Fixture.Frame); return w; }
        finally { CameraRigs.ShowDebugPanel = false; }
    }

    [Fact]
    public void DebugPanel_HiddenUnlessAskedFor()
    {
        Fixture.Open("Field").Tick(Fixture.Frame);
        Assert.Null(SceneObject.Find("CameraDebug"));
        Debug();
        Assert.NotNull(SceneObject.Find("CameraDebug"));
    }

    [Fact]
    public void DebugToggles_SwitchAutoReturnAndSwapTheRigs_DropdownPicksTheTurnMode()
    {
        var w = Debug();
        var auto = Fixture.Component<SimpleAutoCam>("CameraRig");
        var dropdown = Fixture.Component<Dropdown>("TurnDotType");
        Assert.Equal((int)auto.m_TurnDotType, dropdown.value);

        Fixture.Component<Toggle>("ToggleAutoReturn").isOn = true;
        Assert.True(auto.m_AutoReturn);
        dropdown.value = 2;
        Assert.Equal(SimpleAutoCam.TurnDotType.Side, auto.m_TurnDotType);

        // The rig is held in a variable before the swap, because it is checked while it is
        // inactive.
        var rig = Fixture.Object("CameraRig");
        Fixture.Component<Toggle>("ToggleOldCameraRig").isOn = true;
        Assert.False(rig.activeSelf);
        Assert.NotNull(SceneObject.Find("CctvCameraRig"));
        w.Run(0.5f);
        Assert.Same(Fixture.Object("CctvCameraRig"), Camera.main!.transform.root.gameObject);
        Fixture.Component<Toggle>("ToggleOldCameraRig").isOn = false;
        Assert.True(rig.activeSelf);
        Assert.Null(SceneObject.Find("CctvCameraRig"));
    }

    [Fact]
    public void DebugRigSwap_WithARigMissing_ChangesNeither()
    {
        Debug();
        var debug = Fixture.Component<DebugAutoReturn>("CameraDebug");
        // With one of the two rigs gone, the swap has to be refused as a whole. Switching the
        // follow rig off first would leave the scene without a main camera.
        debug.m_OldCameraRig = null;
        using var log = Log.Capture();
        Fixture.Component<Toggle>("ToggleOldCameraRig").isOn = true;
        Assert.True(Fixture.Object("CameraRig").activeSelf);
        Assert.NotNull(Camera.main);
        Assert.Equal(1, log.Lines.Count(l => l.Contains("a camera rig is missing")));
    }

    [Fact]
    public void DebugControls_WithoutAFollowRig_DoNothing()
    {
        CameraRigs.ShowDebugPanel = true;
        World w;
        try
        {
            w = Fixture.App();
            w.Scenes.LoadSceneNow("Field");
            // The follow component is switched off and destroyed between loading and the first
            // tick, so the panel meets a rig without it from its first frame. The dropdown then
            // falls back to Forward.
            Fixture.Object("CameraRig").GetComponent<SimpleAutoCam>()!.enabled = false;
            SceneObject.Destroy(Fixture.Object("CameraRig").GetComponent<SimpleAutoCam>());
            w.Tick(Fixture.Frame);
        }
        finally { CameraRigs.ShowDebugPanel = false; }
        using var log = Log.Capture();
        var dropdown = Fixture.Component<Dropdown>("TurnDotType");
        Assert.Equal((int)SimpleAutoCam.TurnDotType.Forward, dropdown.value);
        dropdown.value = 0;
        Fixture.Component<Toggle>("ToggleAutoReturn").isOn = true;
        Fixture.NoFailures(log);
    }
}
