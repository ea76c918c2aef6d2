/*
 * Checks where FileUtil looks for a name and what it returns when there is nothing to read. An
 * absolute path is a plain file; a relative one goes to the resource store first and then to the
 * packaged assets, and is refused if it leaves the shipped data. Packaged assets come from the
 * host on Android, and names under GameRes/ come from a developer tree in the editor or the
 * screenshot mode. The constructor points the global assets folder at a temporary one, and the
 * tests fill it with Put before reading. The last tests cover the JSON helpers.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Game.app;
using Game.Tests.Support;
using Tarvik;

namespace Game.Tests.app;

/// <summary>Each test gets its own shipped-data folder: assets/ with assets/Resources inside, and a
/// secret file beside it that no relative path may reach.</summary>
[Collection(GlobalsCollection.Name)]
public class FileUtilTests : GlobalStateTest
{
    readonly string assets;
    readonly string res;

    public FileUtilTests()
    {
        assets = Path.Combine(tempDir, "assets");
        res = Path.Combine(assets, "Resources");
        Directory.CreateDirectory(res);
        // FileUtil finds both stores through this global path, so it must be set before a test
        // reads anything.
        DataPaths.AssetsDir = assets;
        File.WriteAllText(Path.Combine(tempDir, "secret.txt"), "secret");
    }

    /// <summary>
    /// The root chooses the store: res for the resource store, assets for the packaged files, or a
    /// folder of the developer tree.
    /// </summary>
    void Put(string root, string rel, string text)
    {
        var p = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    static string? Text(byte[]? d) => d == null ? null : Encoding.UTF8.GetString(d);

    /// <summary>
    /// Only the last dot starts the extension, so "c.d.png" is named "c.d". A path without a slash
    /// has no folder to cut off and comes back whole, extension included: "x.json" gives "x.json".
    /// </summary>
    [Theory]
    [InlineData("a/b/c.d.png", "c.d", "png", "a/b")]
    [InlineData("noext", "noext", "", "noext")]
    [InlineData("dir/file", "file", "", "dir")]
    [InlineData("x.json", "x", "json", "x.json")]
    public void Path_text_helpers(string path, string name, string ext, string dir)
    {
        Assert.Equal(name, FileUtil.GetFileName(path));
        Assert.Equal(ext, FileUtil.GetFileExt(path));
        Assert.Equal(dir, FileUtil.GetFileDir(path));
        Assert.Equal(dir, FileUtil.GetLastDir(path));
    }

    [Fact]
    public void Resource_store_wins_over_a_packaged_asset_of_the_same_name()
    {
        // Different text under the same name shows which store answered. Only ReadStringAsset
        // passes over the resource store.
        Put(res, "GameRes/place/place_list.json", "from resources");
        Put(assets, "GameRes/place/place_list.json", "from assets");
        Assert.Equal("from resources", FileUtil.ReadStringAuto("GameRes/place/place_list.json"));
        Assert.Equal("from resources", FileUtil.ReadStringFromResources("GameRes/place/place_list.json"));
        Assert.Equal("from resources", FileUtil.ReadStringFromResources("GameRes/place/place_list")); // no extension
        Assert.Equal("from assets", FileUtil.ReadStringAsset("GameRes/place/place_list.json"));
    }

    [Fact]
    public void Resource_store_ignores_the_extension_asked_for()
    {
        // Stored as .txt and asked for as .json: the resource store matches without the extension,
        // while the packaged lookup needs the exact name and finds nothing.
        Put(res, "ConfigData/config/config_common.txt", "{}");
        Assert.Equal("{}", FileUtil.ReadStringAuto("ConfigData/config/config_common.json"));
        Assert.True(FileUtil.FileIsExist("ConfigData/config/config_common.json"));
        Assert.False(FileUtil.FileIsExistAsset("ConfigData/config/config_common.json"));
    }

    [Fact]
    public void Packaged_asset_is_read_when_the_resource_store_has_none()
    {
        // Nothing is put in the resource store, so the automatic reader has to move on to the
        // packaged file.
        Put(assets, "GameData/common/channel.json", "{\"channel_android\":\"gp\"}");
        Assert.Equal("{\"channel_android\":\"gp\"}", FileUtil.ReadStringAuto("GameData/common/channel.json"));
        Assert.True(FileUtil.FileIsExistAsset("GameData/common/channel.json"));
        Assert.True(FileUtil.FileIsExist("GameData/common/channel.json"));
    }

    [Fact]
    public void A_name_that_exists_nowhere_gives_no_data_and_no_error()
    {
        // A missing file is an ordinary answer: null or false with nothing logged, unlike a
        // refused path, which logs an error.
        Assert.Null(FileUtil.ReadDataAuto("GameRes/none.json"));
        Assert.Null(FileUtil.ReadStringAuto("GameRes/none.json"));
        Assert.False(FileUtil.FileIsExist("GameRes/none.json"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Plain_files_are_read_by_absolute_path_and_an_empty_file_is_no_data()
    {
        var f = Path.Combine(tempDir, "saved.txt");
        File.WriteAllText(f, "plain");
        Assert.Equal("plain", FileUtil.ReadStringAuto(f));
        Assert.Equal("plain", FileUtil.ReadStringFromFile(f));
        Assert.True(FileUtil.FileIsExist(f));
        var empty = Path.Combine(tempDir, "empty.txt");
        File.WriteAllBytes(empty, []);
        // An empty file and a missing one both give null, so a caller cannot tell them apart by
        // the result.
        Assert.Null(FileUtil.ReadDataFromFile(empty));
        Assert.Null(FileUtil.ReadDataFromFile(Path.Combine(tempDir, "missing")));
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_text()
    {
        // Five bytes in, two characters out. A mark left in front would make a JSON parser reject
        // the text.
        File.WriteAllBytes(Path.Combine(assets, "bom.json"), [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}", FileUtil.ReadStringAsset("bom.json"));
    }

    /// <summary>
    /// Covers climbing out at once and after a valid folder, both kinds of slash, drive letters
    /// with and without a slash, and rooted paths. The backslash and drive forms are refused also
    /// on systems where they are ordinary file name characters.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("GameRes/../../secret.txt")]
    [InlineData("..\\secret.txt")]
    [InlineData("C:/secret.txt")]
    [InlineData("c:secret.txt")]
    [InlineData("/secret.txt")]
    [InlineData("\\secret.txt")]
    public void Paths_that_leave_the_shipped_data_are_refused_with_an_error(string path)
    {
        Assert.Null(FileUtil.ReadDataAsset(path));
        Assert.Null(FileUtil.ReadDataFromResources(path));
        Assert.False(FileUtil.FileIsExistAsset(path));
        Assert.Null(LoadTexture.LoadFromAsset(path));
        Assert.Null(LoadTexture.LoadFromResource(path));
        Assert.NotEmpty(Errors);
    }

    [Fact]
    public void Automatic_reader_refuses_a_relative_path_that_climbs_out()
    {
        Assert.Null(FileUtil.ReadDataAuto("../secret.txt"));
        // From assets/Resources two steps up is the test's own folder, where secret.txt does
        // exist; the null therefore comes from the refusal and not from a missing file.
        Assert.Null(FileUtil.ReadDataAuto("Resources/../../secret.txt"));
        Assert.Contains(Errors, e => e.Contains("refused"));
        // The same file by its absolute path is a plain file, which is allowed.
        Assert.Equal("secret", FileUtil.ReadStringAuto(Path.Combine(tempDir, "secret.txt")));
    }

    [Fact]
    public void Android_reads_packaged_assets_through_the_host_with_the_path_as_given()
    {
        var host = FakeAndroidHost.Install();
        // Both answers depend on the path argument, so a path that was altered on its way to the
        // host would find nothing.
        host.Answer(CommonBridgeAndroid.CLASS_FILE, "FileIsExistAsset", a => (string?)a[0] == "GameRes/place/place_list.json")
            .Answer(CommonBridgeAndroid.CLASS_FILE, "ReadDataAsset", a => (string?)a[0] == "GameRes/place/place_list.json" ? "{}"u8.ToArray() : null);
        Put(assets, "GameRes/place/place_list.json", "desktop copy, not used on Android");

        Assert.True(FileUtil.FileIsExistAsset("GameRes/place/place_list.json"));
        // The resource store has no such file, so the automatic reader ends at the host.
        Assert.Equal("{}", FileUtil.ReadStringAuto("GameRes/place/place_list.json"));
        Assert.Null(FileUtil.ReadDataAsset("GameRes/missing.json"));
        Assert.False(FileUtil.FileIsExistAsset("GameRes/missing.json"));
        Assert.Contains(host.Calls, c => c.method == "ReadDataAsset" && (string?)c.args[0] == "GameRes/place/place_list.json");
        // A refused path never reaches the host.
        Assert.Null(FileUtil.ReadDataAsset("../x"));
        Assert.DoesNotContain(host.Calls, c => (string?)c.args.FirstOrDefault() == "../x");
    }

    [Fact]
    public void A_failing_host_read_gives_no_data_and_an_error()
    {
        var host = FakeAndroidHost.Install();
        // The exception must not reach the caller: it becomes null, plus an error that carries
        // both the method name and the exception's message.
        host.Answer(CommonBridgeAndroid.CLASS_FILE, "ReadDataAsset", _ => throw new InvalidOperationException("java.io.IOException"));
        Assert.Null(FileUtil.ReadDataAsset("GameRes/a.json"));
        Assert.Contains(Errors, e => e.Contains("ReadDataAsset") && e.Contains("java.io.IOException"));
    }

    // The developer tree: <T>/product/apps/kids/Colouring/Assets is the editor's project data folder.
    void SetUpDeveloperTree()
    {
        // Three things make up the tree: the editor flag, the stored project data folder, and the
        // app type and keyword, which become the last two folders of dirResourceDataApp.
        Platform.current = Platform.Desktop() with { isEditor = true };
        SettingsStore.main.SetString(Resource.KEY_DEV_EDITOR_DATA_DIR, tempDir + "/product/apps/kids/Colouring/Assets");
        Common.appConfig = new TestConfig(new() { ["APP_TYPE"] = "fillcolor", ["APP_NAME_KEYWORD"] = "animal" }, "xiaomi");
    }

    [Fact]
    public void Developer_tree_folders_follow_the_project_folder()
    {
        SetUpDeveloperTree();
        // The project folder is the stored path without its last part, "Assets"; ResourceData,
        // checked below, lies beside the project folder and not inside it.
        Assert.Equal(tempDir + "/product/apps/kids/Colouring", Resource.dirProject);
        Assert.Equal(tempDir + "/product", Resource.dirProduct); // two levels up, cut after "/product"
        Assert.Equal(tempDir + "/product/Common", Resource.dirProductCommon);
        Assert.Equal(tempDir + "/product/Common/GameResCommon", Resource.dirGameResCommon);
        Assert.Equal(tempDir + "/product/apps/kids/ResourceData", Resource.dirResourceData);
        Assert.Equal(tempDir + "/product/apps/kids/ResourceData/fillcolor/animal", Resource.dirResourceDataApp);
    }

    [Fact]
    public void Developer_product_folder_without_product_in_the_path_is_two_levels_up()
    {
        Platform.current = Platform.Desktop() with { isEditor = true };
        SettingsStore.main.SetString(Resource.KEY_DEV_EDITOR_DATA_DIR, "/dev/a/b/c/Assets");
        // The project folder is /dev/a/b/c and two levels up is /dev/a. With no "/product" in the
        // path there is nothing to cut at, so that result stands.
        Assert.Equal("/dev/a", Resource.dirProduct);
    }

    [Fact]
    public void Screenshot_tool_outside_the_editor_takes_its_folders_from_settings()
    {
        // The flag alone switches to folders from settings; the editor flag is not set here.
        Resource.isLoadGameScreenShot = true;
        SettingsStore.main.SetString(Resource.KEY_DEV_ROOT_DIR, "/dev/root");
        SettingsStore.main.SetString(Resource.KEY_DEV_PROJECT_NAME, "Colouring");
        // The product folder has a separate key for each system, so the test must store it under
        // the one for the machine it runs on.
        SettingsStore.main.SetString(OperatingSystem.IsWindows() ? Resource.KEY_DEV_PRODUCT_DIR_WIN
            : OperatingSystem.IsMacOS() ? Resource.KEY_DEV_PRODUCT_DIR_MAC : Resource.KEY_DEV_PRODUCT_DIR_LINUX, "/dev/product");
        Assert.Equal("/dev/root/Colouring", Resource.dirProject);
        Assert.Equal("/dev/product", Resource.dirProduct);
        // No app config is set in this test, and the app type and keyword both appear as "0".
        Assert.Equal("/dev/root/ResourceData/0/0", Resource.dirResourceDataApp);
    }

    [Fact]
    public void In_the_editor_a_GameRes_file_missing_from_the_app_tree_is_read_from_the_common_tree()
    {
        SetUpDeveloperTree();
        // The common tree swaps the "GameRes/" prefix for the app keyword:
        // GameRes/place/place_list.json is looked up as animal/place/place_list.json. The app tree
        // below keeps the prefix.
        Put(tempDir + "/product/Common/GameResCommon", "animal/place/place_list.json", "common tree");
        Put(assets, "GameRes/place/place_list.json", "packaged");
        Assert.True(FileUtil.FileIsExistAsset("GameRes/place/place_list.json"));
        Assert.Equal("common tree", FileUtil.ReadStringAsset("GameRes/place/place_list.json"));

        // Added after the first read, so this also shows that the order is worked out again on
        // each read: app tree first, then common tree.
        Put(tempDir + "/product/apps/kids/ResourceData/fillcolor/animal", "GameRes/place/place_list.json", "app tree");
        Assert.Equal("app tree", FileUtil.ReadStringAsset("GameRes/place/place_list.json"));

        // Paths without "GameRes/" keep the packaged assets.
        Put(assets, "ConfigData/a.json", "packaged config");
        Assert.Equal("packaged config", FileUtil.ReadStringAsset("ConfigData/a.json"));
    }

    [Fact]
    public void Developer_tree_that_is_not_set_up_gives_no_data()
    {
        Resource.isLoadGameScreenShot = true;
        // The packaged copy exists, yet the read gives null: with the flag set, a name under
        // GameRes/ does not fall back to the packaged assets.
        Put(assets, "GameRes/a.json", "packaged");
        Assert.Null(FileUtil.ReadDataAsset("GameRes/a.json"));
        Assert.False(FileUtil.FileIsExistAsset("GameRes/a.json"));
    }

    [Fact]
    public void CreateDir_makes_parents()
    {
        var d = Path.Combine(tempDir, "x", "y", "z");
        FileUtil.CreateDir(d);
        Assert.True(Directory.Exists(d));
    }

    /// <summary>
    /// A member whose value is null still counts as present, though JsonGetString answers its
    /// default for it. No node, an array or a bare text contains no key.
    /// </summary>
    public static TheoryData<string?, string, bool> ContainsKeyCases => new()
    {
        { null, "a", false },
        { "[1,2]", "a", false },
        { "\"text\"", "a", false },
        { "{\"a\":1}", "a", true },
        { "{\"a\":null}", "a", true },
        { "{\"b\":1}", "a", false },
    };

    [Theory]
    [MemberData(nameof(ContainsKeyCases))]
    public void ContainsKey_needs_an_object_with_the_member(string? json, string key, bool expected)
    {
        // JsonNode.Parse throws on a null string, so the null case is passed on as a null node.
        var node = json == null ? null : JsonNode.Parse(json);
        Assert.Equal(expected, JsonUtil.ContainsKey(node, key));
        Assert.Equal(expected, Common.JsonDataContainsKey(node, key));
    }

    /// <summary>
    /// Text, numbers and booleans come back as text. A null, an object, a missing member or a root
    /// that is not an object gives the default instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":\"x\"}", "x")]
    [InlineData("{\"a\":12}", "12")]
    [InlineData("{\"a\":true}", "true")]
    [InlineData("{\"a\":null}", "def")]
    [InlineData("{\"a\":{}}", "def")]
    [InlineData("{\"b\":\"x\"}", "def")]
    [InlineData("[\"a\"]", "def")]
    public void JsonGetString_answers_the_default_for_anything_but_a_value(string json, string expected)
    {
        var node = JsonNode.Parse(json);
        // Both names must give the same answer for the same input.
        Assert.Equal(expected, JsonUtil.JsonGetString(node, "a", "def"));
        Assert.Equal(expected, JsonUtil.GetString(node, "a", "def"));
    }
}
