using Engine.Gfx;

namespace Engine.Tests.Gfx;

/// <summary>Picture workers (thumbnails, the fill journal's checkpoints, the child's own pictures) decode and encode
/// at the same time as the main thread: the codec must give every thread its own exact result.</summary>
public class PictureCodecThreadTests
{
    static Texture Noise(int seed, int w, int h)
    {
        var t = new Texture(w, h, TextureFormat.RGBA32);
        var bytes = new byte[w * h * 4];
        new Random(seed).NextBytes(bytes);
        t.LoadRawTextureData(bytes);
        return t;
    }

    [Fact]
    public void Pictures_encoded_and_decoded_on_many_threads_at_once_come_back_exact()
    {
        const int Threads = 8, Rounds = 12;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, thread =>
        {
            byte[]? buffer = null;
            for (int round = 0; round < Rounds; round++)
            {
                int w = 97 + thread * 13, h = 61 + round * 7;
                var picture = Noise(thread * 1000 + round, w, h);
                var png = picture.EncodeToPNG();
                if (!Texture.DecodeRgba(png, "noise", 0, ref buffer, out int dw, out int dh) || dw != w || dh != h)
                {
                    failures.Add($"thread {thread} round {round}: no {w}x{h} picture back");
                    continue;
                }
                if (!buffer.AsSpan(0, w * h * 4).SequenceEqual(picture.RawSpan))
                    failures.Add($"thread {thread} round {round}: other pixels back");
                // JPEG goes through a file of its own; its size must still come back.
                var jpg = picture.EncodeToJPG();
                if (!Texture.DecodeRgba(jpg, "noise.jpg", 0, ref buffer, out dw, out dh) || dw != w || dh != h)
                    failures.Add($"thread {thread} round {round}: JPEG not {w}x{h}");
            }
        });
        Assert.Empty(failures);
    }
}
