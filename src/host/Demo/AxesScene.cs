using CorridorDash.Platform;
using CorridorDash.Platform.UI;
using Color = CorridorDash.Platform.Color;

namespace CorridorDash.Host.Demo;

/// <summary>
/// "HostAxes": a calibration picture. The camera sits at the origin looking along +z; a red cube
/// stands at +x, a blue one at −x and a green one at +y, over a grey floor, with one label that
/// shows "Corridor Dash" (or Japanese text ending in a character the font lacks) across the bottom of the screen.
/// </summary>
public static class AxesScene
{
    public const string SceneName = "HostAxes";

    public static void Register(World world) => world.Scenes.Register(SceneName, Build);

    static void Build(SceneBuilder b)
    {
        var rs = RenderSettings.Current;
        rs.fog = false;
        b.Create("Sun", null, Vec3.zero, Quat.Euler(50, 20, 0)).AddComponent<Light>();
        var cam = b.Create("Camera");
        cam.tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        c.backgroundColor = Color.FromRgb(0x000000);
        Cube(b, new Vec3(3, 0, 10), Color.red);
        Cube(b, new Vec3(-3, 0, 10), Color.blue);
        Cube(b, new Vec3(0, 3, 10), Color.green);
        var floor = b.Create("Floor", null, new Vec3(0, -2, 10));
        HostDemo.AddMesh(floor, PrimitiveShape.Plane, Color.gray, isStatic: true);

        var canvas = b.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var rt = b.Create("Title", canvas.transform).AddComponent<RectTransform>().Place(0.5f, 0, 1000, 80, 0, 10, 0.5f, 0);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = Color.white;
        var label = b.Create("Label", rt.transform).AddComponent<RectTransform>().Stretch(0, 0, 1, 1).gameObject.AddComponent<Text>();
        // The last character is not in the shipped font: it must show as a stand-in, not fail.
        label.text = Services.App.systemLanguage == SystemLanguage.Japanese ? "ろうかダッシュ 逃げ切り成功！★" : "Corridor Dash";
        label.fontSize = 56;
        label.color = Color.black;
    }

    static void Cube(SceneBuilder b, Vec3 p, Color c)
    {
        var o = b.Create("Cube", null, p);
        o.transform.localScale = new Vec3(2, 2, 2);
        HostDemo.AddMesh(o, PrimitiveShape.Cube, c).material!.unlit = true;
    }
}
