/*
 * Starts the host as a child process and judges it by exit code, output and, for window cases, a
 * screenshot. Picture.Share gives the part of a rectangle's pixels that pass a colour test, with
 * the rectangle's left, top, right and bottom as fractions of the picture measured from the top
 * left. Thresholds are loose, so small drawing differences do not matter. Cases marked DisplayFact
 * or DisplayTheory need a display; the others run without one.
 */
namespace CorridorDash.Host.Smoke;

/// <summary>
/// The game in a real window, one process per case. Needs an X display (CI runs these under
/// xvfb-run); without one only the cases that must work without a display run.
/// </summary>
public class WindowSmokeTests
{
    [Fact]
    public void WithoutADisplay_ExitsWithCode2AndAClearMessage()
    {
        // Without --headless the host wants a window, so the missing display has to stop it.
        var r = HostProcess.Run(new[] { "--scene", "HostDemo", "--frames", "5" }, withDisplay: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no display", r.StdErr);
    }

    [Fact]
    public void Headless_RunsTheDemoWithoutTouchingTheWindow()
    {
        var dir = HostProcess.TempDir();
        var r = HostProcess.Run(new[] { "--headless", "--scene", "HostDemo", "--frames", "120", "--seed", "3", "--prefs", Path.Combine(dir, "p.json") }, withDisplay: false);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("Headless run: 120 frames", r.All);
    }

    [Fact]
    public void ScriptedClicksAndKeys_PlayTheTitleToMatchToTitleRoad_AndTheLevelIsSaved()
    {
        var dir = HostProcess.TempDir();
        string prefs = Path.Combine(dir, "prefs.txt");
        // No scene is named, so the run begins where the game does. The clicks choose the level at
        // frame 20 and start the match at 30; Escape at 150 leaves 50 frames for the way back to
        // the title.
        var r = HostProcess.Run(new[] { "--headless", "--frames", "200", "--prefs", prefs,
            "--click", "Hard@20", "--click", "StartButton@30", "--press", "Escape@150" }, withDisplay: false);
        Assert.True(r.ExitCode == 0, r.All);
        int field = r.All.IndexOf("Scene 'Field' loaded", StringComparison.Ordinal);
        Assert.True(field > 0, r.All);
        // Searches only from the match onwards, because a title loaded before it would prove
        // nothing about the return.
        Assert.Contains("Scene 'Main' loaded", r.All[field..]);
        Assert.Contains("str_level=2", File.ReadAllText(prefs));
        // The log is expected in the same folder as the preferences file.
        Assert.Contains("Scene 'Field' loaded", File.ReadAllText(Path.Combine(dir, "last-run.log")));
    }

    /// <summary>
    /// In turn: an unknown key, frame 0, a range that ends before it starts, and a click without a
    /// target name.
    /// </summary>
    [Theory]
    [InlineData("--press", "Nokey@5")]
    [InlineData("--press", "R@0")]
    [InlineData("--press", "W@10-5")]
    [InlineData("--click", "@5")]
    public void BadScripts_AreRefusedWithAMessage(string option, string value)
    {
        var r = HostProcess.Run(new[] { "--headless", option, value }, withDisplay: false);
        Assert.NotEqual(0, r.ExitCode);
        // The message has to name the option, so that the user can tell which argument was
        // refused.
        Assert.Contains(option, r.StdErr);
    }

    [Fact]
    public void BadOptions_AreRefusedWithAMessage()
    {
        var r = HostProcess.Run(new[] { "--headless", "--shadows", "medium" }, withDisplay: false);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("--shadows", r.StdErr);
    }

    [DisplayFact]
    public void CameraLookingAlongPlusZ_DrawsPlusXOnTheRight()
    {
        var (r, png) = HostProcess.Screenshot("HostAxes");
        Assert.True(r.ExitCode == 0, r.All);
        var p = new Picture(png);
        // Red may fill as little as three tenths of the area, which leaves room for background
        // around the cube.
        Assert.True(p.Share(0.55, 0.35, 0.75, 0.6, Picture.Reddish) > 0.3, "red cube (+x) on the right");
        Assert.True(p.Share(0.25, 0.35, 0.45, 0.6, Picture.Blueish) > 0.3, "blue cube (−x) on the left");
        Assert.True(p.Share(0.42, 0.08, 0.58, 0.3, Picture.Greenish) > 0.3, "green cube (+y) above");
        // No reddish pixel at all may lie in the left half, which a mirrored picture would break.
        Assert.Equal(0, p.Share(0, 0, 0.5, 1, Picture.Reddish));
    }

    [DisplayTheory]
    [InlineData("en")]
    [InlineData("ja")]
    public void Labels_DrawTheirTextWithTheShippedFont(string lang)
    {
        var (r, png) = HostProcess.Screenshot("HostAxes", "--lang", lang);
        Assert.True(r.ExitCode == 0, r.All);
        // A font that fails to load does not fail the run, so the exit code alone would not show
        // that the built-in one was used.
        Assert.DoesNotContain("could not be loaded", r.All);
        var p = new Picture(png);
        // The white label box at the bottom holds dark glyph pixels in its middle.
        double ink = p.Share(0.3, 0.88, 0.7, 0.98, Picture.Dark);
        // The lower bound rules out an empty label, the upper one a box that is mostly dark.
        Assert.InRange(ink, 0.03, 0.5);
    }

    [DisplayFact]
    public void Demo_DrawsSceneMiniMapAndInterface()
    {
        var (r, png) = HostProcess.Screenshot("HostDemo", "--seed", "1");
        Assert.True(r.ExitCode == 0, r.All);
        var p = new Picture(png);
        // The command line gives no size, so this also pins the default one.
        Assert.Equal((1280, 720), (p.Width, p.Height));
        Assert.True(p.DistinctColours() > 200, "a lit, shaded scene has many colours");
        // The interface panel (top left) is light; the mini-map (top right) shows the dark map ground.
        Assert.True(p.Share(0.03, 0.05, 0.3, 0.1, c => (c >> 16 & 255) > 200 && (c & 255) > 200) > 0.5);
        // Passes as soon as over half the area is not pure white; the map's exact colours are left
        // open.
        Assert.True(p.Share(0.83, 0.1, 0.95, 0.3, c => c != 0xFFFFFF) > 0.5);
    }

    [DisplayFact]
    public void FirstSceneOfTheGame_OpensAndDraws()
    {
        var (r, png) = HostProcess.Screenshot("Main");
        Assert.True(r.ExitCode == 0, r.All);
        // A window that was opened but never drawn into would show one colour.
        Assert.True(new Picture(png).DistinctColours() > 1, "the title screen is not a single colour");
    }

    [DisplayFact]
    public void BrokenShader_FallsBackToUnlitDrawing()
    {
        var dir = HostProcess.TempDir();
        // The version line is valid and the second line is not, so the shader is found and read
        // but cannot compile.
        File.WriteAllText(Path.Combine(dir, "lit.fs"), "#version 330\nthis is not glsl");
        var (r, png) = HostProcess.Screenshot("HostAxes", "--shader-dir", dir);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("Lit shader failed to compile", r.All);
        // Same area and limit as in the axes test: the cube must still be drawn in its place and
        // colour, not just the message logged.
        Assert.True(new Picture(png).Share(0.55, 0.35, 0.75, 0.6, Picture.Reddish) > 0.3);
    }

    [DisplayFact]
    public void MissingFont_FallsBackToTheBuiltInFont()
    {
        // Japanese is asked for together with a path that does not exist, so the fallback has to
        // cope with that language too.
        var (r, png) = HostProcess.Screenshot("HostAxes", "--font", "/nonexistent/font.otf", "--lang", "ja");
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("could not be loaded; using the built-in font", r.All);
        Assert.True(new Picture(png).DistinctColours() > 3);
    }

    [DisplayTheory]
    [InlineData(40, 30)]
    [InlineData(1, 1)]
    public void TinyWindows_DrawWithoutFailing(int w, int h)
    {
        // Checks only that the run ends well and leaves a picture; at 1 × 1 there is nothing in it
        // to judge.
        var (r, png) = HostProcess.Screenshot("HostDemo", "--width", w.ToString(), "--height", h.ToString());
        Assert.True(r.ExitCode == 0, r.All);
        Assert.True(File.Exists(png));
    }

    [DisplayFact]
    public void ShadowsOff_RemovesTheShadowsUnderTheCubes()
    {
        // The two runs differ in the shadow setting alone, so a difference in the floor area comes
        // from it.
        var (on, pngOn) = HostProcess.Screenshot("HostAxes", "--shadows", "high");
        var (off, pngOff) = HostProcess.Screenshot("HostAxes", "--shadows", "off");
        Assert.True(on.ExitCode == 0 && off.ExitCode == 0, on.All + off.All);
        // Floor area behind the red cube: darker with shadows.
        Func<uint, bool> shade = c => (c >> 16 & 255) < 90;
        double withShadow = new Picture(pngOn).Share(0.61, 0.645, 0.69, 0.675, shade);
        double without = new Picture(pngOff).Share(0.61, 0.645, 0.69, 0.675, shade);
        // Both halves are needed: a floor that is dark in any case would pass the first, and one
        // that never darkens would pass the second.
        Assert.True(withShadow > 0.3 && without < 0.05, $"shadowed share {withShadow}, unshadowed {without}");
    }

    [DisplayFact]
    public void SmoothEdges_BlendsOnlyTheEdgesAndKeepsThePictureTheRightWayUp()
    {
        // Shadows are off in both runs, so the pictures differ only through the smoothing.
        var (plain, pngPlain) = HostProcess.Screenshot("HostAxes", "--shadows", "off");
        var (smooth, pngSmooth) = HostProcess.Screenshot("HostAxes", "--shadows", "off", "--smooth-edges");
        Assert.True(plain.ExitCode == 0 && smooth.ExitCode == 0, plain.All + smooth.All);
        Assert.DoesNotContain("Edge smoothing shader failed", smooth.All);
        var a = new Picture(pngPlain);
        var p = new Picture(pngSmooth);
        Assert.True(p.Share(0.55, 0.35, 0.75, 0.6, Picture.Reddish) > 0.3, "red cube (+x) on the right");
        // Green must still be near the top; a picture flipped by the extra step would have it at
        // the bottom.
        Assert.True(p.Share(0.42, 0.08, 0.58, 0.3, Picture.Greenish) > 0.3, "green cube (+y) above");
        int changed = 0;
        // Compares by position, which relies on both pictures having the same size.
        for (int y = 0; y < p.Height; y++) for (int x = 0; x < p.Width; x++) if (p.At(x, y) != a.At(x, y)) changed++;
        double share = changed / (double)(p.Width * p.Height);
        // Some edge pixels change; flat areas (most of the picture) do not.
        Assert.True(changed > 50 && share < 0.08, $"{changed} pixels changed ({share:P2})");
    }
}
