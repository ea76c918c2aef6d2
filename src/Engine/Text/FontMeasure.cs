using Raylib_cs;
using Engine.Gfx;
using Engine.UI;

namespace Engine.Text;

/// <summary>
/// Widths of text in pixels: the sum of the advance widths of its characters at a pixel size.
/// A TrueType file is measured on the CPU (works without a window); without a file, raylib's built-in
/// pixel font is used, which needs the window's GL thread.
/// </summary>
public static class FontMeasure
{
    // Advance widths per font file and pixel size, filled as new characters are asked for.
    static readonly Dictionary<(string file, int size), Dictionary<int, int>> advances = new();
    static readonly Dictionary<string, byte[]?> fileData = new();
    static bool warnedNoFont;

    /// <summary>Which font answered the last measurement (for logs and tests).</summary>
    public static string lastSource { get; private set; } = "";

    /// <summary>The width of <paramref name="text"/> set in <paramref name="fontFile"/> (a .ttf/.otf) at
    /// <paramref name="fontSize"/> pixels; raylib's default font when the file is null or unreadable.</summary>
    public static int Measure(string? text, string? fontFile, int fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return 0;
        lock (gate) return MeasureLocked(text, fontFile, fontSize);
    }

    static readonly object gate = new();

    static int MeasureLocked(string text, string? fontFile, int fontSize)
    {
        var data = fontFile == null ? null : ReadFont(fontFile);
        if (data != null)
        {
            var table = Advances(fontFile!, data, fontSize, text);
            if (table != null)
            {
                lastSource = fontFile!;
                int sum = 0;
                foreach (var cp in Codepoints(text)) sum += table.TryGetValue(cp, out var a) ? a : 0;
                return sum;
            }
        }
        return MeasureDefault(text, fontSize);
    }

    static byte[]? ReadFont(string file)
    {
        if (fileData.TryGetValue(file, out var d)) return d;
        try
        {
            d = File.ReadAllBytes(file);
            if (d.Length == 0) d = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("FontMeasure: cannot read font " + file + ": " + e.Message);
            d = null;
        }
        fileData[file] = d;
        return d;
    }

    static IEnumerable<int> Codepoints(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                yield return char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else yield return text[i];
        }
    }

    static unsafe Dictionary<int, int>? Advances(string file, byte[] data, int size, string text)
    {
        if (!advances.TryGetValue((file, size), out var table))
        {
            table = new Dictionary<int, int>();
            advances[(file, size)] = table;
        }
        var missing = new HashSet<int>();
        // Printable ASCII always comes along, so most later texts need no new glyph request.
        if (table.Count == 0) for (int c = 32; c <= 126; c++) missing.Add(c);
        foreach (var cp in Codepoints(text)) if (!table.ContainsKey(cp)) missing.Add(cp);
        if (missing.Count == 0) return table;

        if (!UIFont.LooksLikeFont(data))
        {
            Log.Error("FontMeasure: not a usable font file " + file);
            advances.Remove((file, size));
            fileData[file] = null;
            return null;
        }
        var cps = missing.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* p = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(p, data.Length, size, c, cps.Length, FontType.Default);
        if (glyphs == null)
        {
            Log.Error("FontMeasure: not a usable font file " + file);
            advances.Remove((file, size));
            fileData[file] = null;
            return null;
        }
        try
        {
            for (int i = 0; i < cps.Length; i++) table[glyphs[i].Value] = glyphs[i].AdvanceX;
            foreach (var cp in cps) table.TryAdd(cp, 0);
        }
        finally { Raylib.UnloadFontData(glyphs, cps.Length); }
        return table;
    }

    static unsafe int MeasureDefault(string text, int fontSize)
    {
        if (!Gpu.IsReady)
        {
            // No font file and no GL context for the built-in font: a rough half-em per character.
            if (!warnedNoFont)
            {
                Log.Warn("FontMeasure: no font file and no window; estimating text widths");
                warnedNoFont = true;
            }
            lastSource = "estimate";
            return Codepoints(text).Count() * fontSize / 2;
        }
        var font = Raylib.GetFontDefault();
        if (font.GlyphCount <= 0 || font.BaseSize <= 0) { lastSource = "estimate"; return Codepoints(text).Count() * fontSize / 2; }
        lastSource = "default";
        float scale = (float)fontSize / font.BaseSize, sum = 0;
        foreach (var cp in Codepoints(text))
        {
            int gi = Raylib.GetGlyphIndex(font, cp);
            var adv = font.Glyphs[gi].AdvanceX;
            sum += adv != 0 ? adv : font.Recs[gi].Width;
        }
        return (int)(sum * scale);
    }

    /// <summary>Forgets measured glyphs (a font file was replaced).</summary>
    public static void ClearCache()
    {
        lock (gate)
        {
            advances.Clear();
            fileData.Clear();
        }
    }
}
