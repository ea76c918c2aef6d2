/*
 * Checks how pictures are found, decoded, cached and saved, and how image keys are turned into
 * picture paths and borders. The first class writes small pictures into a temporary assets folder;
 * the width of each marks where it was stored, so a width assertion shows which source answered.
 * The second class gives ImageRes its tables as text, then walks the shipped tables and loads
 * every picture they name. DataPaths.AssetsDir and TextureCache.main are shared static state, so
 * both classes belong to the globals collection.
 */
using System.Numerics;
using Engine;
using Engine.Gfx;
using Game.app;
using Game.Tests.Support;

namespace Game.Tests.app;

[Collection(GlobalsCollection.Name)]
public class TextureLoadTests : GlobalStateTest
{
    /// <summary>
    /// Root of the packaged assets for the test; res below is the resource store inside it.
    /// </summary>
    readonly string assets;
    readonly string res;

    /// <summary>
    /// xUnit builds a new instance for each test, so AssetsDir points at the temporary folder
    /// before any picture is loaded.
    /// </summary>
    public TextureLoadTests()
    {
        assets = Path.Combine(tempDir, "assets");
        res = Path.Combine(assets, "Resources");
        Directory.CreateDirectory(res);
        DataPaths.AssetsDir = assets;
    }

    /// <summary>A picture whose width tells where it was loaded from.</summary>
    static byte[] Png(int width) => new Texture(width, 1, TextureFormat.ARGB32).EncodeToPNG();

    void PutPng(string root, string rel, int width)
    {
        var p = Path.Combine(root, rel);
        // The relative path may hold folders that do not exist yet, and WriteAllBytes does not
        // create them.
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, Png(width));
    }

    [Fact]
    public void Cache_prefers_the_packaged_asset_and_LoadFileAuto_the_resource()
    {
        // The same relative path is stored twice, 3 wide as a resource and 2 wide as a packaged
        // asset, so the two loaders show their opposite search orders. LoadFromResource takes the
        // name without its extension.
        PutPng(res, "GameRes/image/cat.png", 3);
        PutPng(assets, "GameRes/image/cat.png", 2);
        Assert.Equal(2, TextureCache.main.Load("GameRes/image/cat.png")!.width);
        Assert.Equal(3, LoadTexture.LoadFileAuto("GameRes/image/cat.png")!.width);
        Assert.Equal(3, LoadTexture.LoadFromResource("GameRes/image/cat")!.width);
    }

    [Fact]
    public void Cache_falls_back_to_the_resource_store_then_to_a_plain_file()
    {
        PutPng(res, "App/UI/Bg/GameBg.png", 4);
        // The path has no extension, yet it finds GameBg.png in the resource store once no
        // packaged asset matches.
        Assert.Equal(4, TextureCache.main.Load("App/UI/Bg/GameBg")!.width);
        var plain = Path.Combine(tempDir, "thumb.png");
        File.WriteAllBytes(plain, Png(5));
        Assert.Equal(5, TextureCache.main.Load(plain)!.width);
        Assert.True(TextureCache.main.IsInCache(plain));
    }

    [Fact]
    public void A_failed_load_is_not_remembered_and_a_later_success_is_cached()
    {
        // A null result must leave no entry behind, or the picture written below would stay
        // invisible for as long as the cache lives.
        Assert.Null(TextureCache.main.Load("GameRes/image/late.png"));
        Assert.False(TextureCache.main.IsInCache("GameRes/image/late.png"));
        PutPng(assets, "GameRes/image/late.png", 6);
        var t = TextureCache.main.Load("GameRes/image/late.png");
        Assert.Equal(6, t!.width);
        // With the file gone only the cache can answer, and Same proves that it is the very object
        // from the first load.
        File.Delete(Path.Combine(assets, "GameRes/image/late.png"));
        Assert.Same(t, TextureCache.main.Load("GameRes/image/late.png"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" ")]
    public void Blank_paths_give_no_texture_and_cache_nothing(string? path)
    {
        Assert.Null(TextureCache.main.Load(path));
        // This counts the whole shared cache, so it holds only when the cache is empty at the
        // start of the test. The count of 2 in the next test depends on the same condition.
        Assert.Empty(TextureCache.main.dicItem);
    }

    [Fact]
    public void Keys_are_the_exact_strings_asked_for()
    {
        PutPng(assets, "GameRes/a.png", 2);
        var a = TextureCache.main.Load("GameRes/a.png");
        // Both paths lead to one file, but the cache does not normalise them, so the file is
        // loaded twice and held under two keys.
        var b = TextureCache.main.Load("GameRes/./a.png");
        Assert.NotSame(a, b);
        Assert.Equal(2, TextureCache.main.dicItem.Count);
    }

    [Fact]
    public void AddCache_keeps_the_first_texture_and_ignores_none()
    {
        var t1 = new Texture(1, 1, TextureFormat.RGBA32);
        var t2 = new Texture(2, 1, TextureFormat.RGBA32);
        TextureCache.main.AddCache("http://pictures/bg.png", null);
        Assert.False(TextureCache.main.IsInCache("http://pictures/bg.png"));
        TextureCache.main.AddCache("http://pictures/bg.png", t1);
        TextureCache.main.AddCache("http://pictures/bg.png", t2);
        // The second AddCache neither replaced t1 nor failed. Load finds the address as a key in
        // the cache, so a picture added this way needs no file.
        Assert.Same(t1, TextureCache.main.Load("http://pictures/bg.png"));
    }

    [Fact]
    public void Png_decodes_with_alpha_and_jpeg_without()
    {
        var src = new Texture(4, 2, TextureFormat.RGBA32);
        // The format follows the encoded data and not the RGBA32 source: PNG gives ARGB32, while
        // JPEG has no alpha and gives RGB24.
        Assert.Equal(TextureFormat.ARGB32, LoadTexture.LoadFromData(src.EncodeToPNG())!.format);
        Assert.Equal(TextureFormat.RGB24, LoadTexture.LoadFromData(src.EncodeToJPG())!.format);
        // Bytes that cannot be decoded give null just as missing data does, so callers must check
        // the result rather than catch an exception.
        Assert.Null(LoadTexture.LoadFromData("not a picture"u8.ToArray()));
        Assert.Null(LoadTexture.LoadFromData(null));
    }

    [Theory]
    [InlineData("save.jpg", true)]
    [InlineData("save.JPG", false)]
    [InlineData("save.jpeg", false)]
    [InlineData("save.png", false)]
    [InlineData("save", false)]
    public void Saving_writes_jpeg_only_for_a_jpg_extension(string name, bool jpeg)
    {
        var tex = new Texture(3, 3, TextureFormat.ARGB32);
        var path = Path.Combine(tempDir, name);
        Assert.True(TextureUtil.SaveTextureToFile(tex, path));
        var d = File.ReadAllBytes(path);
        // The content is judged by its leading signature bytes, because the name may disagree with
        // it: "save.JPG" and "save.jpeg" both hold PNG data, as the extension must match ".jpg"
        // exactly, case included.
        bool isJpeg = d[0] == 0xFF && d[1] == 0xD8;
        bool isPng = d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G';
        Assert.Equal(jpeg, isJpeg);
        Assert.Equal(!jpeg, isPng);
    }

    [Fact]
    public void Saving_into_a_missing_folder_fails_and_leaves_nothing()
    {
        var path = Path.Combine(tempDir, "no-such-dir", "a.png");
        // The missing folder is not created. The failure shows as a false result and a logged
        // error that names the method, not as an exception.
        Assert.False(TextureUtil.SaveTextureToFile(new Texture(1, 1, TextureFormat.ARGB32), path));
        Assert.False(File.Exists(path));
        Assert.Contains(Errors, e => e.Contains("SaveTextureToFile"));
    }

    [Fact]
    public void Sprites_cover_the_texture_with_a_centre_pivot()
    {
        var tex = new Texture(40, 20, TextureFormat.RGBA32);
        var s = TextureUtil.CreateSpriteFromTex(tex);
        Assert.Equal(new Rect(0, 0, 40, 20), s.rect);
        // The pivot is a fraction of the size, so here it means the point (20, 10).
        Assert.Equal(new Vector2(0.5f, 0.5f), s.pivot);
        Assert.Equal(100f, s.pixelsPerUnit);
        Assert.False(s.isSliced);
        // Passing a border is what makes the sprite sliced; without one it is drawn whole.
        Assert.True(TextureUtil.CreateSpriteFromTex(tex, new Vector4(1, 2, 3, 4)).isSliced);
    }
}

[Collection(GlobalsCollection.Name)]
public class ImageResTests : GlobalStateTest
{
    /// <summary>
    /// IMAGE_BtnBg is in both tables but has a border only here, and the border of IMAGE_X has a
    /// part that is no number and lacks its fourth part.
    /// </summary>
    const string CommonTable = """{ "IMAGE_BtnBg": "AppCommon/UI/BtnBg", "IMAGE_BtnBg_BOARD": "32,30,28,26", "IMAGE_X": "AppCommon/X", "IMAGE_X_BOARD": "1,a,3" }""";
    const string AppTable = """{ "IMAGE_BtnBg": "App/UI/BtnBg", "IMAGE_CELL": "App/Cell", "IMAGE_CELL_BOARD": "18,18,18,18" }""";

    [Fact]
    public void App_table_wins_and_a_border_is_never_taken_from_the_other_table()
    {
        var ir = new ImageRes(CommonTable, AppTable);
        Assert.Equal("App/UI/BtnBg", ir.GetImage("IMAGE_BtnBg"));
        // A border belongs to the picture it was measured on. Taking 32,30,28,26 from the common
        // table would slice App/UI/BtnBg by the sizes of a different picture.
        Assert.False(ir.IsHasBoard("IMAGE_BtnBg")); // its board is only in the common table
        Assert.Equal(Vector4.Zero, ir.GetImageBoard("IMAGE_BtnBg"));
        Assert.True(ir.IsHasBoard("IMAGE_CELL"));
        Assert.Equal(new Vector4(18, 18, 18, 18), ir.GetImageBoard("IMAGE_CELL"));
    }

    [Fact]
    public void Common_table_answers_keys_the_app_table_lacks()
    {
        var ir = new ImageRes(CommonTable, AppTable);
        Assert.Equal("AppCommon/X", ir.GetImage("IMAGE_X"));
        Assert.True(ir.IsHasBoard("IMAGE_X"));
        Assert.Equal(new Vector4(1, 0, 3, 0), ir.GetImageBoard("IMAGE_X")); // non-numbers and missing parts are 0
        Assert.Equal("", ir.GetImage("IMAGE_NONE"));
    }

    [Fact]
    public void Broken_tables_answer_empty_with_an_error()
    {
        // The first text is not JSON at all; the second is valid JSON but an array where an object
        // is needed. Each logs one error, which makes two, and lookups still answer with an empty
        // string.
        var ir = new ImageRes("{ not json", "[1,2]");
        Assert.Equal("", ir.GetImage("IMAGE_BtnBg"));
        Assert.Equal(2, Errors.Count);
    }

    public static TheoryData<string> ShippedTables => new() { ImageRes.FILE_COMMON, ImageRes.FILE_APP };

    /// <summary>
    /// Runs once for each shipped table. Both the border keys and the picture keys are checked, so
    /// a border left behind after its picture was renamed fails as surely as a path that no longer
    /// loads.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedTables))]
    public void Every_image_key_of_a_shipped_table_is_a_picture_that_loads_and_is_big_enough_for_its_border(string table)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(FileUtil.ReadStringAuto(table)!)!.AsObject();
        int pictures = 0;
        foreach (var (key, value) in json)
        {
            var text = value!.GetValue<string>();
            if (key.EndsWith(ImageRes.BOARD_SUFFIX, StringComparison.Ordinal))
            {
                // Cutting off the suffix gives the key of the picture, as IMAGE_CELL_BOARD belongs
                // to IMAGE_CELL.
                var pictureKey = key[..^ImageRes.BOARD_SUFFIX.Length];
                Assert.True(json.ContainsKey(pictureKey), key + " is a border without a picture");
                continue;
            }
            pictures++;
            var tex = LoadTexture.LoadFileAuto(text);
            Assert.True(tex != null, key + " -> " + text + " is no picture the game can load");
            // A picture without a border entry yields null here and skips the size check.
            if (json[key + ImageRes.BOARD_SUFFIX]?.GetValue<string>() is { } board)
            {
                // int.Parse throws on a part that ImageRes would quietly read as 0, so shipped
                // borders must be clean numbers. Parts 0 and 2 share the width, 1 and 3 the
                // height: 32,30,28,26 needs a picture more than 60 wide and 56 high.
                var b = board.Split(',').Select(int.Parse).ToArray();
                Assert.Equal(4, b.Length);
                // The corners of a nine-slice picture must not meet.
                Assert.True(b[0] + b[2] < tex!.width && b[1] + b[3] < tex.height, $"{key}: border {board} on a {tex.width}x{tex.height} picture");
            }
        }
        // Without this an empty table would pass, since the loop would have nothing to check.
        Assert.True(pictures > 0);
        // The UI art tool draws every one of them, so they can be made again.
        var drawn = Game.tools.UiKitArt.ImageKeyPictures().Select(p => FileUtil.ResourceName(p.rel)).ToHashSet();
        // The drawn paths went through FileUtil.ResourceName, so they have the same form as the
        // table values and can be compared as plain strings.
        foreach (var (key, value) in json)
            if (!key.EndsWith(ImageRes.BOARD_SUFFIX, StringComparison.Ordinal))
                Assert.Contains(value!.GetValue<string>(), drawn);
        // The keys the screens name resolve through the lookup too, whichever table holds them.
        foreach (var key in new[] { "IMAGE_BtnBg", "IMAGE_BtnBgGrey", "IMAGE_BtnMusicIcon", "IMAGE_BtnSoundIcon", "IMAGE_CELL_BG_BLUE",
                     "IMAGE_CELL_BG_ORINGE", "IMAGE_CELL_BG_YELLOW", "IMAGE_GUANKA_CELL_ITEM_BG_LOCK",
                     "IMAGE_GUANKA_CELL_ITEM_BG_UNLOCK", "IMAGE_GUANKA_CELL_ITEM_BG_PLAY" })
            Assert.NotNull(TextureCache.main.Load(ImageRes.main.GetImage(key)));
    }
}
