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
        if (TryLoad(path, cps) is not string why) { owned = true; return; }
        Log.Error($"Font '{path}' could not be loaded; using the built-in font (Japanese shows as '?'); {why}");
        font = Raylib.GetFontDefault();
    }

    /// <summary>Loads the font into <see cref="font"/>, or says why it cannot be used.</summary>
    string? TryLoad(string path, int[] cps)
    {
        switch (FileKind.Of(path))
        {
            case FileKind.Kind.Missing: return "there is no such file";
            case FileKind.Kind.Folder: return "it is a folder";
            case FileKind.Kind.Other: return "it is not a regular file";
        }
        byte[] data;
        try
        {
            if (new FileInfo(path).Length > FontFile.MaxBytes) return $"it is larger than {FontFile.MaxBytes >> 20} MB";
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) { return $"it cannot be read ({e.Message})"; }
        // The native loader trusts the file's offsets: only a file that passed the check reaches
        // it, and the very bytes that were checked.
        if (FontFile.Problem(data, cps) is string problem) return problem;
        font = Raylib.LoadFontFromMemory(data.AsSpan(0, 4).SequenceEqual("OTTO"u8) ? ".otf" : ".ttf", data, BaseSize, cps, cps.Length);
        var fallback = Raylib.GetFontDefault();
        // On failure the loader hands back its built-in font instead of an error.
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == fallback.Texture.Id)
        {
            font = default;
            return "the font loader could not read it";
        }
        if (!HasVisibleGlyph("Aa0"))
        {
            Raylib.UnloadFont(font);
            font = default;
            return "its letters and digits came out empty";
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return null;
    }

    bool HasVisibleGlyph(string sample)
    {
        foreach (char c in sample)
        {
            int gi = Raylib.GetGlyphIndex(font, c);
            if ((uint)gi < (uint)font.GlyphCount && font.Recs[gi].Width > 0 && font.Recs[gi].Height > 0) return true;
        }
        return false;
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
