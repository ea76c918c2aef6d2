using System.Security.Cryptography;
using Engine.Gfx;
using Game.colouring;
using Game.catalogue;
using Game.tools;

namespace Game.Tests.tools;

/// <summary>The mask maker still makes the shipped masks: a rebuilt mask and region colour file are the very
/// bytes that ship. The pictures are the ones that exercise the most of it: the most slivers merged (bicycle),
/// the most closures (rose), the most regions (big wheel), and the hand-drawn sample.</summary>
public class MaskRebuildTests
{
    static string Shipped => Path.Combine(AppContext.BaseDirectory, "assets");

    [Theory]
    [InlineData("vehicles", "bicycle")]
    [InlineData("nature", "rose")]
    [InlineData("toys", "big_wheel")]
    [InlineData("sample", "sample")]
    public void A_rebuilt_mask_is_byte_identical_to_the_shipped_one(string place, string id)
    {
        var dir = Path.Combine(Shipped, "GameRes", "image", place);
        var drawing = Texture.LoadFromData(File.ReadAllBytes(Path.Combine(dir, "draw", id + ".png")), id)!;
        var maker = CreateMaskScene.NewMaker(MaskMaker.DefaultMinRegionFraction, MaskMaker.DefaultCloseGap, GapMethod.Ends);
        var fills = new List<ColorItemInfo>();
        var entries = new List<ColorJsonItemInfo>();
        CreateMaskScene.PaintMask(maker, new ColorImage(), drawing, fills, entries, out _);

        Assert.Equal(Hash(File.ReadAllBytes(Path.Combine(dir, "mask", id + ".png"))), Hash(PngWriter.Encode(drawing)));
        Assert.Equal(File.ReadAllText(Path.Combine(dir, "json", id + ".json")), CreateMaskScene.ColorJson(entries));
    }

    static string Hash(byte[] data) => Convert.ToHexString(SHA256.HashData(data));
}
