using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Gfx;
using Game.colouring;

namespace Bench;

/// <summary>One tap fill on a 2048 x 2048 painting: the shader pass and the copy back, finished on the GPU.
/// Baseline: one memcpy of the painting's 16 MiB.</summary>
static class TapFill
{
    const int N = 2048;

    public static IEnumerable<(string name, double value, double baseline, string unit)> Run()
    {
        using var window = GameWindow.Open(320, 240, "bench", hidden: true, resizable: false);
        if (window == null) throw new InvalidOperationException("tapfill needs a display (run under xvfb-run)");

        // A 16 x 16 grid of square regions (256 regions, each 128 x 128 pixels) with black lines.
        var mask = new byte[N * N * 4];
        var pic = new byte[N * N * 4];
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                int i = (x + N * y) * 4;
                bool line = x % 128 < 3 || y % 128 < 3;
                if (line) { mask[i + 3] = 255; pic[i + 3] = 255; continue; }
                int cell = x / 128 + 16 * (y / 128);
                mask[i] = (byte)(16 + cell % 16 * 14); mask[i + 1] = (byte)(16 + cell / 16 * 14); mask[i + 2] = 100; mask[i + 3] = 255;
            }
        var tMask = Texture.FromRgba(N, N, mask, TextureFormat.ARGB32);
        var tPic = Texture.FromRgba(N, N, pic, TextureFormat.ARGB32);
        using var paint = new RenderTexture(N, N);
        using var temp = new RenderTexture(N, N);
        paint.CopyFrom(tPic);
        var mat = new Material(Engine.Gfx.Shader.Find("Custom/FillColor")!);
        mat.SetTexture("_TexMask", tMask);
        mat.SetTexture("_TexPic", tPic);
        mat.SetTexture("_TexBase", tPic);
        mat.SetFloat("_UseBase", 0);
        // Region of cell (5, 7): what a tap fills, inside its bounding box.
        int cx = 5, cy = 7;
        mat.SetColor("_ColorMask", new Vector4(16 + cx * 14, 16 + cy * 14, 100, 255) / 255f);

        int k = 0;
        double Fill(int x0, int y0, int x1, int y1)
        {
            mat.SetColor("_ColorFill", new Vector4((k++ * 37) % 256, 120, 200, 255) / 255f);
            var sw = Stopwatch.StartNew();
            GameFillColor.FillPass(paint, temp, mat, x0, y0, x1, y1);
            Gpu.Finish();
            return sw.Elapsed.TotalMilliseconds;
        }

        var a = new byte[N * N * 4];
        var b = new byte[N * N * 4];
        double Copy()
        {
            var sw = Stopwatch.StartNew();
            Buffer.BlockCopy(a, 0, b, 0, a.Length);
            return sw.Elapsed.TotalMilliseconds;
        }

        double full = Harness.Median(() => Fill(0, 0, N, N));
        double boxed = Harness.Median(() => Fill(cx * 128, cy * 128, cx * 128 + 128, cy * 128 + 128));
        double copy = Harness.Median(Copy);
        yield return ("tapfill_2048", boxed, copy, "ms");
        yield return ("tapfill_2048_full", full, copy, "ms");
    }
}
