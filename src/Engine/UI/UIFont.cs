using System.Numerics;
using System.Text;
using Engine.Gfx;
using Raylib_cs;

namespace Engine.UI;

/// <summary>
/// A TrueType font for canvas text. Glyphs are rasterised on the CPU (stb_truetype inside raylib) for the
/// codepoints actually asked for, always including ASCII 32–126; new characters are added as texts ask for them.
/// Measuring works without a window; drawing packs the glyphs into atlases per pixel-size step (so text stays
/// sharp at every size) that are uploaded on first draw.
/// <para>Without a font file the raylib built-in font is used for drawing; without a window too, widths are then
/// only estimated.</para>
/// </summary>
public sealed class UIFont
{
    /// <summary>The font file: absolute, or relative to the assets folder. Null takes the first .ttf/.otf in assets/fonts.</summary>
    public static string? fontPath;
    public const string FontsFolder = "fonts";

    static readonly object mainGate = new();
    static UIFont? _main;

    /// <summary>The shipped font (loaded on first use).</summary>
    public static UIFont main
    {
        get
        {
            lock (mainGate) return _main ??= LoadConfigured();
        }
        set { lock (mainGate) _main = value; }
    }

    /// <summary>Forgets the shipped font so the next use loads it again (after changing <see cref="fontPath"/>).</summary>
    public static void ResetMain() { lock (mainGate) _main = null; }

    internal const int MetricsSize = 64;
    static readonly int[] AtlasSizes = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128 };

    public readonly string name;
    readonly byte[]? ttf;
    readonly object gate = new();
    // Advance widths in pixels per pixel size, as the font gives them at that size (so widths agree with
    // other measurements of the same font at the same size).
    readonly Dictionary<int, Dictionary<int, float>> advances = new();
    readonly HashSet<int> absent = new();
    readonly Dictionary<int, GlyphAtlas> atlases = new();
    static bool warnedEstimate;

    /// <summary>True when no font file could be used and raylib's built-in font stands in.</summary>
    public bool isBuiltIn => ttf == null;

    UIFont(string name, byte[]? ttf)
    {
        this.name = name;
        this.ttf = ttf;
    }

    /// <summary>A font from TTF/OTF bytes, or null (logged) when they cannot be used.</summary>
    public static UIFont? FromData(byte[] data, string nameForLog)
    {
        if (!LooksLikeFont(data))
        {
            Log.Error("UIFont: " + nameForLog + " is not a TrueType/OpenType font");
            return null;
        }
        var f = new UIFont(nameForLog, data);
        lock (f.gate)
        {
            if (!f.Table(MetricsSize).ContainsKey('A') || f.absent.Contains('A'))
            {
                Log.Error("UIFont: " + nameForLog + " is not a usable TrueType font");
                return null;
            }
        }
        return f;
    }

    public static UIFont? FromFile(string path)
    {
        if (path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
        {
            Log.Error("UIFont: font collections (.ttc) are not supported: " + path);
            return null;
        }
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("UIFont: cannot read " + path + ": " + e.Message);
            return null;
        }
        return FromData(data, Path.GetFileName(path));
    }

    /// <summary>The built-in stand-in font.</summary>
    public static UIFont BuiltIn() => new("raylib default", null);

    /// <summary>The font file that <see cref="fontPath"/> names, else the first in assets/fonts, else null.</summary>
    public static string? ResolveFontFile()
    {
        if (!string.IsNullOrEmpty(fontPath))
            return Path.IsPathRooted(fontPath) ? fontPath : Path.Combine(DataPaths.AssetsDir, fontPath);
        var dir = Path.Combine(DataPaths.AssetsDir, FontsFolder);
        if (!Directory.Exists(dir)) return null;
        return Directory.GetFiles(dir)
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    static UIFont LoadConfigured()
    {
        var file = ResolveFontFile();
        if (file != null)
        {
            var f = FromFile(file);
            if (f != null) { Log.Info("UIFont: using " + file); return f; }
        }
        Log.Warn("UIFont: no usable font file (" + (file ?? "nothing under assets/" + FontsFolder) + "); using the built-in font");
        return BuiltIn();
    }

    // ---------- codepoints ----------

    static void Codepoints(string text, List<int> into)
    {
        foreach (var r in text.EnumerateRunes()) into.Add(r.Value);
    }

    /// <summary>Makes sure the glyphs of <paramref name="text"/> are known (call ahead to avoid work at draw time).</summary>
    public void Request(string? text)
    {
        if (string.IsNullOrEmpty(text) || ttf == null) return;
        lock (gate) EnsureMetrics(text);
    }

    /// <summary>Loads every glyph of these texts at once (for example all texts of the language tables).</summary>
    public void Preload(IEnumerable<string?> texts)
    {
        if (ttf == null) return;
        var sb = new StringBuilder();
        foreach (var t in texts) sb.Append(t);
        Request(sb.ToString());
    }

    void EnsureMetrics(string text) => Ensure(MetricsSize, text);

    static int SizeKey(float fontSize) => Math.Clamp((int)MathF.Round(fontSize), 1, 1024);

    /// <summary>The advances at one pixel size, created with printable ASCII.</summary>
    Dictionary<int, float> Table(int size)
    {
        if (!advances.TryGetValue(size, out var t))
        {
            t = new Dictionary<int, float>();
            advances[size] = t;
            LoadAdvances(size, t, Enumerable.Range(32, 95).ToList());
        }
        return t;
    }

    void Ensure(int size, string text)
    {
        var t = Table(size);
        List<int>? need = null;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp < 32 || t.ContainsKey(cp) || absent.Contains(cp)) continue;
            need ??= new List<int>();
            if (!need.Contains(cp)) need.Add(cp);
        }
        if (need != null) LoadAdvances(size, t, need);
    }

    void LoadAdvances(int size, Dictionary<int, float> t, List<int> cps)
    {
        RasteriseGlyphs(size, cps, (cp, g, bitmap) =>
        {
            bool hasImage = bitmap != IntPtr.Zero && g.Image.Width > 0 && g.Image.Height > 0;
            if (hasImage || cp == ' ' || g.AdvanceX > 0)
                t[cp] = g.AdvanceX;
            else if (Rune.IsWhiteSpace(new Rune(cp)) && t.TryGetValue(' ', out var sp))
                // Whitespace other than the space has no bitmap; give it the width of a space (a full em for the wide one).
                t[cp] = cp == 0x3000 ? size : sp;
            else
                absent.Add(cp);
        });
    }

    /// <summary>Whether the table directory of a font file lies inside the file: the native parser trusts its input.
    /// Collections (.ttc) are refused, raylib reads single fonts only.</summary>
    internal static bool LooksLikeFont(byte[] d)
    {
        if (d.Length < 12) return false;
        uint tag = (uint)(d[0] << 24 | d[1] << 16 | d[2] << 8 | d[3]);
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) return false; // 1.0, "true", "OTTO"
        int n = d[4] << 8 | d[5];
        if (n == 0 || 12 + 16L * n > d.Length) return false;
        for (int i = 0; i < n; i++)
        {
            int e = 12 + 16 * i;
            long offset = (uint)(d[e + 8] << 24 | d[e + 9] << 16 | d[e + 10] << 8 | d[e + 11]);
            long length = (uint)(d[e + 12] << 24 | d[e + 13] << 16 | d[e + 14] << 8 | d[e + 15]);
            if (offset + length > d.Length) return false;
        }
        return true;
    }

    /// <summary>Rasterises glyphs at <paramref name="size"/> pixels and hands each one over; the data is freed after.</summary>
    unsafe void RasteriseGlyphs(int size, List<int> cps, Action<int, GlyphInfo, IntPtr> each)
    {
        if (ttf == null || cps.Count == 0) return;
        var arr = cps.ToArray();
        fixed (byte* data = ttf)
        fixed (int* cp = arr)
        {
            var glyphs = Raylib.LoadFontData(data, ttf.Length, size, cp, arr.Length, FontType.Default);
            if (glyphs == null)
            {
                Log.Error("UIFont: " + name + " could not be rasterised at " + size + " px");
                return;
            }
            try
            {
                for (int i = 0; i < arr.Length; i++) each(arr[i], glyphs[i], (IntPtr)glyphs[i].Image.Data);
            }
            finally { Raylib.UnloadFontData(glyphs, arr.Length); }
        }
    }

    /// <summary>The glyph drawn for <paramref name="cp"/>: itself, or "?" when the font lacks it.</summary>
    int Resolve(int cp) => absent.Contains(cp) ? '?' : cp;

    // ---------- measuring ----------

    /// <summary>Advance width of one character at <paramref name="fontSize"/>.</summary>
    public float Advance(int cp, float fontSize)
    {
        if (ttf == null) return BuiltInAdvance(cp, fontSize);
        lock (gate) return AdvanceLocked(cp, fontSize);
    }

    float AdvanceLocked(int cp, float fontSize)
    {
        if (cp == '\t') return 4 * AdvanceLocked(' ', fontSize);
        if (cp < 32) return 0;
        int size = SizeKey(fontSize);
        var t = Table(size);
        if (!t.ContainsKey(cp) && !absent.Contains(cp)) LoadAdvances(size, t, new List<int> { cp });
        return t.TryGetValue(Resolve(cp), out var a) ? a * fontSize / size : 0;
    }

    /// <summary>The width of the widest line ("\n" separates lines): the sum of the advances of its characters.</summary>
    public float MeasureWidth(string? text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        float best = 0;
        foreach (var line in text.Split('\n')) best = MathF.Max(best, LineWidth(line, fontSize));
        return best;
    }

    float LineWidth(string line, float fontSize)
    {
        if (ttf == null)
        {
            float w = 0;
            foreach (var r in line.EnumerateRunes()) w += BuiltInAdvance(r.Value, fontSize);
            return w;
        }
        lock (gate)
        {
            Ensure(SizeKey(fontSize), line);
            float w = 0;
            foreach (var r in line.EnumerateRunes()) w += AdvanceLocked(r.Value, fontSize);
            return w;
        }
    }

    /// <summary>Width of the widest line and height of all lines (each <paramref name="fontSize"/> × <paramref name="lineSpacing"/>),
    /// wrapped at <paramref name="wrapWidth"/> when it is positive.</summary>
    public Vector2 Measure(string? text, float fontSize, float lineSpacing = 1, float wrapWidth = 0)
    {
        var lines = Layout(text, fontSize, wrapWidth);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, l.width);
        return new Vector2(w, lines.Count * fontSize * lineSpacing);
    }

    public readonly record struct Line(string text, float width);

    /// <summary>Splits a text into lines at "\n" and, when <paramref name="wrapWidth"/> is positive, wherever a line
    /// would grow wider: after a space (dropped) or beside a CJK character, else inside a word.</summary>
    public List<Line> Layout(string? text, float fontSize, float wrapWidth = 0)
    {
        var lines = new List<Line>();
        if (string.IsNullOrEmpty(text)) return lines;
        var cps = new List<int>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (wrapWidth <= 0)
            {
                lines.Add(new Line(para, LineWidth(para, fontSize)));
                continue;
            }
            cps.Clear();
            Codepoints(para, cps);
            if (ttf != null) lock (gate) Ensure(SizeKey(fontSize), para);
            var adv = new float[cps.Count];
            for (int i = 0; i < cps.Count; i++) adv[i] = Advance(cps[i], fontSize);
            int start = 0;
            while (true)
            {
                float w = 0;
                int i = start, lastBreak = -1;
                for (; i < cps.Count; i++)
                {
                    if (w + adv[i] > wrapWidth && i > start && cps[i] != ' ') break;
                    w += adv[i];
                    if (cps[i] == ' ' || IsWide(cps[i]) || (i + 1 < cps.Count && IsWide(cps[i + 1]))) lastBreak = i;
                }
                if (i >= cps.Count)
                {
                    lines.Add(Make(cps, adv, start, cps.Count));
                    break;
                }
                int end, next;
                if (lastBreak >= start) { end = cps[lastBreak] == ' ' ? lastBreak : lastBreak + 1; next = lastBreak + 1; }
                else { end = i; next = i; }
                lines.Add(Make(cps, adv, start, end));
                start = next;
                while (start < cps.Count && cps[start] == ' ') start++;
                if (start >= cps.Count) break;
            }
        }
        return lines;
    }

    static Line Make(List<int> cps, float[] adv, int from, int to)
    {
        var sb = new StringBuilder();
        float w = 0;
        // A line that ends at a space does not count the spaces.
        int last = to;
        while (last > from && cps[last - 1] == ' ') last--;
        for (int i = from; i < last; i++) { sb.Append(char.ConvertFromUtf32(cps[i])); w += adv[i]; }
        return new Line(sb.ToString(), w);
    }

    static bool IsWide(int cp) => cp >= 0x2E80 && cp <= 0xFFEF;

    float BuiltInAdvance(int cp, float fontSize)
    {
        if (cp == '\t') return 4 * BuiltInAdvance(' ', fontSize);
        if (cp < 32) return 0;
        // raylib's pixel font is 10 units high and drawn with a spacing of one unit.
        float k = fontSize / 10f;
        if (Gpu.IsReady)
        {
            var f = Raylib.GetFontDefault();
            int gi = Raylib.GetGlyphIndex(f, cp);
            unsafe
            {
                var g = f.Glyphs[gi];
                float a = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[gi].Width;
                return (a + 1) * k;
            }
        }
        if (!warnedEstimate) { warnedEstimate = true; Log.Warn("UIFont: no font file and no window; text widths are estimates"); }
        return 6 * k;
    }

    // ---------- drawing ----------

    internal readonly struct AtlasGlyph
    {
        public readonly int x, y, w, h; // atlas pixels, top-down
        public readonly int offX, offY;  // at the atlas size, offY from the top of the line
        public AtlasGlyph(int x, int y, int w, int h, int offX, int offY) { this.x = x; this.y = y; this.w = w; this.h = h; this.offX = offX; this.offY = offY; }
    }

    /// <summary>The glyphs of one pixel size packed into one texture that grows as glyphs are added.</summary>
    internal sealed class GlyphAtlas
    {
        const int Pad = 2;
        const int MaxHeight = 4096;
        public readonly int size;
        public readonly int width;
        public int height = 64;
        byte[] alpha;
        int penX = Pad, penY = Pad, shelf;
        public readonly Dictionary<int, AtlasGlyph> glyphs = new();
        public readonly HashSet<int> empty = new();
        Texture? texture;
        bool dirty = true;

        public GlyphAtlas(int size)
        {
            this.size = size;
            width = size >= 64 ? 2048 : 1024;
            alpha = new byte[width * height];
        }

        public bool Has(int cp) => glyphs.ContainsKey(cp) || empty.Contains(cp);

        public unsafe void Add(int cp, GlyphInfo g, IntPtr bitmap)
        {
            int w = g.Image.Width, h = g.Image.Height;
            if (bitmap == IntPtr.Zero || w <= 0 || h <= 0 || cp == ' ') { empty.Add(cp); return; }
            if (!Place(w, h, out int x, out int y))
            {
                Log.Error("UIFont: glyph atlas of " + size + " px is full; U+" + cp.ToString("X4") + " not drawn");
                empty.Add(cp);
                return;
            }
            var src = new ReadOnlySpan<byte>((void*)bitmap, w * h);
            for (int row = 0; row < h; row++)
                src.Slice(row * w, w).CopyTo(alpha.AsSpan((y + row) * width + x, w));
            glyphs[cp] = new AtlasGlyph(x, y, w, h, g.OffsetX, g.OffsetY);
            dirty = true;
        }

        bool Place(int w, int h, out int x, out int y)
        {
            x = y = 0;
            if (w + 2 * Pad > width) return false;
            if (penX + w + Pad > width) { penX = Pad; penY += shelf + Pad; shelf = 0; }
            while (penY + h + Pad > height)
            {
                if (height * 2 > MaxHeight) return false;
                var bigger = new byte[width * height * 2];
                alpha.CopyTo(bigger, 0);
                alpha = bigger;
                height *= 2;
            }
            x = penX; y = penY;
            penX += w + Pad;
            shelf = Math.Max(shelf, h);
            return true;
        }

        public Texture GetTexture()
        {
            if (texture != null && !dirty) return texture;
            if (texture != null && texture.height != height) { texture.Dispose(); texture = null; }
            texture ??= new Texture(width, height, TextureFormat.RGBA32) { name = "glyphs " + size };
            // White glyphs with coverage as alpha, stored bottom row first like every texture here.
            var rgba = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
            {
                int src = y * width, dst = (height - 1 - y) * width * 4;
                for (int x = 0; x < width; x++, dst += 4)
                {
                    rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = 255;
                    rgba[dst + 3] = alpha[src + x];
                }
            }
            texture.LoadRawTextureData(rgba);
            dirty = false;
            return texture;
        }
    }

    static int AtlasSize(float pixelSize)
    {
        foreach (var s in AtlasSizes) if (s >= pixelSize) return s;
        return AtlasSizes[^1];
    }

    /// <summary>The atlas of that pixel size when it holds every glyph of <paramref name="text"/> already: the usual
    /// case after the first draw, found without making any list.</summary>
    GlyphAtlas? ReadyAtlas(float pixelSize, string text)
    {
        if (!atlases.TryGetValue(AtlasSize(pixelSize), out var atlas)) return null;
        foreach (var r in text.EnumerateRunes())
            if (!atlas.Has(Resolve(r.Value))) return null;
        return atlas;
    }

    /// <summary>The glyphs drawn for the characters of <paramref name="text"/>, in order (see <see cref="Resolve"/>).</summary>
    List<int> ResolvedCodepoints(string text)
    {
        var cps = new List<int>();
        foreach (var r in text.EnumerateRunes()) cps.Add(Resolve(r.Value));
        return cps;
    }

    GlyphAtlas AtlasFor(float pixelSize, List<int> cps)
    {
        int size = AtlasSize(pixelSize);
        if (!atlases.TryGetValue(size, out var atlas))
        {
            // A new size starts with ASCII; other glyphs join when text at that size needs them.
            atlas = new GlyphAtlas(size);
            atlases[size] = atlas;
            cps = cps.Concat(Enumerable.Range(32, 95)).ToList();
        }
        var need = cps.Where(c => !atlas.Has(c)).Distinct().ToList();
        if (need.Count > 0) RasteriseGlyphs(size, need, atlas.Add);
        return atlas;
    }

    /// <summary>Rasterises the glyphs of <paramref name="text"/> (and ASCII) for drawing at <paramref name="pixelSize"/>
    /// and builds the atlas pixels, so the first draw at that size only uploads them. Any thread.</summary>
    public void PrepareAtlas(float pixelSize, string text)
    {
        if (ttf == null) return;
        lock (gate)
        {
            EnsureMetrics(text);
            AtlasFor(pixelSize, ResolvedCodepoints(text)).GetTexture();
        }
    }

    /// <summary>Checks the atlas of a pixel size: every glyph that has a bitmap has a non-empty rectangle inside it.
    /// Returns the codepoints that fail.</summary>
    public List<int> CheckAtlas(float pixelSize, string text)
    {
        if (ttf == null) return CheckBuiltIn(text);
        lock (gate)
        {
            EnsureMetrics(text);
            var cps = ResolvedCodepoints(text);
            var atlas = AtlasFor(pixelSize, cps);
            var bad = new List<int>();
            foreach (var cp in cps.Distinct())
            {
                if (atlas.empty.Contains(cp)) { if (cp != ' ' && !Rune.IsWhiteSpace(new Rune(cp))) bad.Add(cp); continue; }
                if (!atlas.glyphs.TryGetValue(cp, out var g) || g.w <= 0 || g.h <= 0 || g.x + g.w > atlas.width || g.y + g.h > atlas.height) bad.Add(cp);
            }
            return bad;
        }
    }

    static unsafe List<int> CheckBuiltIn(string text)
    {
        var bad = new List<int>();
        if (!Gpu.IsReady) return bad;
        var f = Raylib.GetFontDefault();
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value <= 32 || Rune.IsWhiteSpace(r)) continue;
            var rec = f.Recs[Raylib.GetGlyphIndex(f, r.Value)];
            if (rec.Width <= 0 || rec.Height <= 0) bad.Add(r.Value);
        }
        return bad;
    }

    /// <summary>Draws laid-out lines inside <paramref name="r"/> (own space of the element). GL thread only.</summary>
    internal void DrawLines(in DrawContext ctx, List<Line> lines, Rect r, TextAnchor align, float fontSize, float lineSpacing, Color color)
    {
        if (lines.Count == 0 || fontSize <= 0) return;
        float lineH = fontSize * lineSpacing;
        float total = lines.Count * lineH;
        int v = (int)align / 3, hz = (int)align % 3;
        float top = v switch
        {
            0 => r.yMax,
            1 => r.y + (r.height + total) / 2,
            _ => r.y + total,
        };
        float pixelSize = fontSize * ctx.pixelsPerUnit * MathF.Abs(ctx.scale.Y);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = hz switch
            {
                0 => r.x,
                1 => r.x + (r.width - line.width) / 2,
                _ => r.xMax - line.width,
            };
            // Glyph boxes are fontSize high; centre them in a taller line.
            float lineTop = top - i * lineH - (lineH - fontSize) / 2;
            if (ttf == null) DrawBuiltInLine(ctx, line.text, x, lineTop, fontSize, color);
            else DrawLine(ctx, line.text, x, lineTop, fontSize, pixelSize, color);
        }
    }

    void DrawLine(in DrawContext ctx, string text, float x, float lineTop, float fontSize, float pixelSize, Color color)
    {
        lock (gate)
        {
            Ensure(SizeKey(fontSize), text);
            var atlas = ReadyAtlas(pixelSize, text) ?? AtlasFor(pixelSize, ResolvedCodepoints(text));
            var tex = atlas.GetTexture().GetGpuTexture();
            float k = fontSize / atlas.size;
            float aw = atlas.width, ah = atlas.height;
            foreach (var r in text.EnumerateRunes())
            {
                int cp = r.Value;
                if (cp >= 32 && atlas.glyphs.TryGetValue(Resolve(cp), out var g))
                {
                    float x0 = x + g.offX * k, y1 = lineTop - g.offY * k;
                    float x1 = x0 + g.w * k, y0 = y1 - g.h * k;
                    // The atlas is stored bottom row first: v = 1 at its top row.
                    CanvasDraw.Quad(ctx, tex.Id, x0, y0, x1, y1, g.x / aw, 1 - (g.y + g.h) / ah, (g.x + g.w) / aw, 1 - g.y / ah, color);
                }
                x += AdvanceLocked(cp, fontSize);
            }
        }
    }

    unsafe void DrawBuiltInLine(in DrawContext ctx, string text, float x, float lineTop, float fontSize, Color color)
    {
        var f = Raylib.GetFontDefault();
        float k = fontSize / 10f;
        float tw = f.Texture.Width, th = f.Texture.Height;
        foreach (var r in text.EnumerateRunes())
        {
            int gi = Raylib.GetGlyphIndex(f, r.Value);
            var g = f.Glyphs[gi];
            var rec = f.Recs[gi];
            if (r.Value > 32)
            {
                float x0 = x + g.OffsetX * k, y1 = lineTop - g.OffsetY * k;
                // raylib's own font texture is stored top row first.
                CanvasDraw.Quad(ctx, f.Texture.Id, x0, y1 - rec.Height * k, x0 + rec.Width * k, y1,
                    rec.X / tw, (rec.Y + rec.Height) / th, (rec.X + rec.Width) / tw, rec.Y / th, color);
            }
            x += BuiltInAdvance(r.Value, fontSize);
        }
    }
}
