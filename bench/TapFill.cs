using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Gfx;
using Game.colouring;

namespace Bench;

/// <summary>One tap fill on a 2048 x 2048 painting as the board does it: the painting's pixels carry their region
/// keys, and one keyed pass writes the region's pixels straight into the painting, finished on the GPU (glFinish).
/// Baseline: one memcpy of the painting's 16 MiB. The board draws only the region's bounding box (tapfill_2048);
/// tapfill_2048_full is the same pass over the whole painting, as for a region whose box spans it.</summary>
static class TapFill
{
    const int N = 2048, Cell = 128;
    sealed class Setup
    {
        public GameWindow window = null!;
        public RenderTexture paint = null!;
        public Material mat = null!;
        public int key;
    }
    static Setup? setup;
    static int k;

    static Setup Get()
    {
        if (setup != null) return setup;
        var window = GameWindow.Open(320, 240, "bench", hidden: true, resizable: false)
            ?? throw new InvalidOperationException("tapfill needs a display (run under xvfb-run)");
        // A 16 x 16 grid of square regions (256 regions, 128 x 128 pixels each) between black lines.
        var mask = new byte[N * N * 4];
        var pic = new byte[N * N * 4];
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                int i = (x + N * y) * 4;
                if (x % Cell < 3 || y % Cell < 3) { mask[i + 3] = 255; pic[i + 3] = 255; continue; }
                int cx = x / Cell, cy = y / Cell;
                mask[i] = (byte)(16 + cx * 14); mask[i + 1] = (byte)(16 + cy * 14); mask[i + 2] = 100; mask[i + 3] = 255;
            }
        var tMask = Texture.FromRgba(N, N, mask, TextureFormat.ARGB32);
        var tPic = Texture.FromRgba(N, N, pic, TextureFormat.ARGB32);
        var s = new Setup { window = window, paint = new RenderTexture(N, N) };
        s.paint.CopyFrom(tPic);
        var regions = new Dictionary<uint, GameFillColor.Region>();
        var keys = GameFillColor.ScanRegions(tMask, regions)!;
        using (var tKeys = Texture.FromRgba(N, N, keys, TextureFormat.RGBA32))
            if (!s.paint.SetKeys(tKeys)) throw new InvalidOperationException("the painting takes no region keys");
        s.mat = new Material(Engine.Gfx.Shader.Find("Custom/FillColorKeyed")!);
        s.mat.SetTexture("_TexPic", tPic);
        s.mat.SetTexture("_TexBase", tPic);
        s.mat.SetFloat("_UseBase", 0);
        // The region of cell (5, 7) is what the tap fills.
        s.key = regions[0xFFu << 24 | (uint)(16 + 5 * 14) << 16 | (uint)(16 + 7 * 14) << 8 | 100].key;
        return setup = s;
    }

    static Figure Measure(int x0, int y0, int x1, int y1)
    {
        var s = Get();
        var a = new byte[N * N * 4];
        var b = new byte[N * N * 4];
        var (fill, copy) = Timing.MedianPair(
            () => s.mat.SetColor("_ColorFill", new Vector4(k++ * 37 % 256, 120, 200, 255) / 255f),
            () => { s.paint.DrawKeyed(s.mat, s.key, x0, y0, x1, y1); Gpu.Finish(); },
            () => Buffer.BlockCopy(a, 0, b, 0, a.Length),
            warmup: 3, runs: 15);
        return new Figure(fill, copy, "ms");
    }

    public static Figure Boxed() => Measure(5 * Cell, 7 * Cell, 6 * Cell, 8 * Cell);
    public static Figure Full() => Measure(0, 0, N, N);

    public static void Close()
    {
        if (setup == null) return;
        setup.paint.Dispose();
        setup.window.Dispose();
        setup = null;
    }
}
