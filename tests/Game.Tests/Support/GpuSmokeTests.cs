/*
 * Checks that raw ARGB32 bytes come back from a render texture as RGBA, with rows in the same
 * order and alpha unchanged.
 */
using Engine.Gfx;

namespace Game.Tests.Support;

[Collection(GpuCollection.Name)]
public class GpuSmokeTests(GpuFixture gpu)
{
    [Fact]
    public void Texture_round_trips_through_a_render_texture()
    {
        var back = gpu.Run(() =>
        {
            var tex = new Texture(4, 3, TextureFormat.ARGB32);
            var raw = tex.GetRawTextureData();
            // bottom-left pixel opaque red, top-right pixel half-transparent blue
            raw[0] = 255; raw[1] = 255; raw[2] = 0; raw[3] = 0;
            // Pixel (3, 2) in rows of 4 is number 11, so its bytes start at 44.
            int tr = (3 + 4 * 2) * 4;
            raw[tr] = 128; raw[tr + 1] = 0; raw[tr + 2] = 0; raw[tr + 3] = 255;
            tex.LoadRawTextureData(raw);
            tex.Apply(false);
            using var rt = new RenderTexture(4, 3);
            rt.CopyFrom(tex);
            return rt.ReadPixelsRgba();
        });
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, back[0..4]);
        int i = (3 + 4 * 2) * 4;
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, back[i..(i + 4)]);
        // Pixel (1, 0) was never written, so it must still be clear.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, back[4..8]);
    }
}
