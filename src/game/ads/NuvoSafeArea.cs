using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Ads;

/// <summary>
/// Fits its interface element to the screen's safe area (the part free of cut-outs and system
/// bars) once, when it starts: the anchors become the safe area's corners as fractions of the
/// screen; the offsets stay. Later rotations or resizes are not followed. While the screen
/// reports no size (a window not yet shown) the fit waits for the next frame.
/// </summary>
public class NuvoSafeArea : Behaviour
{
    protected override IEnumerator<Wait>? OnStartRoutine()
    {
        while (!SetSafeArea()) yield return Wait.NextFrame;
    }

    bool SetSafeArea()
    {
        var app = Services.App;
        var area = app.safeArea;
        float w = app.screenWidth, h = app.screenHeight;
        if (!(w > 0) || !(h > 0)) return false;
        var rect = GetComponent<RectTransform>()!;
        rect.anchorMin = new Vec2(area.x / w, area.y / h);
        rect.anchorMax = new Vec2((area.x + area.width) / w, (area.y + area.height) / h);
        return true;
    }
}
