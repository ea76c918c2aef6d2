/*
 * Makes a line drawing and its colour mask from plain arithmetic, so a test can work out the
 * expected result for any pixel with IsLine, InA and InB. The constructor points the process-wide
 * assets folder at a new temp folder and writes the PNG files there; Dispose puts the old folder
 * back and deletes the new one.
 */
using Engine;
using Engine.Gfx;

namespace Game.Tests.Support;

/// <summary>A small picture with its mask, written as PNG files into a temporary assets folder.
/// Two regions, A (left) and B (right), split by a two-pixel black line inside a one-pixel frame.
/// Column 18 is a faint anti-aliased line edge (black at alpha 100) that belongs to region A.</summary>
public sealed class PictureFixture : IDisposable
{
    public const int W = 40, H = 30;
    public static readonly (byte r, byte g, byte b) MaskA = (200, 30, 30), MaskB = (30, 200, 30);
    public readonly string root;
    readonly string oldAssets;
    public const string Pic = "GameRes/image/t/draw/p.png";
    public const string Mask = "GameRes/image/t/mask/p.png";

    /// <summary>
    /// Leaves columns 1 to 18 for A and 21 to 38 for B, each over rows 1 to 28: 504 pixels apiece.
    /// </summary>
    public static bool IsLine(int x, int y) => x == 0 || y == 0 || x == W - 1 || y == H - 1 || x == 19 || x == 20;
    public static bool InA(int x, int y) => !IsLine(x, y) && x < 19;
    public static bool InB(int x, int y) => !IsLine(x, y) && x > 20;

    /// <summary>
    /// A different mask size, or no mask at all, lets a test try a picture whose mask doesn't
    /// match.
    /// </summary>
    public PictureFixture(int maskW = W, int maskH = H, bool writeMask = true)
    {
        root = Path.Combine(Path.GetTempPath(), "cb-assets-" + Guid.NewGuid().ToString("N")[..8]);
        oldAssets = DataPaths.AssetsDir;
        DataPaths.AssetsDir = root;
        Write(Pic, PictureRgba(), W, H);
        if (writeMask) Write(Mask, MaskRgba(maskW, maskH), maskW, maskH);
    }

    public static byte[] PictureRgba()
    {
        // Starts as transparent black, so only alpha needs setting for lines.
        var rgba = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (x + W * y) * 4;
                if (IsLine(x, y)) rgba[i + 3] = 255;
                else if (x == 18) rgba[i + 3] = 100;
            }
        return rgba;
    }

    /// <summary>
    /// Another size doesn't scale the drawing: lines stay at the picture's coordinates, and columns
    /// past 39 fall to B.
    /// </summary>
    public static byte[] MaskRgba(int w = W, int h = H)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (x + w * y) * 4;
                rgba[i + 3] = 255;
                if (IsLine(x, y)) continue;
                var c = x < 19 ? MaskA : MaskB;
                rgba[i] = c.r; rgba[i + 1] = c.g; rgba[i + 2] = c.b;
            }
        return rgba;
    }

    void Write(string rel, byte[] rgba, int w, int h)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Texture.FromRgba(w, h, rgba, TextureFormat.ARGB32).EncodeToPNG());
    }

    public void Dispose()
    {
        DataPaths.AssetsDir = oldAssets;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
