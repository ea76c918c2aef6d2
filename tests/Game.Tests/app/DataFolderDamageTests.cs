/*
 * Starts the app on a data folder in which one file has been damaged, then checks the logged error
 * and that the other stored values survive. The constructor builds a small catalogue, writes
 * healthy files through the app's own stores, drops the singletons and remembers the bytes on
 * disk. A test then overwrites a file and calls StartAndUse, which builds the scene, opens both
 * levels and sums up what it saw as an Outcome. That Outcome is compared with Kept, altered only
 * in the members the damage may change. The damage has to be on disk before StartAndUse, since
 * that is where the stores are opened again.
 */
using System.Text;
using Engine;
using Engine.Gfx;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.colouring;
using Game.db;
using Game.net;
using Game.services;
using Game.Tests.Support;
using Tarvik;

namespace Game.Tests.app;

/// <summary>
/// Every kind of file the app reads from its data folder, damaged one at a time after a healthy run had written
/// them: the next start logs the damage, starts that part on defaults and loses nothing else. The healthy run
/// leaves settings, a database with two rows and the two paintings of levels "a" and "b" of a small catalogue.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class DataFolderDamageTests : GlobalStateTest
{
    readonly GpuFixture gpu;
    readonly GlobalState g;
    readonly Scene scene = new();
    /// <summary>
    /// Bytes of the four files as the healthy run left them, keyed by path relative to the data
    /// folder. The damaged versions are derived from them and AssertUntouched compares against
    /// them, so nothing may change them after the constructor.
    /// </summary>
    readonly Dictionary<string, byte[]> healthy = new();

    const string Settings = "settings.json", Database = "Color.db", PaintingA = "color/a.png", PaintingB = "color/b.png";
    /// <summary>
    /// Goes both into the URL that names the cache file and into the stored host setting; the two
    /// must agree or the request would not find the planted answer.
    /// </summary>
    const string IpHost = "127.0.0.1:9";
    static readonly (byte, byte, byte, byte) Red = (255, 0, 0, 255), Blue = (0, 0, 255, 255);
    /// <summary>
    /// The key ends in the place index. 0 is the catalogue's only place, and the index StartAndUse
    /// selects.
    /// </summary>
    static readonly string LevelKey = LevelManager.KEY_GAME_LEVEL_PLACE + "0";

    public DataFolderDamageTests(GpuFixture gpu)
    {
        this.gpu = gpu;
        // Read before GlobalState is created, because MakeAssets needs the shipped folder as the
        // source of its links while it fills g.AssetsDir.
        var shipped = DataPaths.AssetsDir;
        g = new GlobalState();
        MakeAssets(shipped);
        WriteHealthyData();
    }

    public override void Dispose()
    {
        // The loop runs over a copy, so a root may leave scene.roots while it is being destroyed.
        foreach (var r in scene.roots.ToArray()) r.Destroy();
        g.Dispose();
        base.Dispose();
    }

    string Data(string rel) => Path.Combine(g.DataDir, rel);

    /// <summary>The shipped assets, but a catalogue of one place "t" with the fixture picture as levels "a" and "b".</summary>
    void MakeAssets(string shipped)
    {
        foreach (var dir in Directory.GetDirectories(shipped))
        {
            var name = Path.GetFileName(dir);
            // GameRes is not linked: the Put calls below would otherwise write through the link
            // into the shipped assets.
            if (name != "GameRes") Directory.CreateSymbolicLink(Path.Combine(g.AssetsDir, name), dir);
        }
        void Put(string rel, byte[] data)
        {
            var p = Path.Combine(g.AssetsDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, data);
        }
        // The place id "t" comes back in the name item_t.json and in the image folders below, so
        // the three must change together.
        Put("GameRes/place/place_list.json", """{"places":[{"id":"t"}]}"""u8.ToArray());
        Put("GameRes/guanka/item_t.json", """{"items":[{"id":"a"},{"id":"b"}]}"""u8.ToArray());
        foreach (var id in new[] { "a", "b" })
        {
            Put("GameRes/image/t/draw/" + id + ".png", Png(PictureFixture.PictureRgba()));
            Put("GameRes/image/t/mask/" + id + ".png", Png(PictureFixture.MaskRgba()));
        }
    }

    /// <summary>
    /// Takes W * H * 4 bytes in the order red, green, blue, alpha, which is how Painting fills
    /// them.
    /// </summary>
    static byte[] Png(byte[] rgba) =>
        Texture.FromRgba(PictureFixture.W, PictureFixture.H, rgba, TextureFormat.ARGB32).EncodeToPNG();

    /// <summary>The picture with one region painted.</summary>
    static byte[] Painting(Func<int, int, bool> region, (byte r, byte g, byte b, byte a) c)
    {
        var rgba = PictureFixture.PictureRgba();
        // Rows are stored one after another, four bytes a pixel: the pixel at x = 5, y = 2 starts
        // at byte (5 + W * 2) * 4.
        for (int y = 0; y < PictureFixture.H; y++)
            for (int x = 0; x < PictureFixture.W; x++)
                if (region(x, y)) { int i = (x + PictureFixture.W * y) * 4; (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = c; }
        return Png(rgba);
    }

    /// <summary>What a child's earlier runs left, written by the app's own code.</summary>
    void WriteHealthyData()
    {
        // The values differ from what a first run gives, so lost settings show up in the Outcome:
        // English against a Chinese device, sound off against on, level index 1 ("b") against the
        // first level.
        var s = new SettingsStore(Data(Settings));
        s.SetInt(AppString.STR_KEY_NOT_FIRST_RUN, 1);
        s.SetInt(AppString.KEY_ENABLE_PLAYSOUND, 0);
        s.SetInt(AppString.STR_KEY_LANGUAGE, Language.LANGUAGE_ENGLISH);
        s.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        s.SetInt(LevelKey, 1);
        s.SetString(GameFillColor.KEY_STR_COLOR_FILL, "12,34,56");
        SettingsStore.main = s;
        Assert.True(DBColor.main.SaveWork(new ColorItemInfo { id = "a" }, Painting(PictureFixture.InA, Red)));
        Assert.True(DBColor.main.SaveWork(new ColorItemInfo { id = "b" }, Painting(PictureFixture.InB, Blue)));
        // Replaces the store that writes to the settings file and drops the singletons, so that
        // whatever StartAndUse reports has to come from disk and not from memory.
        SettingsStore.main = new SettingsStore(null);
        GlobalState.ResetSingletons();
        // ReadAllBytes throws on a missing file, so each test fails here if the healthy run did
        // not write all four.
        foreach (var f in new[] { Settings, Database, PaintingA, PaintingB }) healthy[f] = File.ReadAllBytes(Data(f));
    }

    // ---- damage

    static byte[] Garbage() => [.. Enumerable.Range(0, 600).Select(i => (byte)(i * 37 % 251))];

    /// <summary>The settings text with one more member inserted first.</summary>
    byte[] SettingsWith(string member)
    {
        // The member lands straight after the opening brace, ahead of the healthy one with the
        // same key: {"k":1} becomes {member,"k":1}. The comma is added regardless, so the healthy
        // settings need at least one member for the result to stay otherwise well formed.
        var text = Encoding.UTF8.GetString(healthy[Settings]);
        int open = text.IndexOf('{');
        return Encoding.UTF8.GetBytes(text[..(open + 1)] + member + "," + text[(open + 1)..]);
    }

    /// <summary>
    /// The cases built by SettingsWith ignore the file argument and give settings text, so they fit
    /// only the settings file. "truncated" keeps the first half, rounded down: 601 bytes become
    /// 300. An unknown name throws, so a misspelt case cannot pass as undamaged.
    /// </summary>
    byte[] Damaged(string file, string damage) => damage switch
    {
        "repeated key" => SettingsWith("\"" + GameFillColor.KEY_STR_COLOR_FILL + "\": {\"t\": \"s\", \"v\": \"1,2,3\"}"),
        "repeated level key" => SettingsWith("\"" + LevelKey + "\": {\"t\": \"i\", \"v\": 0}"),
        "truncated" => healthy[file][..(healthy[file].Length / 2)],
        "not an object" => "[1, 2, 3]"u8.ToArray(),
        "wrong value type" => SettingsWith("\"KEY_ENABLE_PLAYSOUND_X\": {\"t\": \"i\", \"v\": \"yes\"}"),
        "garbage" => Garbage(),
        "empty" => [],
        _ => throw new ArgumentException(damage),
    };

    /// <summary>A level key that reads, but not as a level of the place.</summary>
    static string LevelValue(string damage) => damage switch
    {
        "held as text" => "{\"t\": \"s\", \"v\": \"1\"}",
        "out of range" => "{\"t\": \"i\", \"v\": 99}",
        "negative" => "{\"t\": \"i\", \"v\": -3}",
        _ => throw new ArgumentException(damage),
    };

    // ---- the next start

    sealed record Outcome(int language, bool soundOn, string colour, bool homeShown, int rows, string? level,
        (byte, byte, byte, byte) paintA, (byte, byte, byte, byte) paintB, bool ipAnswered);

    /// <summary>
    /// One turn of the main loop by hand, with a step of 1/60 second: queued main-thread work
    /// first, then the scene at the current screen size, then the routines.
    /// </summary>
    void Frame()
    {
        MainThread.Drain();
        scene.SetScreenSize(Screen.width, Screen.height);
        scene.Update(1 / 60f);
        Routines.main.Update(1 / 60f);
    }

    /// <summary>The colour the board shows in the middle of a region when it opens the level to continue.</summary>
    (byte, byte, byte, byte) Opened(ColorItemInfo level, int x) => gpu.Run(() =>
    {
        var board = new GameFillColor(new OrthoCamera(640, 480));
        try
        {
            // With isNew false the board brings back the saved painting; the exported PNG is then
            // decoded to read what it shows.
            board.LoadGamePic(level, isNew: false);
            var png = board.EncodePaintingPng();
            Assert.NotNull(png);
            var shown = Texture.LoadFromData(png)!.ToRgba();
            // Samples a single pixel, in column x of the middle row. The caller's x must therefore
            // lie inside the region it asks about: 5 for region A, 30 for region B.
            int i = (x + PictureFixture.W * (PictureFixture.H / 2)) * 4;
            return (shown[i], shown[i + 1], shown[i + 2], shown[i + 3]);
        }
        finally { board.Destroy(); }
    });

    Outcome StartAndUse(byte[]? cachedIpAnswer = null)
    {
        // The store is opened first because the language, sound, colour and level read later all
        // come through SettingsStore.main.
        SettingsStore.main = new SettingsStore(Data(Settings));
        // The device language differs from the stored English, so the Outcome tells whether the
        // stored one was used.
        AppSceneBase.getSystemLanguage = () => Language.LANGUAGE_CHINESE;
        Screen.Set(1280, 800);
        Scene.main = scene;
        var app = AppScene.Build<AppScene>(scene, new OrthoCamera(1280, 800));
        for (int i = 0; i < 3; i++) Frame();

        // Counted before any board is opened, so opening the levels cannot affect the number.
        int rows = DBColor.main.GetAllItem().Count;
        var lm = LevelManager.main;
        // The place is chosen before ParseGuanka, which fills listGuanka; GetItemInfo then picks
        // the current level from it, and the id is null when the stored index matches no entry.
        lm.placeLevel = 0;
        lm.ParseGuanka();
        var levels = GameLevelParse.main.listGuanka;
        Assert.Equal(["a", "b"], levels.Select(l => l.id));
        var current = GameLevelParse.main.GetItemInfo()?.id;
        var paintA = Opened(levels[0], 5);
        var paintB = Opened(levels[1], 30);

        bool ipAnswered = false;
        if (cachedIpAnswer != null)
        {
            // The HTTP cache is the host's, on the platforms that keep one; it is written during a run.
            var host = FakeAndroidHost.Install();
            // The cache path must be answered before GetCatchFilePathOfUrl is called, as the file
            // has to be planted where the request will look.
            host.Answer(CommonBridgeAndroid.CLASS_COMMON, "getCachePath", Path.Combine(tempDir, "hostcache"));
            var cacheFile = HttpRequest.GetCatchFilePathOfUrl("http://" + IpHost + "/json");
            Directory.CreateDirectory(Path.GetDirectoryName(cacheFile)!);
            File.WriteAllBytes(cacheFile, cachedIpAnswer);
            // The host is stored and IPInfo reset before the request starts. This writes to the
            // settings file, so a test that passes an answer cannot expect that file unchanged.
            SettingsStore.main.SetString(IPInfo.KEY_IPINFO_HOST, IpHost);
            IPInfo.Reset();
            IPInfo.main.StartParserInfo();
            // Proves that the planted bytes were read, so the result does not depend on a network.
            Assert.True(IPInfo.main.httpReq!.isReadFromCatch);
            ipAnswered = IPInfo.isParseFinished;
        }
        // The text "default" stands for a colour that is not stored, which sets it apart from the
        // healthy "12,34,56".
        return new Outcome(Language.main.GetLanguage(), Common.GetBool(AppString.KEY_ENABLE_PLAYSOUND),
            SettingsStore.main.GetString(GameFillColor.KEY_STR_COLOR_FILL, "default"), app.rootViewController != null,
            rows, current, paintA, paintB, ipAnswered);
    }

    /// <summary>What the healthy data gives: the stored language, sound off, level "b", both paintings.</summary>
    static Outcome Kept => new(Language.LANGUAGE_ENGLISH, false, "12,34,56", true, 2, "b", Red, Blue, false);

    /// <summary>
    /// Compares byte for byte with the healthy copy, so even a rewrite with the same meaning but
    /// another layout fails.
    /// </summary>
    void AssertUntouched(params string[] files)
    {
        foreach (var f in files) Assert.True(healthy[f].AsSpan().SequenceEqual(File.ReadAllBytes(Data(f))), f + " changed");
    }

    void AssertError(string contains) =>
        Assert.True(Errors.Any(e => e.Contains(contains, StringComparison.Ordinal)), "no error naming " + contains + " in:\n" + string.Join("\n", Errors));

    /// <summary>
    /// Exactly one copy must exist, named after the file with ".corrupt-" and a suffix, and it must
    /// hold the damaged bytes unaltered.
    /// </summary>
    void AssertKeptAside(string file, byte[] bad)
    {
        var aside = Assert.Single(Directory.GetFiles(g.DataDir, file + ".corrupt-*"));
        Assert.Equal(bad, File.ReadAllBytes(aside));
    }

    public static TheoryData<string> SettingsDamage => new() { "repeated key", "repeated level key", "truncated", "not an object", "wrong value type", "garbage", "empty" };

    [Theory, MemberData(nameof(SettingsDamage))]
    public void Damaged_settings_are_set_aside_and_the_app_starts_as_on_a_first_run(string damage)
    {
        var bad = Damaged(Settings, damage);
        File.WriteAllBytes(Data(Settings), bad);
        var o = StartAndUse();
        AssertError(Settings);
        AssertKeptAside(Settings, bad);
        // First-run defaults: the device language, sound on, no stored colour, the first level.
        Assert.Equal(Kept with { language = Language.LANGUAGE_CHINESE, soundOn = true, colour = "default", level = "a" }, o);
        // The settings file is left out, because the damaged one was set aside.
        AssertUntouched(Database, PaintingA, PaintingB);
    }

    /// <summary>
    /// Also used for the painting. The kinds that insert a member are absent because they always
    /// build settings text.
    /// </summary>
    public static TheoryData<string> DatabaseDamage => new() { "truncated", "garbage", "empty" };

    [Theory, MemberData(nameof(DatabaseDamage))]
    public void A_damaged_database_starts_empty_and_the_paintings_and_settings_stay(string damage)
    {
        var bad = Damaged(Database, damage);
        File.WriteAllBytes(Data(Database), bad);
        var o = StartAndUse();
        AssertError(Database);
        // A zero-length database need not leave a copy, whereas an empty settings file must.
        if (bad.Length > 0) AssertKeptAside(Database, bad);
        // Only the row count drops: the current level comes from the settings and the paintings
        // from their own files, so neither needs the database rows.
        Assert.Equal(Kept with { rows = 0 }, o);
        AssertUntouched(PaintingA, PaintingB);
    }

    [Theory, MemberData(nameof(DatabaseDamage))]
    public void A_damaged_painting_opens_as_the_bare_picture_and_leaves_the_rest_alone(string damage)
    {
        var bad = Damaged(PaintingB, damage);
        File.WriteAllBytes(Data(PaintingB), bad);
        var o = StartAndUse();
        AssertError(PaintingB);
        Assert.NotEqual(Blue, o.paintB);
        // The actual colour of B is copied into the expectation, so the bare picture's colour need
        // not be known here; the line above has already ruled out the saved blue.
        Assert.Equal(Kept with { paintB = o.paintB }, o);
        // The damaged file is not the board's to remove: it stays as it was, beside its row.
        Assert.Equal(bad, File.ReadAllBytes(Data(PaintingB)));
        // The database is covered by the row count of 2 in Kept, not by its bytes.
        AssertUntouched(Settings, PaintingA);
    }

    /// <summary>
    /// A level held as text reads as index 0, which is "a". 99 and -3 do read as numbers but match
    /// nothing in a list of two, so there is no current level.
    /// </summary>
    [Theory]
    [InlineData("held as text", "a", LevelManager.KEY_GAME_LEVEL_PLACE)]
    [InlineData("out of range", null, "stored level 99")]
    [InlineData("negative", null, "stored level -3")]
    public void A_level_key_that_names_no_level_is_logged_and_the_rest_of_the_settings_stay(string damage, string? level, string error)
    {
        var text = Encoding.UTF8.GetString(healthy[Settings]);
        // The search text repeats the store's exact layout, line breaks and indentation included.
        // If that layout changed, Replace would do nothing, which the next assertion catches.
        File.WriteAllText(Data(Settings), text.Replace("\"" + LevelKey + "\": {\n    \"t\": \"i\",\n    \"v\": 1\n  }", "\"" + LevelKey + "\": " + LevelValue(damage)));
        Assert.NotEqual(text, File.ReadAllText(Data(Settings)));
        var o = StartAndUse();
        AssertError(error);
        Assert.Equal(Kept with { level = level }, o);
        AssertUntouched(Database, PaintingA, PaintingB);
    }

    [Theory]
    [InlineData("repeated key", "IP location answer is not valid JSON")]
    [InlineData("truncated", "IP location answer is not valid JSON")]
    [InlineData("not an object", "answer is not a JSON object")]
    [InlineData("garbage", "IP location answer is not valid JSON")]
    public void A_damaged_cached_answer_is_logged_and_answers_nothing(string damage, string error)
    {
        // Dropping the opening brace with answer[1..] yields one object with "country" twice,
        // first Japan and then China. The first 20 characters end just after the comma behind
        // "China", so the truncated text holds a whole member yet is not valid JSON.
        var answer = "{\"country\": \"China\", \"city\": \"Hangzhou\", \"region\": \"Zhejiang\"}";
        var bad = damage switch
        {
            "repeated key" => Encoding.UTF8.GetBytes("{\"country\": \"Japan\", " + answer[1..]),
            "truncated" => Encoding.UTF8.GetBytes(answer[..20]),
            "not an object" => "[\"China\"]"u8.ToArray(),
            _ => Garbage(),
        };
        var o = StartAndUse(bad);
        AssertError(error);
        Assert.Equal(Kept, o);
        // Stays empty although the damaged bytes contain a readable country: nothing is taken from
        // an answer that fails to parse.
        Assert.Equal("", IPInfo.country);
        // No answer: the stored flag keeps its default.
        Assert.True(IPInfo.isInChina);
        // Settings is missing from the list because StartAndUse stored the host there.
        AssertUntouched(Database, PaintingA, PaintingB);
    }
}
