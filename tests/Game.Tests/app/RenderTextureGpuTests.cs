/*
 * Compares what a RenderTexture gives back from the GPU with byte arrays computed on the CPU. GPU
 * work goes through gpu.Run, which hands the bytes back, and the comparisons of pixels follow
 * outside it. Noise supplies repeatable pictures and Box cuts the expected area out of a full
 * picture. The last test writes a key per pixel and checks after every keyed draw that only
 * matching pixels inside the drawn box changed.
 */
using Engine.Gfx;
using Game.Tests.Support;

namespace Game.Tests.app;

/// <summary>The small-area read of a render texture against the full read, and keyed draws.</summary>
[Collection(GpuCollection.Name)]
public sealed class RenderTextureGpuTests(GpuFixture gpu)
{
    /// <summary>
    /// Both sides are odd, so a mistake in row length or in halving shows up in the compared bytes.
    /// </summary>
    const int W = 257, H = 129;

    /// <summary>
    /// The same seed gives the same bytes, so a failing case can be repeated; alpha is random too,
    /// which puts all four channels to the test.
    /// </summary>
    static byte[] Noise(int seed)
    {
        var rgba = new byte[W * H * 4];
        new Random(seed).NextBytes(rgba);
        return rgba;
    }

    /// <summary>
    /// Row 0 is the bottom row, as in the arrays read back. The pixel (5, 6) starts at byte (6 *
    /// 257 + 5) * 4 = 6188.
    /// </summary>
    static byte[] Box(byte[] all, int x, int y, int w, int h)
    {
        var part = new byte[w * h * 4];
        for (int j = 0; j < h; j++) Array.Copy(all, ((y + j) * W + x) * 4, part, j * w * 4, w * 4);
        return part;
    }

    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(W - 1, H - 1, 1, 1)]     // the top-right pixel: rows count from the bottom
    [InlineData(3, 5, 7, 2)]             // a width of 7: rows of 28 bytes, no padding
    [InlineData(0, H - 1, W, 1)]         // the whole top row (an odd width)
    [InlineData(0, 0, W, H)]
    public void A_box_read_equals_that_box_of_the_full_read(int x, int y, int w, int h)
    {
        var src = Noise(x * 31 + y);
        var (full, box) = gpu.Run(() =>
        {
            using var rt = new RenderTexture(W, H);
            var tex = Texture.FromRgba(W, H, src, TextureFormat.RGBA32);
            rt.CopyFrom(tex);
            tex.Dispose();
            return (rt.ReadPixelsRgba(), rt.ReadPixelsRgba(x, y, w, h));
        });
        // The full read is checked against the source first, so it can serve as the reference for
        // the box.
        Assert.Equal(src, full);
        Assert.Equal(Box(full, x, y, w, h), box);
    }

    /// <summary>
    /// One case per way out: left of the target, one column past the right edge, the first row
    /// above the top, and an empty width.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 1, 1)]
    [InlineData(W - 1, 0, 2, 1)]
    [InlineData(0, H, 1, 1)]
    [InlineData(0, 0, 0, 1)]
    public void A_box_outside_the_target_is_refused(int x, int y, int w, int h)
    {
        gpu.Run(() =>
        {
            using var rt = new RenderTexture(W, H);
            Assert.Throws<ArgumentOutOfRangeException>(() => rt.ReadPixelsRgba(x, y, w, h));
        });
    }

    [Fact]
    public void A_read_while_drawing_into_another_target_leaves_that_drawing_alone()
    {
        var src = Noise(7);
        var (picked, drawn) = gpu.Run(() =>
        {
            using var a = new RenderTexture(W, H);
            using var b = new RenderTexture(W, H);
            var tex = Texture.FromRgba(W, H, src, TextureFormat.RGBA32);
            a.CopyFrom(tex);
            tex.Dispose();
            // From here until End, b is the target being drawn into; the read of a below falls
            // between the two on purpose.
            b.Begin();
            Gpu.FillRect(0, 0, W, H, new Raylib_cs.Color(10, 20, 30, 255));
            var p = a.ReadPixelsRgba(5, 6, 1, 1);
            // Still drawing into b after the read: this half must land in b, not in a or on the screen.
            Gpu.FillRect(0, 0, W / 2, H, new Raylib_cs.Color(200, 100, 50, 255));
            b.End();
            return (p, (a: a.ReadPixelsRgba(), b: b.ReadPixelsRgba()));
        });
        Assert.Equal(Box(src, 5, 6, 1, 1), picked);
        Assert.Equal(src, drawn.a);
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, drawn.b[..4]);
        // The second fill is W / 2 = 128 wide, so the last pixel of the bottom row, x = 256, must
        // still hold the first colour.
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, drawn.b[((W - 1) * 4)..(W * 4)]);
    }

    [Fact]
    public void A_freed_target_refuses_reads_instead_of_reading_garbage()
    {
        gpu.Run(() =>
        {
            // Disposed by hand and not with using, since both kinds of read must be tried on it
            // afterwards.
            var rt = new RenderTexture(4, 4);
            rt.Dispose();
            Assert.Throws<InvalidOperationException>(() => rt.ReadPixelsRgba());
            Assert.Throws<InvalidOperationException>(() => rt.ReadPixelsRgba(0, 0, 1, 1));
        });
    }

    // Neighbouring keys at both ends and around the middle, where a depth buffer's rounding would first merge them.
    static readonly int[] Keys = [0, 1, 2, 32766, 32767, 32768, 32769, 65533, 65534, RenderTexture.KeyMax];

    [Fact]
    public void A_keyed_draw_reaches_exactly_the_pixels_of_its_key()
    {
        const int w = 64, h = 40;
        var rng = new Random(3);
        var keyOf = new int[w * h];
        var keyBytes = new byte[w * h * 4];
        for (int i = 0; i < keyOf.Length; i++)
        {
            keyOf[i] = Keys[rng.Next(Keys.Length)];
            // The high byte of the key goes into red and the low byte into green: 32767 becomes
            // (127, 255) and 32768 becomes (128, 0), so neighbouring keys can differ in both
            // channels.
            keyBytes[i * 4] = (byte)(keyOf[i] >> 8); keyBytes[i * 4 + 1] = (byte)keyOf[i]; keyBytes[i * 4 + 3] = 255;
        }
        var src = new byte[w * h * 4]; rng.NextBytes(src);
        var results = gpu.Run(() =>
        {
            using var rt = new RenderTexture(w, h);
            var tex = Texture.FromRgba(w, h, src, TextureFormat.RGBA32);
            rt.CopyFrom(tex);
            using (var keys = Texture.FromRgba(w, h, keyBytes, TextureFormat.RGBA32))
                Assert.True(rt.SetKeys(keys));
            // Entry 0 is the picture before any keyed draw and entry k + 1 the one after drawing
            // Keys[k], so neighbouring entries show the effect of a single draw.
            var colours = new List<byte[]> { rt.ReadPixelsRgba() };
            // Clear line art: the fill shader then writes the fill colour itself.
            var clearArt = Texture.FromRgba(w, h, new byte[w * h * 4], TextureFormat.RGBA32);
            var mat = new Material(Shader.Find("Custom/FillColorKeyed")!);
            mat.SetTexture("_TexPic", clearArt);
            mat.SetFloat("_UseBase", 0);
            for (int k = 0; k < Keys.Length; k++)
            {
                // Red differs for each key, up to 9 * 20 = 180, so a pixel filled by the wrong
                // draw can be told from one filled by the right one.
                mat.SetColor("_ColorFill", new System.Numerics.Vector4(k * 20, 255, 128, 255) / 255f);
                // Only part of the target: nothing outside the box changes even where the key matches.
                rt.DrawKeyed(mat, Keys[k], 0, 0, w - 10, h);
                colours.Add(rt.ReadPixelsRgba());
            }
            tex.Dispose();
            clearArt.Dispose();
            return colours;
        });
        Assert.Equal(src, results[0]);   // setting keys leaves the colours alone
        for (int k = 0; k < Keys.Length; k++)
        {
            var before = results[k];
            var after = results[k + 1];
            for (int i = 0; i < keyOf.Length; i++)
            {
                // The draw covers columns 0 to 53 of 64; a pixel with the right key in column 54
                // or beyond must stay as it was.
                bool reached = keyOf[i] == Keys[k] && i % w < w - 10;
                bool changed = !before.AsSpan(i * 4, 4).SequenceEqual(after.AsSpan(i * 4, 4));
                if (reached) Assert.Equal(new byte[] { (byte)(k * 20), 255, 128, 255 }, after[(i * 4)..(i * 4 + 4)]);
                else Assert.False(changed, $"key {Keys[k]}: pixel {i} of key {keyOf[i]} changed");
            }
        }
    }
}
