/*
 * Checks that the shipped UI font covers the characters of the game's texts, once by reading the
 * font file's own cmap table and once by loading the font through raylib on the GPU.
 * ShippedCodepoints gathers the needed characters from the CSV files in the assets folder of the
 * build output, and both checks work from that set. TrueTypeCmap.Read finds the cmap table and
 * merges its usable subtables into one dictionary, in which the first entry for a code point
 * stays.
 */
using System.Buffers.Binary;
using System.Text;
using Game.app;
using Game.Tests.Support;
using Raylib_cs;

namespace Game.Tests.app;

public class UiFontTests
{
    static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");
    static string FontPath => Path.Combine(AssetsDir, AppString.FONT_FILE_UI);

    /// <summary>The characters the font must carry: every character of every shipped language table, plus the picker's language names.</summary>
    internal static SortedSet<int> ShippedCodepoints()
    {
        // A set keeps each code point once, which lets the GPU test expect exactly as many glyphs
        // as code points.
        var set = new SortedSet<int>();
        // Printable ASCII, 32 to 126, is needed whether or not a table uses it.
        for (int c = 32; c < 127; c++) set.Add(c);
        var texts = Directory.EnumerateFiles(AssetsDir, "*.csv", SearchOption.AllDirectories).Select(File.ReadAllText).Append("中文");
        foreach (var text in texts)
        {
            // Runes, not chars, so that a character above U+FFFF counts as one code point instead
            // of two surrogates.
            foreach (var r in text.EnumerateRunes())
            {
                // Line breaks and other control characters below 32 need no glyph, nor does the
                // byte order mark U+FEFF.
                if (r.Value >= 32 && r.Value != 0xFEFF) set.Add(r.Value);
            }
        }
        return set;
    }

    [Fact]
    public void Font_has_a_glyph_for_every_character_of_the_shipped_texts()
    {
        var data = File.ReadAllBytes(FontPath);
        // raylib rejects collections (.ttc) silently; the file must be a single TrueType face.
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(data));
        var cmap = TrueTypeCmap.Read(data);
        // Glyph 0 is the "missing glyph" box in TrueType, so a character mapped to it counts as
        // missing too.
        var missing = ShippedCodepoints().Where(c => !cmap.TryGetValue(c, out var g) || g == 0).ToList();
        Assert.True(missing.Count == 0,
            "the UI font lacks " + string.Concat(missing.Select(char.ConvertFromUtf32)) + " — run scripts/make-ui-font.sh");
        Assert.True(File.Exists(Path.Combine(AssetsDir, "fonts", "LICENSE-WenQuanYi-MicroHei.txt")));
    }

    /// <summary>
    /// Guards the test above: a reader that claimed every character would make it pass with any
    /// font.
    /// </summary>
    [Fact]
    public void Cmap_reader_sees_a_missing_character()
    {
        var cmap = TrueTypeCmap.Read(File.ReadAllBytes(FontPath));
        Assert.True(cmap.ContainsKey('A'));
        Assert.False(cmap.ContainsKey('\u9F98'));   // a rare character no table uses
    }
}

[Collection(GpuCollection.Name)]
public class UiFontGpuTests(GpuFixture gpu)
{
    [Fact]
    public unsafe void Raylib_loads_every_needed_glyph()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", AppString.FONT_FILE_UI);
        var codepoints = UiFontTests.ShippedCodepoints().ToArray();
        var result = gpu.Run(() =>
        {
            var font = Raylib.LoadFontEx(path, 32, codepoints, codepoints.Length);
            try
            {
                int empty = 0;
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    // A space has no ink, so its empty rectangle is no sign of a missing glyph.
                    if (font.Glyphs[i].Value != ' ' && (font.Recs[i].Width <= 0 || font.Recs[i].Height <= 0)) empty++;
                }
                // The values are copied out before the finally block unloads the font, because the
                // glyph memory is gone after that.
                return (font.GlyphCount, font.Texture.Id, empty);
            }
            finally { Raylib.UnloadFont(font); }
        });
        Assert.Equal(codepoints.Length, result.GlyphCount);   // the default pixel font has 95
        Assert.NotEqual(0u, result.Id);
        Assert.Equal(0, result.empty);
    }
}

/// <summary>Reads a TrueType 'cmap' (formats 4 and 12): code point to glyph index.</summary>
static class TrueTypeCmap
{
    public static Dictionary<int, int> Read(byte[] font)
    {
        var f = font.AsSpan();
        // The table directory starts at byte 12 with 16 bytes per entry: the tag first and the
        // table's file offset at byte 8. All numbers in the file are big-endian.
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            var rec = f[(12 + 16 * i)..];
            if (Encoding.ASCII.GetString(rec[..4]) == "cmap") cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
        }
        if (cmap < 0) throw new InvalidDataException("no cmap table");
        var map = new Dictionary<int, int>();
        // The count of subtables is at byte 2 of the table, and their 8-byte records start at byte
        // 4.
        int n = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap + 2)..]);
        for (int i = 0; i < n; i++)
        {
            var rec = f[(cmap + 4 + 8 * i)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            // Keeps subtables keyed by Unicode: platform 0, and platform 3 (Windows) with encoding
            // 1 or 10. Others, such as Mac Roman, use different character codes and would give
            // wrong entries.
            if (!(platform == 3 && encoding is 1 or 10) && platform != 0) continue;
            // The offset counts from the start of the cmap table, not of the file.
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(f[sub..]);
            if (format == 4) ReadFormat4(f, sub, map);
            else if (format == 12) ReadFormat12(f, sub, map);
        }
        return map;
    }

    static void ReadFormat4(ReadOnlySpan<byte> f, int sub, Dictionary<int, int> map)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(f[(sub + 6)..]);
        // Four parallel arrays with one 2-byte entry per segment; the extra 2 skips a padding
        // field after the ends. With two segments segX2 is 4, so they start at bytes 14, 20, 24
        // and 28 of the subtable.
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(f[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(f[(starts + 2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(f[(deltas + 2 * s)..]);
            int roPos = offsets + 2 * s;
            int ro = BinaryPrimitives.ReadUInt16BigEndian(f[roPos..]);
            // 0xFFFF belongs to the closing segment and is not a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                // Glyph numbers wrap at 16 bits: character 65 with delta -29 gives glyph 36, and
                // the mask keeps sums outside the range valid.
                if (ro == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // A non-zero ro is a byte distance from its own position in the file, so the
                    // lookup starts at roPos. A glyph of 0 found there means missing and must not
                    // have the delta added.
                    g = BinaryPrimitives.ReadUInt16BigEndian(f[(roPos + ro + 2 * (c - start))..]);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                map.TryAdd(c, g);
            }
        }
    }

    static void ReadFormat12(ReadOnlySpan<byte> f, int sub, Dictionary<int, int> map)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(f[(sub + 12)..]);
        for (int i = 0; i < groups; i++)
        {
            // Groups are 12 bytes each and start at byte 16: first character, last character,
            // glyph of the first.
            var g = f[(sub + 16 + 12 * i)..];
            uint start = BinaryPrimitives.ReadUInt32BigEndian(g), end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(g[8..]);
            // Glyphs rise together with the characters: a group from 0x4E00 with glyph 500 maps
            // 0x4E02 to 502.
            for (uint c = start; c <= end; c++) map.TryAdd((int)c, (int)(glyph + c - start));
        }
    }
}
