/*
 * Checks the sample drawing, its mask and its colour file against each other, once as shipped and
 * once freshly generated into a temporary folder. Both tests go through CheckSample, which
 * classifies each mask pixel, collects a bounding box per colour, matches the boxes with the JSON,
 * and flood-fills the mask to prove that each colour is one connected area. A further test checks
 * the palette that SampleArt offers. Apart is the shared measure of whether two colours differ
 * enough.
 */
using System.Text.Json;
using Engine.Gfx;
using Game.tools;

namespace Game.Tests.tools;

public class SampleArtTests
{
    [Fact]
    public void Shipped_sample_mask_fits_its_drawing_and_colour_file() =>
        CheckSample(Path.Combine(AppContext.BaseDirectory, "assets"));

    [Fact]
    public void Generate_writes_a_consistent_sample()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sampleart-" + Guid.NewGuid().ToString("N"));
        try
        {
            int regions = SampleArt.Generate(dir);
            Assert.InRange(regions, 6, 13);
            CheckSample(dir);
        }
        finally
        {
            // Generate may throw before it has created the folder, and deleting a missing one
            // would hide that first error.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Region_colours_are_distinct_and_never_black_or_white()
    {
        var colors = SampleArt.RegionColors;
        Assert.True(colors.Count >= 1000);
        foreach (var (r, g, b) in colors)
            Assert.True(r is >= 1 and <= 253 && g is >= 1 and <= 253 && b is >= 1 and <= 253);
        // Every pair is compared once; 1000 colours make 499,500 pairs.
        for (int i = 0; i < colors.Count; i++)
            for (int j = i + 1; j < colors.Count; j++)
                Assert.True(Apart(colors[i], colors[j]), $"colours {i} and {j} are too close");
    }

    /// <summary>
    /// One channel differing by more than 10 is enough. (20,20,20) and (30,30,30) are not apart,
    /// while (20,20,20) and (31,20,20) are.
    /// </summary>
    static bool Apart((byte r, byte g, byte b) p, (byte r, byte g, byte b) q) =>
        Math.Abs(p.r - q.r) > 10 || Math.Abs(p.g - q.g) > 10 || Math.Abs(p.b - q.b) > 10;

    static Texture Load(string root, string relative)
    {
        var tex = Texture.LoadFromData(File.ReadAllBytes(Path.Combine(root, relative)), relative);
        Assert.NotNull(tex);
        return tex!;
    }

    /// <summary>The mask format: each pixel a line (opaque black wherever the drawing is fully opaque; a soft
    /// line edge is black or, beside a region, that region's colour), a region colour listed once in the colour
    /// file with its exact bounding box, or transparent black.</summary>
    static void CheckSample(string root)
    {
        var draw = Load(root, SampleArt.DrawPath);
        var mask = Load(root, SampleArt.MaskPath);
        Assert.Equal((draw.width, draw.height), (mask.width, mask.height));
        int w = mask.width, h = mask.height;
        // The raw data is read as four bytes per pixel with alpha first, then red, green and blue.
        var d = draw.GetRawTextureData();
        var m = mask.GetRawTextureData();

        // Inclusive corners and a pixel count for each region colour.
        var boxes = new Dictionary<(byte, byte, byte), (int x0, int y0, int x1, int y1, int n)>();
        int transparent = 0;
        for (int i = 0; i < w * h; i++)
        {
            int k = i * 4;
            bool black = d[k + 1] == 0 && d[k + 2] == 0 && d[k + 3] == 0;
            byte a = m[k], r = m[k + 1], g = m[k + 2], b = m[k + 3];
            bool maskLine = a == 255 && r == 0 && g == 0 && b == 0;
            if (black && d[k] == 255)
            {
                Assert.True(maskLine, $"line pixel {i % w},{i / w} is not opaque black in the mask");
                continue;
            }
            // Black of alpha 128 to 254 may be a line in the mask. Under a fainter pixel a black
            // mask pixel falls through to the colour assertion and fails there.
            if (black && d[k] >= 128 && maskLine) continue;
            if (a == 0 && r == 0 && g == 0 && b == 0) { transparent++; continue; }
            Assert.True(a == 255 && r is >= 1 and <= 253 && g is >= 1 and <= 253 && b is >= 1 and <= 253,
                $"pixel {i % w},{i / w} has mask colour {a},{r},{g},{b}");
            int x = i % w, y = i / w;
            boxes[(r, g, b)] = boxes.TryGetValue((r, g, b), out var bx)
                ? (Math.Min(bx.x0, x), Math.Min(bx.y0, y), Math.Max(bx.x1, x), Math.Max(bx.y1, y), bx.n + 1)
                : (x, y, x, y, 1);
        }
        // Counted in the loop and required to be zero here, so each pixel of the sample is either
        // line or region.
        Assert.Equal(0, transparent);
        Assert.InRange(boxes.Count, 6, 13);
        // Big enough to tap: no specks left over from anti-aliasing.
        Assert.All(boxes.Values, bx => Assert.True(bx.n >= 1000, $"region of {bx.n} pixels"));

        using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, SampleArt.JsonPath)));
        var listed = new HashSet<(byte, byte, byte)>();
        foreach (var item in json.RootElement.GetProperty("items").EnumerateArray())
        {
            var c = item.GetProperty("color").GetString()!.Split(',').Select(byte.Parse).ToArray();
            var key = (c[0], c[1], c[2]);
            Assert.True(listed.Add(key), $"colour {key} listed twice");
            Assert.True(boxes.TryGetValue(key, out var bx), $"listed colour {key} is not in the mask");
            var rect = item.GetProperty("rect").GetString()!.Split(',').Select(int.Parse).ToArray();
            // The corners are inclusive, hence the + 1: columns 10 to 14 give a width of 5.
            Assert.Equal(new[] { bx.x0, bx.y0, bx.x1 - bx.x0 + 1, bx.y1 - bx.y0 + 1 }, rect);
        }
        // The loop proved that each listed colour is in the mask; set equality adds the other
        // direction.
        Assert.Equal(boxes.Keys.ToHashSet(), listed);
        var colours = listed.ToArray();
        for (int i = 0; i < colours.Length; i++)
            for (int j = i + 1; j < colours.Length; j++)
                Assert.True(Apart(colours[i], colours[j]));

        // One connected area per colour.
        var seen = new bool[w * h];
        int areas = 0;
        for (int s = 0; s < w * h; s++)
        {
            // A new area starts only at an unseen, opaque pixel that is not black; the OR of the
            // channels is 0 just for black.
            if (seen[s] || m[s * 4] != 255 || (m[s * 4 + 1] | m[s * 4 + 2] | m[s * 4 + 3]) == 0) continue;
            areas++;
            var q = new Queue<int>();
            q.Enqueue(s);
            // Marked when queued, not when taken out, so no pixel enters the queue twice.
            seen[s] = true;
            while (q.Count > 0)
            {
                int i = q.Dequeue(), x = i % w, y = i / w;
                // Edges give -1. Without the x tests, i - 1 in the first column would be the last
                // pixel of the row above.
                foreach (int n in new[] { x > 0 ? i - 1 : -1, x < w - 1 ? i + 1 : -1, y > 0 ? i - w : -1, y < h - 1 ? i + w : -1 })
                {
                    if (n < 0 || seen[n]) continue;
                    if (m[n * 4] != m[i * 4] || m[n * 4 + 1] != m[i * 4 + 1] || m[n * 4 + 2] != m[i * 4 + 2] || m[n * 4 + 3] != m[i * 4 + 3]) continue;
                    seen[n] = true;
                    q.Enqueue(n);
                }
            }
        }
        // Each colour has at least one area, so equal counts mean exactly one apiece.
        Assert.Equal(boxes.Count, areas);

        var check = MaskCheck.Check("sample", draw.ToRgba(), mask.ToRgba(), w, h, 1000, File.ReadAllBytes(Path.Combine(root, SampleArt.JsonPath)));
        Assert.True(check.ok, string.Join("\n", check.problems));
    }
}
