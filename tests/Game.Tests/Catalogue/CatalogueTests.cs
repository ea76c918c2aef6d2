/*
 * Checks how the catalogue is read: the place list first, then the level file of the current
 * place, then the level at the stored index. Each test writes small JSON files and dummy pictures
 * into the asset folder of a GlobalState, then asks LevelManager.main and GameLevelParse.main for
 * the result. Both keep what they have parsed, so files and switches must be in place before the
 * first parse, and a test that wants a fresh read resets the singletons or rebuilds the list.
 */
using Engine;
using Game.catalogue;
using Game.Tests.Support;

namespace Game.Tests.Catalogue;

/// <summary>
/// The tests change static state such as singletons, settings and the store check. Tests in one
/// xUnit collection do not run in parallel with each other, which keeps them from disturbing that
/// state.
/// </summary>
[Collection(GlobalsCollection.Name)]
public sealed class CatalogueTests : IDisposable
{
    readonly GlobalState g = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the delegate as it was
    /// before the stub replaced it.
    /// </summary>
    readonly Func<bool> oldCheck = LevelParseBase.appCheckHasFinished;

    /// <summary>
    /// Tests start with the store check unfinished, which means no place shows ads unless a test
    /// changes this.
    /// </summary>
    public CatalogueTests() { LevelParseBase.appCheckHasFinished = () => false; }

    public void Dispose()
    {
        LevelParseBase.appCheckHasFinished = oldCheck;
        g.Dispose();
    }

    /// <summary>
    /// The content "x" is no real picture. That is enough here, because the parser picks a picture
    /// path by whether the file exists.
    /// </summary>
    void Asset(string path, string content = "x")
    {
        var p = Path.Combine(g.AssetsDir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, content);
    }

    void Places(string json) => Asset("GameRes/place/place_list.json", json);
    /// <summary>
    /// The level file is named after the place's id, not its index.
    /// </summary>
    void Levels(string place, string json) => Asset("GameRes/guanka/item_" + place + ".json", json);

    /// <summary>
    /// Goes through LevelManager.main, so a second call without a reset returns the list already
    /// parsed.
    /// </summary>
    static List<string?> PlaceIds() => LevelManager.main.ParsePlaceList().Select(p => p.id).ToList();

    /// <summary>
    /// Each row holds a description, the file's text (null means no file is written) and the ids
    /// expected in order.
    /// </summary>
    public static TheoryData<string, string?, string[]> PlaceLists => new()
    {
        { "places wins over items", """{"places":[{"id":"a"}],"items":[{"id":"b"},{"id":"c"}]}""", ["a"] },
        { "items when no places", """{"items":[{"id":"b"},{"id":"c"}]}""", ["b", "c"] },
        { "neither", """{"other":[{"id":"b"}]}""", [] },
        { "not an array", """{"places":{"id":"a"}}""", [] },
        { "not JSON", """{"places":[{"id":"a"}""", [] },
        { "root is an array", """[{"id":"a"}]""", [] },
        { "missing file", null, [] },
    };

    [Theory, MemberData(nameof(PlaceLists))]
    public void The_place_list_comes_from_places_else_items(string because, string? json, string[] ids)
    {
        using var log = new LogCapture();
        if (json != null) Places(json);
        Assert.Equal(ids, PlaceIds());
        Assert.Equal(ids.Length, LevelManager.main.placeTotal);
        // An empty result must leave a trace: an error that names the file. Asking for the first
        // place then gives null and does not throw.
        if (ids.Length == 0)
        {
            Assert.True(log.HasError("place_list.json"), because);
            Assert.Null(LevelManager.main.GetPlaceItemInfo(0));
        }
    }

    [Fact]
    public void Place_fields_take_their_defaults_and_picture_fallback()
    {
        // Only p1 has a png and only p2 a jpg. The other two have no picture at all, which shows
        // that the jpg path is returned without a check that it exists.
        Asset("GameRes/place/image/p1.png");
        Asset("GameRes/place/image/p2.jpg");
        Places("""
        {"places":[
          {"id":"p1"},
          {"id":"p2","title":"STR_T","type":"video","game_type":"gt","gameId":"g2","language":"lang2"},
          {"id":"p3","game":"gm","game_type":"ignored","type":"lock"},
          {}
        ]}
        """);
        var l = LevelManager.main.ParsePlaceList();
        Assert.Equal(4, l.Count);
        // The last entry has no id, which counts as an empty one, so its path is just the folder
        // and ".jpg" and its title the bare prefix.
        Assert.Equal(["GameRes/place/image/p1.png", "GameRes/place/image/p2.jpg", "GameRes/place/image/p3.jpg", "GameRes/place/image/.jpg"], l.Select(p => p.pic));
        Assert.Equal(l.Select(p => p.pic), l.Select(p => p.icon));
        Assert.Equal(["STR_PLACE_p1", "STR_T", "STR_PLACE_p3", "STR_PLACE_"], l.Select(p => p.title));
        Assert.Equal(["none", "video", "lock", "none"], l.Select(p => p.type));
        // "game" wins over "game_type": p3 has both and gets "gm", while p2 has only the second
        // and gets "gt".
        Assert.Equal(["", "gt", "gm", ""], l.Select(p => p.gameType));
        Assert.Equal(["", "g2", "", ""], l.Select(p => p.gameId));
        Assert.Equal(["language", "lang2", "language", "language"], l.Select(p => p.language));
        Assert.Equal([0, 1, 2, 3], l.Select(p => p.index));
        Assert.Equal("", l[3].id);
    }

    [Fact]
    public void A_value_that_is_not_a_string_is_logged_and_gets_the_default()
    {
        using var log = new LogCapture();
        // The number under "type" is logged as an error. Both it and the null title fall back to
        // the defaults, and the place stays in the list.
        Places("""{"places":[{"id":"a","type":5,"title":null}]}""");
        var p = Assert.Single(LevelManager.main.ParsePlaceList());
        Assert.Equal("none", p.type);
        Assert.Equal("STR_PLACE_a", p.title);
        Assert.True(log.HasError("\"type\" in GameRes/place/place_list.json is not a string"));
    }

    [Fact]
    public void Places_parsed_before_the_store_check_stay_without_ads_until_the_next_start()
    {
        const string json = """{"places":[{"id":"n","type":"none"},{"id":"v","type":"video"},{"id":"l","type":"lock"}]}""";
        Places(json);
        Assert.Equal([false, false, false], LevelManager.main.ParsePlaceList().Select(p => p.isAd));
        // Changing the answer now has no effect on the list already parsed, as the next line
        // shows.
        LevelParseBase.appCheckHasFinished = () => true;
        Assert.Equal([false, false, false], LevelManager.main.ParsePlaceList().Select(p => p.isAd));

        // Dropping the singletons stands for a restart. The list is parsed anew with the check
        // finished, and "video" and "lock" places become ads while "none" does not.
        GlobalState.ResetSingletons();
        Assert.Equal([false, true, true], LevelManager.main.ParsePlaceList().Select(p => p.isAd));
    }

    // The place list asks the store check itself, with its edition rules: the tool edition never counts it as
    // finished, whatever the stored flag says.
    [Theory]
    [InlineData("desktop", false, false)]
    [InlineData("desktop", true, true)]
    [InlineData("tool", true, false)]
    public void Places_show_ads_as_the_store_check_answers(string edition, bool flagStored, bool isAd)
    {
        var oldPlatform = Game.app.Platform.current;
        try
        {
            // Puts back the delegate saved before the constructor's stub, since this test is about
            // that check and not a fixed answer.
            LevelParseBase.appCheckHasFinished = oldCheck;
            Game.app.Platform.current = Game.app.Platform.Desktop() with { isMonoPlayer = edition == "tool" };
            // The flag has to be stored before the list is parsed, because the ad state is settled
            // then and kept.
            if (flagStored) SettingsStore.main.SetInt(Game.services.AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
            Places("""{"places":[{"id":"v","type":"video"}]}""");
            Assert.Equal(isAd, LevelManager.main.ParsePlaceList()[0].isAd);
        }
        finally { Game.app.Platform.current = oldPlatform; }
    }

    [Theory]
    [InlineData("""{"places":[{"id":"a","prefab":"App/Prefab/Game/X"},{"id":"b"}]}""", "")]
    [InlineData("""{"places":[{"id":"a"},{"id":"b","prefab":"App/Prefab/Game/X"}]}""", "App/Prefab/Game/X")]
    public void The_game_template_comes_from_the_last_place(string json, string prefab)
    {
        // Each place overwrites the template, even with nothing: in the first row "a" names one,
        // but "b" follows without any and the result is empty.
        Places(json);
        LevelManager.main.ParsePlaceList();
        Assert.Equal(prefab, GameLevelParse.main.gamePrefab);
    }

    [Theory]
    [InlineData("../up")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("c:d")]
    public void A_place_id_that_would_leave_the_picture_folders_is_refused(string id)
    {
        using var log = new LogCapture();
        // The serializer quotes and escapes the id. Pasted in raw, the backslash in a\b would be
        // read as a JSON escape and the parser would never see the intended id.
        Places("{\"places\":[{\"id\":" + System.Text.Json.JsonSerializer.Serialize(id) + "},{\"id\":\"ok\"}]}");
        var p = Assert.Single(LevelManager.main.ParsePlaceList());
        Assert.Equal("ok", p.id);
        // The index counts the places kept, not the entries in the file: "ok" comes second in the
        // JSON but gets 0.
        Assert.Equal(0, p.index);
        Assert.True(log.HasError("refused place id"));
    }

    [Theory]
    [InlineData(new[] { "png", "jpg" }, "png")]
    [InlineData(new[] { "jpg", "jpeg" }, "jpg")]
    [InlineData(new[] { "jpeg" }, "jpeg")]
    [InlineData(new string[0], "jpeg")]
    public void Line_art_is_png_else_jpg_else_the_untested_jpeg(string[] present, string chosen)
    {
        Places("""{"places":[{"id":"zoo"}]}""");
        Levels("zoo", """{"items":[{"id":"cat","type":"zoo"}]}""");
        // Creates just the line art files of this row. With none present the answer is still the
        // jpeg path, since that last choice is not looked up.
        foreach (var ext in present) Asset("GameRes/image/zoo/draw/cat." + ext);
        LevelManager.main.ParseGuanka();
        var info = GameLevelParse.main.GetItemInfo();
        Assert.NotNull(info);
        Assert.Equal("GameRes/image/zoo/draw/cat." + chosen, info.pic);
        // Mask, colour data and thumbnail paths are built from type and id alone; none of these
        // files exists here.
        Assert.Equal("GameRes/image/zoo/mask/cat.png", info.picmask);
        Assert.Equal("GameRes/image/zoo/json/cat.json", info.colorJson);
        Assert.Equal("GameRes/image/zoo/thumb/cat.png", info.icon);
        Assert.Equal("cat", info.infoDB!.id);
        // The save path is in the data folder, not among the assets, and its "color" folder has
        // been created by the time the level is returned.
        Assert.Equal(Path.Combine(g.DataDir, "color", "cat.png"), info.infoDB.filesave);
        Assert.True(Directory.Exists(Path.Combine(g.DataDir, "color")));
    }

    [Fact]
    public void Level_and_finish_default_to_0_and_minus_1_and_are_kept_per_place_index_across_restarts()
    {
        var file = Path.Combine(g.Root, "settings.json");
        // A store on a real file is needed so that a second store can later read back what this
        // one wrote.
        SettingsStore.main = new SettingsStore(file);
        var lm = LevelManager.main;
        Assert.Equal(0, lm.gameLevel);
        Assert.Equal(-1, lm.gameLevelFinish);
        lm.placeLevel = 1;
        lm.gameLevel = 4;
        // The place index is part of the key, so place 1 keeps its 4 while place 0, never written,
        // still reads 0.
        Assert.Equal(4, SettingsStore.main.GetInt("KEY_GAME_LEVEL_PLACE1"));
        lm.placeLevel = 0;
        Assert.Equal(0, lm.gameLevel);

        // A restart: a new store on the same file and a fresh manager whose place is 0 again.
        SettingsStore.main = new SettingsStore(file);
        GlobalState.ResetSingletons();
        // The chosen place itself is not remembered. Only after it is set to 1 again does the
        // saved level 4 come back.
        Assert.Equal(0, LevelManager.main.placeLevel);
        Assert.Equal(0, LevelManager.main.gameLevel);
        LevelManager.main.placeLevel = 1;
        Assert.Equal(4, LevelManager.main.gameLevel);
        Assert.Equal(-1, LevelManager.main.gameLevelFinish);
    }

    [Theory]
    [InlineData(0, "a")]
    [InlineData(2, "c")]
    [InlineData(3, null)]
    [InlineData(99, null)]
    [InlineData(-1, null)]
    public void The_current_level_is_the_stored_index_or_none_out_of_range(int stored, string? id)
    {
        Places("""{"places":[{"id":"p"}]}""");
        Levels("p", """{"items":[{"id":"a"},{"id":"b"},{"id":"c"}]}""");
        // With three levels the valid indexes are 0 to 2, so 3 is the first that gives no level.
        // No explicit parse is needed: reading the count below loads the list.
        LevelManager.main.gameLevel = stored;
        Assert.Equal(3, LevelManager.main.maxGuankaNum);
        Assert.Equal(id, GameLevelParse.main.GetItemInfo()?.id);
    }

    [Fact]
    public void Levels_without_an_id_or_with_an_unsafe_id_are_left_out_with_an_error()
    {
        using var log = new LogCapture();
        Places("""{"places":[{"id":"p"}]}""");
        // Of eight entries two are kept. Dropped are the one without an id, the three whose id
        // could change the path, the numeric id and the bare string. Quotes, semicolons and spaces
        // do not alter a path, so the last entry stays.
        Levels("p", """{"items":[{"id":"a"},{"type":"p"},{"id":"../../etc/x"},{"id":"b/c"},{"id":".."},{"id":7},"oops",{"id":"it's; --"}]}""");
        Assert.Equal(2, GameLevelParse.main.GetGuankaTotal());
        Assert.Equal(["a", "it's; --"], GameLevelParse.main.listGuanka.Select(l => l.id));
        Assert.True(log.HasError("has no id"));
        Assert.True(log.HasError("refused level id \"../../etc/x\""));
        Assert.True(log.HasError("refused level id \"b/c\""));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"items\":[{\"id\":\"a\"}")]
    [InlineData("{\"levels\":[{\"id\":\"a\"}]}")]
    public void A_missing_or_unreadable_level_file_gives_no_levels(string? json)
    {
        using var log = new LogCapture();
        Places("""{"places":[{"id":"p"}]}""");
        // The rows are no file at all, JSON that is cut off, and valid JSON without an "items"
        // array. All three end with zero levels and an error naming the file.
        if (json != null) Levels("p", json);
        Assert.Equal(0, LevelManager.main.maxGuankaNum);
        Assert.Null(GameLevelParse.main.GetItemInfo());
        Assert.True(log.HasError("item_p.json"));
    }

    [Fact]
    public void A_place_index_outside_the_list_gives_no_levels()
    {
        Places("""{"places":[{"id":"p"}]}""");
        Levels("p", """{"items":[{"id":"a"}]}""");
        // The setter accepts an index with no place behind it; the parse then yields an empty list
        // and does not throw.
        LevelManager.main.placeLevel = 5;
        LevelManager.main.ParseGuanka();
        Assert.Equal(0, LevelManager.main.maxGuankaNum);
        Assert.Null(GameLevelParse.main.GetItemInfo());
    }

    [Fact]
    public void The_level_list_follows_the_place_only_when_rebuilt()
    {
        Places("""{"places":[{"id":"p"},{"id":"q"}]}""");
        Levels("p", """{"items":[{"id":"a"}]}""");
        Levels("q", """{"items":[{"id":"x"},{"id":"y"}]}""");
        var lm = LevelManager.main;
        lm.ParseGuanka();
        Assert.Equal(1, lm.maxGuankaNum);
        lm.placeLevel = 1;
        // GameLevelParse returns the count of the list it already holds, so it still answers 1
        // with the levels of "p" although the place has changed.
        Assert.Equal(1, GameLevelParse.main.ParseGuanka());
        Assert.Equal("a", GameLevelParse.main.listGuanka[0].id);
        // The call on LevelManager is the one that rebuilds the list for the current place, so a
        // change of placeLevel must be followed by it.
        lm.ParseGuanka();
        Assert.Equal(2, lm.maxGuankaNum);
        Assert.Equal(["x", "y"], GameLevelParse.main.listGuanka.Select(l => l.id));
    }

    [Fact]
    public void Two_places_with_one_level_id_share_the_saved_file()
    {
        Places("""{"places":[{"id":"p"},{"id":"q"}]}""");
        Levels("p", """{"items":[{"id":"same"}]}""");
        Levels("q", """{"items":[{"id":"same"}]}""");
        LevelManager.main.ParseGuanka();
        var a = GameLevelParse.main.GetItemInfo()!;
        LevelManager.main.placeLevel = 1;
        LevelManager.main.ParseGuanka();
        var b = GameLevelParse.main.GetItemInfo()!;
        Assert.NotEqual(a.picmask, b.picmask);
        // The save path depends on the level id only, so equal ids in different places meet in one
        // file, while the mask path differs by place.
        Assert.Equal(a.infoDB!.filesave, b.infoDB!.filesave);
    }

    /// <summary>The sample picture is a developer fixture: the child's catalogue never lists it, the developer tools
    /// see it after the shipped places, and the colouring screen still opens it by id.</summary>
    [Fact]
    public void The_sample_is_a_developer_place_outside_the_childs_catalogue()
    {
        // Leaves the scratch folder for the assets beside the test binaries, because this test is
        // about the real catalogue.
        DataPaths.AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
        var shipped = PlaceIds();
        Assert.True(shipped.Count >= 5, string.Join(",", shipped));
        Assert.DoesNotContain("sample", shipped);

        var level = GameLevelParse.FindDeveloperLevel("sample");
        Assert.NotNull(level);
        Assert.Equal("GameRes/image/sample/mask/sample.png", level!.picmask);
        Assert.Equal("GameRes/image/sample/json/sample.json", level.colorJson);
        // Only the start of the path is compared, so the line art may have any extension the
        // parser picks.
        Assert.StartsWith("GameRes/image/sample/draw/sample.", level.pic);
        Assert.Null(GameLevelParse.FindDeveloperLevel("turtle"));

        // A developer start that asks for it by id takes the developer places in, after the child's.
        LevelManager.ResetMain();
        // Selecting by id moves both the place and the level, so GetItemInfo returns the same
        // picture straight after.
        Assert.Equal("sample", LevelManager.main.SelectPicture("sample")!.id);
        Assert.Equal("sample", GameLevelParse.main.GetItemInfo()!.id);
        // Indexes start at 0, so the number of shipped places is the index just behind the last of
        // them: with five shipped, the sample is at 5.
        Assert.Equal(shipped.Count, LevelManager.main.placeLevel);
        // An unknown id does not keep the earlier choice but goes back to the first level of the
        // first place.
        LevelManager.main.SelectPicture("no-such-picture");
        Assert.Equal((0, 0), (LevelManager.main.placeLevel, LevelManager.main.gameLevel));

        LevelManager.ResetMain();
        // The switch must be set after the reset and before the next parse, because a list already
        // parsed would not take the developer places in.
        LevelParseBase.includeDeveloperPlaces = true;
        var withTools = PlaceIds();
        Assert.Equal(shipped.Append("sample"), withTools);
        var place = LevelManager.main.GetPlaceItemInfo(withTools.Count - 1)!;
        Assert.Equal(shipped.Count, place.index);
        LevelManager.main.placeLevel = place.index;
        LevelManager.main.ParseGuanka();
        Assert.Equal("sample", Assert.Single(GameLevelParse.main.listGuanka).id);
    }
}
