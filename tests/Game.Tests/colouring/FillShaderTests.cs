using Engine.Gfx;
using Game.colouring;
using Game.Tests.Support;

namespace Game.Tests.colouring;

/// <summary>The fill pass on the GPU against the same rule computed on the CPU.</summary>
[Collection(GpuCollection.Name)]
public sealed class FillShaderTests(GpuFixture gpu)
{
    /// <summary>CPU form of the fill: region pixels get the fill with the line art's dark coverage over it.</summary>
    static byte[] Reference(byte[] src, byte[] mask, byte[] pic, byte[] maskColor, float[] fill)
    {
        var dst = (byte[])src.Clone();
        for (int i = 0; i < src.Length; i += 4)
        {
            if (mask[i] != maskColor[0] || mask[i + 1] != maskColor[1] || mask[i + 2] != maskColor[2] || mask[i + 3] != maskColor[3]) continue;
            float pr = pic[i] / 255f, pg = pic[i + 1] / 255f, pb = pic[i + 2] / 255f, pa = pic[i + 3] / 255f;
            float c = pa * (1 - MathF.Max(pr, MathF.Max(pg, pb)));
            float a = c + fill[3] * (1 - c);
            for (int k = 0; k < 3; k++)
            {
                float p = pic[i + k] / 255f;
                float v = a > 0 ? (p * c + fill[k] * fill[3] * (1 - c)) / a : 0;
                dst[i + k] = (byte)MathF.Round(v * 255);
            }
            dst[i + 3] = (byte)MathF.Round(a * 255);
        }
        return dst;
    }

    /// <summary>CPU form of the undo to the base picture: region pixels become the base's, exactly.</summary>
    static byte[] ReferenceBase(byte[] src, byte[] mask, byte[] baseRgba, byte[] maskColor)
    {
        var dst = (byte[])src.Clone();
        for (int i = 0; i < src.Length; i += 4)
            if (mask.AsSpan(i, 4).SequenceEqual(maskColor)) Array.Copy(baseRgba, i, dst, i, 4);
        return dst;
    }

    // useBase: the pass that restores the base picture (undo of a region's first fill). keyed: the board's pass on a
    // painting that carries region keys, instead of the mask test at every pixel. region: which mask value is filled
    // (3 is transparent black, the pixels no region took).
    public static TheoryData<int, int, int, bool, bool, int> Sizes => new()
    {
        { 64, 48, 1, false, false, 0 }, { 257, 129, 2, false, false, 0 }, { 1024, 1024, 3, false, false, 0 },
        { 257, 129, 4, true, false, 0 }, { 64, 48, 5, true, false, 0 },
        { 64, 48, 1, false, true, 0 }, { 1024, 1024, 3, false, true, 1 }, { 257, 129, 4, true, true, 0 },
        { 257, 129, 6, false, true, 3 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Gpu_fill_matches_the_cpu_reference(int w, int h, int seed, bool useBase, bool keyed, int region)
    {
        var rng = new Random(seed);
        int n = w * h * 4;
        var src = new byte[n]; rng.NextBytes(src);
        var pic = new byte[n];
        var mask = new byte[n];
        var regions = new[] { new byte[] { 10, 20, 30, 255 }, new byte[] { 11, 20, 30, 255 }, new byte[] { 0, 0, 0, 255 }, new byte[] { 0, 0, 0, 0 } };
        for (int i = 0; i < n; i += 4)
        {
            var r = regions[rng.Next(regions.Length)];
            Array.Copy(r, 0, mask, i, 4);
            // Line art: mostly clear, some opaque black, some anti-aliased edges, some opaque white (as in JPEG art).
            switch (rng.Next(4))
            {
                case 0: break;
                case 1: pic[i + 3] = 255; break;
                case 2: pic[i + 3] = (byte)rng.Next(1, 255); break;
                default: pic[i] = pic[i + 1] = pic[i + 2] = (byte)rng.Next(128, 256); pic[i + 3] = 255; break;
            }
        }
        // A base of its own random pixels, semi-transparent ones included, so a restore is told apart from a copy.
        var baseRgba = new byte[n]; rng.NextBytes(baseRgba);
        var maskColor = regions[region];
        var fill = new[] { 200 / 255f, 100 / 255f, 50 / 255f, 1f };
        var gpuOut = gpu.Run(() =>
        {
            var tSrc = Texture.FromRgba(w, h, src, TextureFormat.RGBA32);
            var tPic = Texture.FromRgba(w, h, pic, TextureFormat.ARGB32);
            var tMask = Texture.FromRgba(w, h, mask, TextureFormat.ARGB32);
            var tBase = Texture.FromRgba(w, h, baseRgba, TextureFormat.RGBA32);
            using var paint = new RenderTexture(w, h);
            paint.CopyFrom(tSrc);
            var mat = new Material(Shader.Find(keyed ? "Custom/FillColorKeyed" : "Custom/FillColor")!);
            mat.SetTexture("_TexMask", tMask);
            mat.SetTexture("_TexPic", tPic);
            mat.SetTexture("_TexBase", tBase);
            mat.SetColor("_ColorMask", new System.Numerics.Vector4(maskColor[0], maskColor[1], maskColor[2], maskColor[3]) / 255f);
            mat.SetColor("_ColorFill", new System.Numerics.Vector4(fill[0], fill[1], fill[2], fill[3]));
            mat.SetFloat("_UseBase", useBase ? 1 : 0);
            if (keyed)
            {
                var found = new Dictionary<uint, GameFillColor.Region>();
                using (var keys = Texture.FromRgba(w, h, GameFillColor.ScanRegions(tMask, found)!, TextureFormat.RGBA32))
                    Assert.True(paint.SetKeys(keys));
                uint id = (uint)maskColor[3] << 24 | (uint)maskColor[0] << 16 | (uint)maskColor[1] << 8 | maskColor[2];
                paint.DrawKeyed(mat, found[id].key, 0, 0, w, h);
            }
            else GameFillColor.FillPass(paint, mat, 0, 0, w, h);
            var result = paint.ReadPixelsRgba();
            foreach (var t in new[] { tSrc, tPic, tMask, tBase }) t.Dispose();
            return result;
        });
        var cpu = useBase ? ReferenceBase(src, mask, baseRgba, maskColor) : Reference(src, mask, pic, maskColor, fill);
        int exactDiff = 0, blendedOff = 0, maxDiff = 0, inRegion = 0;
        for (int i = 0; i < n; i += 4)
        {
            bool blended = !useBase && (pic[i + 3] is > 0 and < 255 || (pic[i + 3] == 255 && pic[i] > 0));
            for (int k = 0; k < 4; k++)
            {
                int d = Math.Abs(gpuOut[i + k] - cpu[i + k]);
                maxDiff = Math.Max(maxDiff, d);
                if (d != 0 && !blended) exactDiff++;
                if (d > 1) blendedOff++;
            }
            if (mask.AsSpan(i, 4).SequenceEqual(maskColor)) inRegion++;
        }
        Assert.True(inRegion > n / 4 / 8, "fixture has region pixels");
        // Pixels outside the region and region pixels without line art match exactly;
        // anti-aliased line pixels may differ by one step of rounding.
        Assert.Equal(0, exactDiff);
        Assert.Equal(0, blendedOff);
    }
}
