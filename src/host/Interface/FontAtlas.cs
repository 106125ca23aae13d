using System.Numerics;
using System.Text;
using CorridorDash.Platform;
using Raylib_cs;

namespace CorridorDash.Host.Interface;

/// <summary>
/// The shipped font, loaded with exactly the characters the game shows (ASCII and the Japanese
/// texts listed beside the font). Texts are laid out once per change into cached codepoint
/// arrays, so drawing a label allocates nothing and marshals no strings. The glyphs are
/// rasterised by <see cref="Prepare"/> on any thread (the window starts it while it opens); only
/// the upload of the atlas needs the GL thread.
/// </summary>
sealed unsafe class FontAtlas : IDisposable
{
    public const int BaseSize = 64;
    /// <summary>Pixels around each glyph in the atlas, as the backend's own loader leaves.</summary>
    const int GlyphPadding = 4;
    public Font font;
    readonly bool owned;
    public bool IsShippedFont => owned;

    /// <summary>A font being rasterised in the background; <see cref="FontAtlas(Pending)"/> finishes it.</summary>
    public sealed class Pending
    {
        internal readonly string path;
        internal Font font;
        internal Image atlas;
        internal string? problem;
        readonly Task work;

        internal Pending(string? path, bool background)
        {
            this.path = path ?? Path.Combine(AppContext.BaseDirectory, "Assets", "NotoSansCJKjp-Subset.otf");
            if (background) work = Task.Run(Rasterise);
            else { Rasterise(); work = Task.CompletedTask; }
        }

        void Rasterise()
        {
            var cps = Codepoints(Path.Combine(Path.GetDirectoryName(path) ?? ".", "font-characters.txt"));
            problem = TryRasterise(this, cps);
        }

        internal void Wait() => work.GetAwaiter().GetResult();
    }

    /// <summary>Starts rasterising the font of <paramref name="path"/> (the shipped one when null) in the background.</summary>
    public static Pending Prepare(string? path) => new(path, background: true);

    public FontAtlas(string? path) : this(new Pending(path, background: false)) { }

    /// <summary>Uploads a prepared font (on the GL thread), or falls back to the built-in font.</summary>
    public FontAtlas(Pending pending)
    {
        pending.Wait();
        string? why = pending.problem;
        if (why == null)
        {
            font = pending.font;
            font.Texture = Raylib.LoadTextureFromImage(pending.atlas);
            Raylib.UnloadImage(pending.atlas);
            if (font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                owned = true;
                return;
            }
            Raylib.UnloadFont(font);
            why = "the font loader could not read it";
        }
        Log.Error($"Font '{pending.path}' could not be loaded; using the built-in font (Japanese shows as '?'); {why}");
        font = Raylib.GetFontDefault();
    }

    /// <summary>Rasterises the glyphs and packs the atlas image (no GL), or says why the font cannot be used.</summary>
    static string? TryRasterise(Pending into, int[] cps)
    {
        string path = into.path;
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
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
        if (glyphs == null) return "the font loader could not read it";
        var f = new Font { BaseSize = BaseSize, GlyphCount = cps.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs };
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, GlyphPadding, 0);
        f.Recs = recs;
        if (atlas.Data == null || recs == null || !HasVisibleGlyph(f, "Aa0"))
        {
            bool empty = atlas.Data != null && recs != null;
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, f.GlyphCount);
            if (recs != null) Raylib.MemFree(recs);
            return empty ? "its letters and digits came out empty" : "the font loader could not read it";
        }
        // Text is drawn from the atlas alone: the glyphs' own images are not kept (the backend's
        // loader would keep a copy of each glyph's piece of the atlas, which nothing here reads).
        for (int i = 0; i < f.GlyphCount; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        into.font = f;
        into.atlas = atlas;
        return null;
    }

    static bool HasVisibleGlyph(Font font, string sample)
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
    public void Layout(ReadOnlySpan<char> text, float size, TextLayout into)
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
