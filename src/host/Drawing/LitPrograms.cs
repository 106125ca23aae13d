using Raylib_cs;

namespace CorridorDash.Host.Drawing;

/// <summary>
/// The lit shader built once per number of shadow maps it reads (none, the far map, or near and
/// far). The software renderer runs every branch of a shader for every pixel, so a setting switched
/// by a uniform would still pay for the shadow lookups it skips: each setting gets its own program.
/// The programs with shadow maps are built the first time they are needed.
/// </summary>
sealed class LitProgram
{
    public Shader shader;
    public readonly int maps;
    public int sunDir, sunColor, ambient, viewPos, fogColor, fogParams, shadowTexel, unlit, lightVP, lightVPNear, shadowNear, fill;
    /// <summary>The value last given to "unlit" (-1: not known), so it is only set when it changes.</summary>
    public int currentUnlit = -1;

    LitProgram(Shader s, int maps)
    {
        shader = s;
        this.maps = maps;
        sunDir = Raylib.GetShaderLocation(s, "sunDir");
        sunColor = Raylib.GetShaderLocation(s, "sunColor");
        ambient = Raylib.GetShaderLocation(s, "ambient");
        viewPos = Raylib.GetShaderLocation(s, "viewPos");
        fogColor = Raylib.GetShaderLocation(s, "fogColor");
        fogParams = Raylib.GetShaderLocation(s, "fogParams");
        shadowTexel = Raylib.GetShaderLocation(s, "shadowTexel");
        unlit = Raylib.GetShaderLocation(s, "unlit");
        lightVP = Raylib.GetShaderLocation(s, "lightVP");
        lightVPNear = Raylib.GetShaderLocation(s, "lightVPNear");
        shadowNear = Raylib.GetShaderLocation(s, "shadowNear");
        fill = Raylib.GetShaderLocation(s, "fill");
        unsafe { s.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(s, "shadowMap"); }
    }

    /// <summary>Compiles the variant reading <paramref name="maps"/> shadow maps; null when it does not compile.</summary>
    public static LitProgram? Build(string vs, string fs, int maps)
    {
        var s = Raylib.LoadShaderFromMemory(WithMaps(vs, maps), WithMaps(fs, maps));
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault()) return null;
        return new LitProgram(s, maps);
    }

    /// <summary>The source with "#define SHADOW_MAPS n" after its first line (the version line).</summary>
    static string WithMaps(string src, int maps)
    {
        int nl = src.IndexOf('\n');
        var define = $"#define SHADOW_MAPS {maps}\n";
        return nl < 0 ? src : src[..(nl + 1)] + define + src[(nl + 1)..];
    }

    public void Unload() => Raylib.UnloadShader(shader);
}
