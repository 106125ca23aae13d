using System.Numerics;
using System.Text;
using CorridorDash.Platform;
using Raylib_cs;

namespace CorridorDash.Host.Interface;

/// <summary>
/// The shipped font, loaded with exactly the characters the game shows (ASCII and the Japanese
/// texts listed beside the font). Texts are laid out once per change into cached codepoint
/// arrays, so drawing a label allocates nothing and marshals no strings.
/// </summary>
sealed unsafe class FontAtlas : IDisposable
{
    public const int BaseSize = 64;
    public Font font;
    readonly bool owned;
    public bool IsShippedFont => owned;

    public FontAtlas(string? path)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, "Assets", "NotoSansCJKjp-Subset.otf");
        var cps = Codepoints(Path.Combine(Path.GetDirectoryName(path) ?? ".", "font-characters.txt"));
        if (File.Exists(path))
        {
            font = Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                owned = true;
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return;
            }
        }
        Log.Error($"Font '{path}' could not be loaded; using the built-in font (Japanese shows as '?')");
        font = Raylib.GetFontDefault();
    }

    /// <summary>ASCII 32–126 plus every character of the list file (or of the game's texts when it is missing).</summary>
    public static int[] Codepoints(string listFile)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        string extra = "";
        try { if (File.Exists(listFile)) extra = File.ReadAllText(listFile, Encoding.UTF8); }
        catch (Exception e) { Log.Warning($"Character list '{listFile}' unreadable: {e.Message}"); }
        foreach (var r in extra.EnumerateRunes()) if (r.Value >= 32) set.Add(r.Value);
        return set.ToArray();
    }

    float Advance(int cp, float scale)
    {
        int gi = Raylib.GetGlyphIndex(font, cp);
        if ((uint)gi >= (uint)font.GlyphCount) return 0;
        var g = font.Glyphs[gi];
        return (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width) * scale;
    }

    /// <summary>Lays out a text at a size: codepoints, lines and their widths.</summary>
    public void Layout(string text, float size, TextLayout into)
    {
        into.count = 0;
        into.lineCount = 0;
        int need = text.Length;
        if (into.codepoints.Length < need) into.codepoints = new int[Math.Max(need, 16)];
        float scale = size / font.BaseSize, spacing = size / 32f;
        int lineStart = 0; float width = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                into.AddLine(lineStart, into.count - lineStart, width);
                lineStart = into.count; width = 0;
                continue;
            }
            if (r.Value < 32) continue;
            into.codepoints[into.count++] = r.Value;
            width += Advance(r.Value, scale) + spacing;
        }
        into.AddLine(lineStart, into.count - lineStart, into.count > lineStart ? width - spacing : 0);
        into.size = size;
        into.spacing = spacing;
        into.lineHeight = size * 1.2f;
    }

    public void Draw(TextLayout t, int line, Vector2 topLeft, Raylib_cs.Color c)
    {
        if (t.lineLengths[line] == 0) return;
        fixed (int* p = t.codepoints)
            Raylib.DrawTextCodepoints(font, p + t.lineStarts[line], t.lineLengths[line], topLeft, t.size, t.spacing, c);
    }

    public void Dispose() { if (owned) Raylib.UnloadFont(font); }
}

/// <summary>A laid-out text: its codepoints and, per line, start, length and width in pixels.</summary>
sealed class TextLayout
{
    public int[] codepoints = new int[16];
    public int count;
    public int[] lineStarts = new int[2], lineLengths = new int[2];
    public float[] lineWidths = new float[2];
    public int lineCount;
    public float size, spacing, lineHeight;
    public int version = int.MinValue;
    public float builtSize = -1;
    public string? source;

    public void AddLine(int start, int length, float width)
    {
        if (lineCount == lineStarts.Length)
        {
            Array.Resize(ref lineStarts, lineCount * 2);
            Array.Resize(ref lineLengths, lineCount * 2);
            Array.Resize(ref lineWidths, lineCount * 2);
        }
        lineStarts[lineCount] = start; lineLengths[lineCount] = length; lineWidths[lineCount] = width;
        lineCount++;
    }

    public float Width { get { float w = 0; for (int i = 0; i < lineCount; i++) w = MathF.Max(w, lineWidths[i]); return w; } }
    public float Height => lineCount * lineHeight;
}
