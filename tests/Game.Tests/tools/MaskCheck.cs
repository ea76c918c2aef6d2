using System.Text.Json;
using Engine.Gfx;

namespace Game.Tests.tools;

/// <summary>
/// Checks a region mask against its drawing the way the colouring board will use it. Pixels are RGBA,
/// bottom row first. Problems are collected as text, so a catalogue run can report every picture at once.
/// </summary>
public static class MaskCheck
{
    public sealed record Result(int regions, List<string> problems)
    {
        public bool ok => problems.Count == 0;
    }

    /// <summary>
    /// The mask format and what a child sees after filling:
    /// every pixel is opaque black or an opaque region colour (channels 1 … 253); every pixel of the drawing
    /// that is not line (alpha below one half) has a region, so filling every region leaves nothing unfilled;
    /// every fully opaque line pixel stays black; a black mask pixel beside a region is fully opaque in the
    /// drawing, so the line laid over a fill never shows an unfilled fringe; no region has fewer than
    /// <paramref name="minPixels"/> pixels; and the region colour file, when given, lists each region once
    /// with its exact box and colours apart by more than 10 in some channel.
    /// </summary>
    public static Result Check(string name, byte[] draw, byte[] mask, int w, int h, int minPixels, byte[]? colorJson)
    {
        var problems = new List<string>();
        void Bad(string s) { if (problems.Count < 8) problems.Add(name + ": " + s); }
        var boxes = new Dictionary<int, (int x0, int y0, int x1, int y1, int n)>();
        int fringe = 0, unfilled = 0, opaqueFilled = 0, notBlack = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (x + w * y) * 4;
                byte r = mask[i], g = mask[i + 1], b = mask[i + 2], a = mask[i + 3], da = draw[i + 3];
                if (da > 0 && (draw[i] | draw[i + 1] | draw[i + 2]) != 0) notBlack++;
                bool line = a == 255 && r == 0 && g == 0 && b == 0;
                if (line)
                {
                    if (da < 128) unfilled++;
                    else if (da < 255 && HasRegionNeighbour(mask, w, h, x, y)) fringe++;
                    continue;
                }
                if (a != 255 || r is < 1 or > 253 || g is < 1 or > 253 || b is < 1 or > 253)
                {
                    Bad($"pixel {x},{y} has mask colour {r},{g},{b},{a}");
                    continue;
                }
                if (da == 255) opaqueFilled++;
                int key = r << 16 | g << 8 | b;
                boxes[key] = boxes.TryGetValue(key, out var bx)
                    ? (Math.Min(bx.x0, x), Math.Min(bx.y0, y), Math.Max(bx.x1, x), Math.Max(bx.y1, y), bx.n + 1)
                    : (x, y, x, y, 1);
            }
        }
        if (notBlack > 0) Bad(notBlack + " drawing pixels are not black");
        if (unfilled > 0) Bad(unfilled + " pixels off the lines have no region");
        if (opaqueFilled > 0) Bad(opaqueFilled + " fully opaque line pixels were given to a region");
        if (fringe > 0) Bad(fringe + " soft line pixels beside a region stay unfilled");
        if (boxes.Count > 1)
            foreach (var (key, bx) in boxes)
                if (bx.n < minPixels) Bad($"region {Rgb(key)} has {bx.n} pixels, fewer than {minPixels}");

        if (colorJson != null)
        {
            var listed = new List<int>();
            try
            {
                using var doc = JsonDocument.Parse(colorJson);
                foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
                {
                    var c = item.GetProperty("color").GetString()!.Split(',').Select(int.Parse).ToArray();
                    int key = c[0] << 16 | c[1] << 8 | c[2];
                    if (listed.Contains(key)) Bad($"colour {Rgb(key)} listed twice");
                    listed.Add(key);
                    var rect = item.GetProperty("rect").GetString()!.Split(',').Select(int.Parse).ToArray();
                    if (!boxes.TryGetValue(key, out var bx)) { Bad($"listed colour {Rgb(key)} is not in the mask"); continue; }
                    var want = new[] { bx.x0, bx.y0, bx.x1 - bx.x0 + 1, bx.y1 - bx.y0 + 1 };
                    if (!rect.SequenceEqual(want)) Bad($"colour {Rgb(key)} has rect {string.Join(",", rect)}, its pixels span {string.Join(",", want)}");
                }
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or InvalidOperationException or IndexOutOfRangeException)
            {
                Bad("unreadable region colour file: " + e.Message);
            }
            foreach (var key in boxes.Keys)
                if (!listed.Contains(key)) Bad($"mask colour {Rgb(key)} is not in the region colour file");
            for (int i = 0; i < listed.Count; i++)
                for (int j = i + 1; j < listed.Count; j++)
                    if (!Apart(listed[i], listed[j])) Bad($"colours {Rgb(listed[i])} and {Rgb(listed[j])} are within 10 of each other");
        }
        return new Result(boxes.Count, problems);
    }

    static bool HasRegionNeighbour(byte[] m, int w, int h, int x, int y)
    {
        static bool Region(byte[] m, int i) => m[i + 3] == 255 && (m[i] | m[i + 1] | m[i + 2]) != 0;
        return (x > 0 && Region(m, (x - 1 + w * y) * 4)) || (x < w - 1 && Region(m, (x + 1 + w * y) * 4))
            || (y > 0 && Region(m, (x + w * (y - 1)) * 4)) || (y < h - 1 && Region(m, (x + w * (y + 1)) * 4));
    }

    static bool Apart(int p, int q) =>
        Math.Abs((p >> 16) - (q >> 16)) > 10 || Math.Abs((p >> 8 & 255) - (q >> 8 & 255)) > 10 || Math.Abs((p & 255) - (q & 255)) > 10;

    static string Rgb(int key) => (key >> 16) + "," + (key >> 8 & 255) + "," + (key & 255);

    /// <summary>Mask pixels grouped by colour (line pixels under key -1): each group is one region.</summary>
    public static Dictionary<int, HashSet<int>> Groups(Texture mask)
    {
        var rgba = mask.ToRgba();
        var groups = new Dictionary<int, HashSet<int>>();
        for (int p = 0; p < mask.width * mask.height; p++)
        {
            int i = p * 4;
            int key = rgba[i + 3] == 255 && (rgba[i] | rgba[i + 1] | rgba[i + 2]) == 0 ? -1
                : rgba[i + 3] << 24 | rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2];
            if (!groups.TryGetValue(key, out var set)) groups[key] = set = new HashSet<int>();
            set.Add(p);
        }
        return groups;
    }
}
