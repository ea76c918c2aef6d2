using System.Runtime.InteropServices;
using Engine;
using Engine.Gfx;
using Game.colouring;
using Game.tools;

namespace Bench;

/// <summary>
/// The mask maker (line extraction, gap closing, one seed fill per area, sliver merge, soft edges) against a plain
/// two-pass union-find labelling of the same drawing, both on decoded pixels in memory.
/// maskgen_catalogue: every shipped drawing, seconds. maskgen_2048: one 2048 x 2048 drawing made of four
/// shipped drawings side by side, milliseconds.
/// </summary>
public static class MaskGenBench
{
    static readonly string[] Tiles =
    [
        "vehicles/cable_car", "sea/ring_buoy", "nature/sun", "toys/big_wheel",
    ];

    public static Figure Catalogue()
    {
        Log.ConsoleEnabled = false;
        var drawings = Directory.EnumerateDirectories(Path.Combine(AssetsDir(), "GameRes", "image"))
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(d, "draw"), "*.png"))
            .Order(StringComparer.Ordinal)
            .Select(f => Texture.LoadFromData(File.ReadAllBytes(f), f) ?? throw new InvalidOperationException("cannot read " + f))
            .ToList();
        var jobs = drawings.Select(d => new Job(d)).ToList();
        var maker = CreateMaskScene.NewMaker(MaskMaker.DefaultMinRegionFraction);
        var (work, baseline) = Timing.MedianPair(
            reset: () => jobs.ForEach(j => j.Reset()),
            work: () => jobs.ForEach(j => j.Make(maker)),
            baseline: () => jobs.ForEach(j => j.Label()),
            warmup: 1, runs: 5);
        bool ok = jobs.All(j => j.Check());
        return new Figure(work / 1000, baseline / 1000, "s", ok, format: "0.000");
    }

    public static Figure Drawing2048()
    {
        Log.ConsoleEnabled = false;
        var job = new Job(Tiled());
        var maker = CreateMaskScene.NewMaker(MaskMaker.DefaultMinRegionFraction);
        // Enough warm-up runs for tiered compilation to have moved both loops to their optimised code; with three,
        // some runs timed the first-tier code of the mask maker.
        var (work, baseline) = Timing.MedianPair(job.Reset, () => job.Make(maker), job.Label, warmup: 40, runs: 21);
        return new Figure(work, baseline, "ms", job.Check());
    }

    /// <summary>One drawing with its working buffers, kept between runs.</summary>
    sealed class Job
    {
        readonly ColorImage image = new();
        readonly int[] labels, parent;
        readonly int w, h;
        int regions, components, merged;
        bool closesGaps;

        public Job(Texture drawing)
        {
            image.Init(drawing);
            w = drawing.width;
            h = drawing.height;
            labels = new int[w * h];
            parent = new int[w * h / 2 + 2];
        }

        public void Reset() => Buffer.BlockCopy(image.pixselImageOrigin, 0, image.pixselImage, 0, image.pixselImage.Length);

        public void Make(MaskMaker maker)
        {
            regions = maker.MakeMask(image, out var stats).Count;
            merged = stats.merged;
            closesGaps = maker.closeGap > 0;
        }

        public void Label() => components = SeedFillBench.Label(image.pixselImage, w, h, labels, parent);

        /// <summary>Both found the same areas (the mask maker then merged some); closing gaps only splits areas.</summary>
        public bool Check()
        {
            int painted = regions + merged;
            if (closesGaps ? painted >= components : painted == components) return true;
            Console.Error.WriteLine($"mask maker painted {regions + merged} areas, labelling found {components}");
            return false;
        }
    }

    /// <summary>Four shipped drawings, each centred in one quarter of a 2048 x 2048 page.</summary>
    static Texture Tiled()
    {
        const int n = 2048, cell = 1024;
        var page = new byte[n * n * 4];
        for (int t = 0; t < Tiles.Length; t++)
        {
            var parts = Tiles[t].Split('/');
            var path = Path.Combine(AssetsDir(), "GameRes", "image", parts[0], "draw", parts[1] + ".png");
            var tex = Texture.LoadFromData(File.ReadAllBytes(path), path) ?? throw new InvalidOperationException("cannot read " + path);
            var rgba = tex.ToRgba();
            int ox = t % 2 * cell + (cell - tex.width) / 2, oy = t / 2 * cell + (cell - tex.height) / 2;
            for (int y = 0; y < tex.height; y++)
                Buffer.BlockCopy(rgba, y * tex.width * 4, page, ((oy + y) * n + ox) * 4, tex.width * 4);
        }
        return Texture.FromRgba(n, n, page, TextureFormat.ARGB32);
    }

    internal static string AssetsDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ColouringBook.slnx"))) return Path.Combine(d.FullName, "assets");
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
