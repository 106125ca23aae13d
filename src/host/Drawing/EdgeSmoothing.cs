using System.Numerics;
using CorridorDash.Platform;
using Raylib_cs;

namespace CorridorDash.Host.Drawing;

/// <summary>
/// Smooths the stair-stepped edges of the 3D picture: the screen cameras draw into a picture of
/// the window's size, which is then copied to the window through a filter that finds edges by
/// their brightness step and blends along them. The interface is drawn afterwards, crisp.
/// Most pixels sit on no edge and leave the filter after five lookups.
/// </summary>
sealed unsafe class EdgeSmoothing : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lm = luma(m);
            float nw = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float ne = luma(texture(texture0, uv + vec2( 1.0, -1.0) * texel).rgb);
            float sw = luma(texture(texture0, uv + vec2(-1.0,  1.0) * texel).rgb);
            float se = luma(texture(texture0, uv + vec2( 1.0,  1.0) * texel).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            // Flat areas and faint steps stay as they are.
            if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            // Along the edge: perpendicular to the brightness gradient.
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4(lb < lo || lb > hi ? a : b, 1.0);
        }
        """;

    Shader shader;
    readonly bool ok;
    readonly int locTexel;
    RenderTexture2D target;
    int width, height;

    public EdgeSmoothing()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        ok = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!ok) { Log.Error("Edge smoothing shader failed to compile; edges are drawn as they are"); return; }
        locTexel = Raylib.GetShaderLocation(shader, "texel");
    }

    public bool Active => ok;

    /// <summary>Directs the screen cameras' drawing into the picture (made or resized as needed).</summary>
    public void Begin(int w, int h)
    {
        if (!ok) return;
        if (w != width || h != height)
        {
            if (width > 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            width = w; height = h;
        }
        Raylib.BeginTextureMode(target);
    }

    /// <summary>Back to the window, and the picture copied onto it through the filter.</summary>
    public void End()
    {
        if (!ok) return;
        Raylib.EndTextureMode();
        var texel = new Vector2(1f / width, 1f / height);
        Raylib.SetShaderValue(shader, locTexel, &texel, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        // Render textures are stored upside down.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (width > 0) Raylib.UnloadRenderTexture(target);
        width = height = 0;
        if (ok) Raylib.UnloadShader(shader);
    }
}
