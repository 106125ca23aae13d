/*
 * Runs the game in a hidden window through Title, which decodes the saved frame, and detects an ad
 * by the share of paper-coloured pixels in a fixed region of it.
 */
namespace CorridorDash.Host.Smoke;

/// <summary>The stand-in ads as the window draws them.</summary>
public class AdSmokeTests
{
    /// <summary>
    /// Blue has to lie from 201 to 239, so pure white (255, 255, 255) fails while a cream such as
    /// (250, 240, 220) passes.
    /// </summary>
    static bool Paper(uint c) => (c >> 16 & 255) > 235 && (c >> 8 & 255) > 225 && (c & 255) is > 200 and < 240;

    static Picture Title(int frames, params string[] extra)
    {
        var dir = HostProcess.TempDir();
        var png = Path.Combine(dir, "frame.png");
        var args = new List<string> { "--frames", frames.ToString(), "--screenshot", png, "--prefs", Path.Combine(dir, "prefs.txt"), "--hidden" };
        args.AddRange(extra);
        var r = HostProcess.Run(args);
        Assert.True(r.ExitCode == 0, r.All);
        return new Picture(png);
    }

    [DisplayTheory]
    [InlineData("on", true)]
    [InlineData("off", false)]
    public void Title_HasTheTestBannerAlongTheBottom_UnlessAdsAreOff(string ads, bool banner)
    {
        var p = Title(120, "--ads", ads);
        double share = p.Share(0.3, 0.9, 0.7, 0.99, Paper);
        // A share such as 0.4 fails both cases, so a half-drawn banner cannot pass as either.
        Assert.True(banner ? share > 0.6 : share < 0.2, $"banner-coloured share of the bottom strip: {share:F2}");
    }

    [DisplayFact]
    public void SecondReturnToTheForeground_CoversTheTitleWithTheAppOpenAd()
    {
        var p = Title(200, "--away", "60-70", "--away", "140-150");
        Assert.True(p.Share(0.3, 0.35, 0.7, 0.6, Paper) > 0.6, "no ad card in the middle");
        Assert.True(p.Share(0.0, 0.0, 0.1, 1.0, Picture.Dark) > 0.9, "the title shows beside the card");
    }
}
