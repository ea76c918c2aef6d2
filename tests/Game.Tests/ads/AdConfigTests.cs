/*
 * Checks how the app, common and priority ad files become one AdConfig, and how its fallback lists
 * are walked. Tests on made-up files set the platform, write altered AdFiles pieces into a folder
 * under tempDir and read the result through AdConfig.main; the last two tests work on the shipped
 * files instead. Platform, region, build configuration and assets folder are process-wide state,
 * so a test sets them before it asks for AdConfig.main. The rotation tests then call InitPriority
 * and GetNextPriority in turn, as the dispatcher does.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.ads;
using Game.app;
using Game.net;
using Game.Tests.Support;
using Tarvik.AdKit;

namespace Game.Tests.ads;

/// <summary>The ad configuration files: which are read, how they merge, the fallback rotation, and broken files.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class AdConfigTests : GlobalStateTest
{
    string Assets => Path.Combine(tempDir, "adassets");

    /// <summary>
    /// Writing comes first because WriteTo also points DataPaths.AssetsDir at the folder, and the
    /// configuration has to be read from there. Platform and changes to the files must be settled
    /// before this call; later edits to the AdFiles object reach neither the disk nor the result.
    /// </summary>
    AdConfig Load(AdFiles files)
    {
        files.WriteTo(Assets);
        return AdConfig.main;
    }

    /// <summary>Runs as <paramref name="platform"/>; on Android the host serves the assets.</summary>
    void RunAs(string platform, string package = "com.example.fill", string name = "Colouring Book")
    {
        if (platform == "android")
        {
            // The package name is answered by the fake host, as Android code asks the device for
            // it. The name argument has no effect in this branch.
            var host = FakeAndroidHost.Install();
            host.Answer(Tarvik.CommonBridgeAndroid.CLASS_COMMON, "getPackage", package);
            AdFiles.ServeAssets(host);
        }
        else
        {
            // An unknown platform name falls through to desktop, so a misspelt row would quietly
            // test the desktop files.
            Platform.current = platform switch
            {
                "ios" => Platform.IOS(),
                "winuwp" => Platform.WinUWP(),
                _ => Platform.Desktop(),
            };
            // Away from Android the bridge supplies the package and app name from which the tablet
            // edition is told.
            Tarvik.PlatformWrapper.platform = new IdentityBridge(package, name: name);
        }
        // The build configuration is not under test here.
        new ConfigFiles().Load();
    }

    // Every candidate file gets a marker naming itself, so the markers show which three were read.
    [Theory]
    [InlineData("desktop", false, true, "ad_config_ios.json", "cn/ad_config_common_ios.json", "cn/ad_config_priority_ios.json")]
    [InlineData("desktop", false, false, "ad_config_ios.json", "other/ad_config_common_ios.json", "other/ad_config_priority_ios.json")]
    [InlineData("ios", true, false, "ad_config_ios_hd.json", "other/ad_config_common_ios.json", "other/ad_config_priority_ios.json")]
    [InlineData("winuwp", false, false, "ad_config_win.json", "other/ad_config_common_win.json", "other/ad_config_priority_ios.json")]
    [InlineData("winuwp", true, true, "ad_config_win_hd.json", "cn/ad_config_common_win.json", "cn/ad_config_priority_ios.json")]
    [InlineData("android", false, false, "ad_config_android.json", "cn/ad_config_common_android.json", "cn/ad_config_priority_android.json")]
    [InlineData("android", true, false, "ad_config_android_hd.json", "cn/ad_config_common_android.json", "cn/ad_config_priority_android.json")]
    public void The_files_are_chosen_by_platform_edition_and_region(string platform, bool pad, bool inChina, string app, string common, string priority)
    {
        // The region is stored before anything is loaded because it picks the cn or other folder.
        // Both Android rows pass false and still expect cn: there the flag does not decide.
        Common.SetBool(IPInfo.Key_IP_IN_CHINA, inChina);
        // The tablet edition: ".pad" in the package name, and on the Windows store "HD" in the app's name.
        RunAs(platform, pad ? "com.example.fill.pad" : "com.example.fill", pad && platform == "winuwp" ? "Colouring Book HD" : "Colouring Book");
        // All candidates are put on disk, 6 app, 6 common and 4 priority files, so a wrong choice
        // shows up as a wrong marker and not as a missing file.
        foreach (var os in new[] { "android", "ios", "win" })
            foreach (var hd in new[] { "", "_hd" })
            {
                var name = "ad_config_" + os + hd + ".json";
                Write(AdConfigParser.DIR_APP + name, new JsonObject { ["platform"] = new JsonArray(AdFiles.Entry(name, "x")) });
            }
        foreach (var region in new[] { "cn", "other" })
        {
            foreach (var os in new[] { "android", "ios", "win" })
            {
                var name = region + "/ad_config_common_" + os + ".json";
                // A fresh AdFiles for each file keeps the markers apart, since its JSON objects
                // are changed in place.
                var c = new AdFiles().commonJson;
                ((JsonObject)c["ad_source"]!)["source_banner"] = name;
                Write(AdConfigParser.DIR_COMMON + name, c);
            }
            // There is no Windows priority file: the winuwp rows expect the ios one.
            foreach (var os in new[] { "android", "ios" })
            {
                var name = region + "/ad_config_priority_" + os + ".json";
                var p = new AdFiles().priorityJson;
                p["priority_banner"] = AdFiles.List(name);
                Write(AdConfigParser.DIR_COMMON + name, p);
            }
        }
        // Write only creates files, so the folder has to be made the assets folder by hand, which
        // WriteTo does in the other tests.
        DataPaths.AssetsDir = Assets;

        var c2 = AdConfig.main;
        Assert.True(c2.isEnabled, c2.loadError?.Message);
        // Entries of the app file come before those of the common file, so index 0 holds the app
        // marker and the common file's gdt entry follows it.
        Assert.Equal(app, c2.adConfigParser.listPlatform[0].source);
        Assert.Equal(common, c2.GetAdSource(AdConfigParser.SOURCE_TYPE_BANNER));
        // Single also fails if two priority files were merged, as the list written has one entry.
        Assert.Equal(priority, c2.adConfigParser.listPriorityBanner.Single().source);
    }

    /// <summary>
    /// Names contain folders, such as cn/ad_config_common_ios.json, so the parent directory is
    /// created first. An existing file is overwritten.
    /// </summary>
    void Write(string name, JsonObject o)
    {
        var p = Path.Combine(Assets, name);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, o.ToJsonString());
    }

    /// <summary>
    /// Both files describe admob and only the common one describes gdt. The merge goes by source
    /// name and takes whole entries: admob comes from the app file with nothing filled in from the
    /// common one, and gdt is added behind it.
    /// </summary>
    [Fact]
    public void An_app_file_entry_wins_over_the_common_one_and_absent_keys_read_0()
    {
        RunAs("android");
        var f = new AdFiles();
        // This entry differs from the app's in its app id and has a video key the app's lacks, so
        // a merge key by key would show up as "common-video" below.
        var commonAdmob = AdFiles.Entry("admob", "common-admob");
        commonAdmob["key_video"] = "common-video";
        f.commonJson["platform"] = new JsonArray(commonAdmob, AdFiles.Entry("gdt", "common-gdt"));
        // The node is edited inside appJson, so it needs no putting back.
        var appAdmob = (JsonObject)f.appJson["platform"]![0]!;
        appAdmob["appkey"] = "app-key";
        appAdmob["key_native"] = "app-native";
        var c = Load(f);

        var p = c.adConfigParser.listPlatform;
        // Two entries, not three: the second admob is dropped, and the app file's order leads.
        Assert.Equal(["admob", "gdt"], p.Select(e => e.source));
        Assert.Equal(("app-admob", "app-key"), (c.GetAppId("admob"), p[0].appkey));
        // The whole common entry is skipped, its video key too.
        Assert.Equal("0", c.GetAdKey("admob", AdConfigParser.SOURCE_TYPE_VIDEO));
        Assert.Equal("app-native", c.GetAdKey("admob", AdConfigParser.SOURCE_TYPE_NATIVE));
        Assert.Equal("gdt-banner", c.GetAdKey("gdt", AdConfigParser.SOURCE_TYPE_BANNER));
        Assert.Equal(("0", "0"), (p[1].appkey, c.GetAdKey("gdt", AdConfigParser.SOURCE_TYPE_INSERT_VIDEO)));
        // A source that is in neither file gives "0" for both lookups, not null or an exception.
        Assert.Equal(("0", "0"), (c.GetAppId("vungle"), c.GetAdKey("vungle", AdConfigParser.SOURCE_TYPE_BANNER)));
        // An unknown kind gives "0" even for a source that has an entry.
        Assert.Equal("0", c.GetAdKey("admob", 7));
    }

    // Kind 6 and unknown kinds have no source of their own (not the banner's); channel "inmobi" serves every kind that has one.
    [Theory]
    [InlineData("oppo", "admob,admob,admob,admob,gdt,corvel,,")]
    [InlineData("inmobi", "inmobi,inmobi,inmobi,inmobi,inmobi,inmobi,,")]
    public void Each_kind_has_its_source_and_the_rest_none(string channel, string expected)
    {
        // The platform has to be set before UseConfig, because the channel is stored under
        // channel_android. RunAs loads a plain configuration, which UseConfig then replaces.
        RunAs("android");
        AdFiles.UseConfig(channel);
        var f = new AdFiles();
        // Native is absent from the common file: its default stays.
        var c = Load(f);
        // Place in the expected text equals kind number up to 6. For oppo, place 4 is "gdt", the
        // native default, and place 5 is "corvel", the video source of the common file. Join
        // writes null and an empty string alike, so the two blanks at the end accept either.
        var got = string.Join(",", new[] { 0, 1, 2, 3, 4, 5, 6, 42 }.Select(c.GetAdSource));
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// In the row "admob,gdt,admob" started with admob, the first failure gives gdt and the second
    /// gives none, because the admob at the end has had its turn. A second "-" at the end of a row
    /// checks that a used-up list stays used up.
    /// </summary>
    public static TheoryData<string, string, string, string> Rotations => new()
    {
        // list, the source started, the sources each failure gives ("-" none); the dispatcher starts each one given.
        { "used up, then none until a listed source starts", "admob,gdt,corvel", "admob", "gdt,corvel,-,-" },
        { "a repeat does not send the rotation round again", "admob,gdt,admob", "admob", "gdt,-,-" },
        { "an unlisted source starts at the first entry", "admob,gdt", "vungle", "admob,gdt,-" },
        { "started in the middle", "admob,gdt,corvel", "gdt", "corvel,-" },
        { "an empty list gives none", "", "admob", "-,-" },
    };

    /// <summary>
    /// Each round stands for one failed ad: ask for the next source, and if there is one, start it.
    /// For "admob,gdt" started with vungle, which is not listed, the rounds give admob, gdt and
    /// none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rotations))]
    public void The_fallback_rotation_walks_the_list_once(string why, string list, string start, string expected)
    {
        RunAs("android");
        var f = new AdFiles();
        // Without RemoveEmptyEntries an empty list text would split into one empty name and so
        // write an entry, and the row would no longer test an empty list.
        f.priorityJson["priority_banner"] = AdFiles.List(list.Split(',', StringSplitOptions.RemoveEmptyEntries));
        var c = Load(f);
        c.InitPriority(start, AdConfigParser.SOURCE_TYPE_BANNER);
        var got = new List<string>();
        // The number of expected items sets the number of requests, so a row has to list the
        // failures that give none too.
        foreach (var _ in expected.Split(','))
        {
            var next = c.GetNextPriority(AdConfigParser.SOURCE_TYPE_BANNER);
            got.Add(next?.source ?? "-");
            // Starting the source just given must not rewind the rotation, or a list would never
            // run out. After none there is nothing to start and the position is kept.
            if (next != null) c.InitPriority(next.source, AdConfigParser.SOURCE_TYPE_BANNER);
        }
        // Assert.True is used for its message, which names the row and shows the sources received.
        Assert.True(expected == string.Join(",", got), why + ": " + string.Join(",", got));
    }

    /// <summary>
    /// Banner and video are started together and asked in turn. The banner list admob, gdt runs out
    /// after gdt, yet video still goes from corvel to mobvista, so the position is held for each
    /// kind. Starting the banner with admob again makes gdt available once more.
    /// </summary>
    [Fact]
    public void Each_kind_rotates_on_its_own_and_a_listed_start_begins_again()
    {
        RunAs("android");
        var c = Load(new AdFiles());
        c.InitPriority("admob", AdConfigParser.SOURCE_TYPE_BANNER);
        c.InitPriority("corvel", AdConfigParser.SOURCE_TYPE_VIDEO);
        Assert.Equal("gdt", c.GetNextPriority(AdConfigParser.SOURCE_TYPE_BANNER)!.source);
        Assert.Null(c.GetNextPriority(AdConfigParser.SOURCE_TYPE_BANNER));
        Assert.Equal("mobvista", c.GetNextPriority(AdConfigParser.SOURCE_TYPE_VIDEO)!.source);
        c.InitPriority("admob", AdConfigParser.SOURCE_TYPE_BANNER);
        Assert.Equal("gdt", c.GetNextPriority(AdConfigParser.SOURCE_TYPE_BANNER)!.source);
        // Kinds without a fallback list give none.
        Assert.Null(c.GetNextPriority(AdConfigParser.SOURCE_TYPE_INSERT_VIDEO));
    }

    /// <summary>
    /// Each row gives the fault, the change that causes it, the file to be blamed and a part of the
    /// member name expected in the error. Entries of raw replace the JSON objects when the files
    /// are written, and a null there leaves the file out. Array members are named with their index,
    /// as in platform[0].
    /// </summary>
    public static TheoryData<string, Action<AdFiles>, string, string> BadFiles => new()
    {
        { "app file missing", f => f.raw[f.app] = null, "app", "" },
        { "common file not JSON", f => f.raw[f.common] = "{\"ad_source\": ", "common", "" },
        { "priority root is an array", f => f.raw[f.priority] = "[]", "priority", "" },
        { "ad_source missing", f => f.commonJson.Remove("ad_source"), "common", "\"ad_source\"" },
        { "a required source is a number", f => ((JsonObject)f.commonJson["ad_source"]!)["source_banner"] = 3, "common", "\"ad_source\".\"source_banner\"" },
        { "an optional source is not a string", f => ((JsonObject)f.commonJson["ad_source"]!)["source_video"] = true, "common", "\"source_video\"" },
        { "platform is not an array", f => f.appJson["platform"] = new JsonObject(), "app", "\"platform\"" },
        { "an entry lacks its appid", f => ((JsonObject)f.appJson["platform"]![0]!).Remove("appid"), "app", "\"platform[0]\".\"appid\"" },
        { "a key is not a string", f => ((JsonObject)f.commonJson["platform"]![0]!)["key_insert"] = 5, "common", "\"key_insert\"" },
        { "an optional key is null", f => ((JsonObject)f.commonJson["platform"]![0]!)["key_video"] = null, "common", "\"key_video\"" },
        { "a fallback list missing", f => f.priorityJson.Remove("priority_video"), "priority", "\"priority_video\"" },
        { "a fallback entry without source", f => f.priorityJson["priority_insert"] = new JsonArray(new JsonObject { ["src"] = "admob" }), "priority", "\"priority_insert[0]\".\"source\"" },
    };

    /// <summary>
    /// One fault in any of the three files must reject the whole set. The test checks that the
    /// error names the right file and member, that the log says ads are off, and that no entry of
    /// the two intact files was kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_broken_ad_file_switches_ads_off_and_names_the_fault(string why, Action<AdFiles> spoil, string which, string member)
    {
        // The host is installed here and not through RunAs because the last check needs it to
        // count the InitPlatform calls.
        var host = FakeAndroidHost.Install();
        AdFiles.ServeAssets(host);
        var f = new AdFiles();
        // The set is new for each row, so a change cannot leak into the next one.
        spoil(f);
        var c = Load(f);

        Assert.False(c.isEnabled, why);
        var file = which switch { "app" => f.app, "common" => f.common, _ => f.priority };
        Assert.Equal(file, c.loadError!.file);
        Assert.Contains(member, c.loadError.member);
        Assert.Contains(Errors, e => e.Contains(file) && e.Contains("ads are off"));
        // Nothing of the files is taken, and the host hears of no network.
        Assert.Empty(c.adConfigParser.listPlatform);
        Assert.Empty(c.adConfigParser.listPriorityBanner);
        // A source name is still given with ads off, so callers have to look at isEnabled and
        // cannot tell from the source alone.
        Assert.Equal("admob", c.GetAdSource(AdConfigParser.SOURCE_TYPE_BANNER));
        Assert.Empty(host.CallsTo(Tarvik.CommonBridgeAndroid.CLASS_AD, "InitPlatform"));
    }

    /// <summary>Every platform, edition and region, on the shipped files.</summary>
    public static TheoryData<string, bool, bool> Editions()
    {
        // Four platforms, two editions and two regions make 16 rows.
        var d = new TheoryData<string, bool, bool>();
        foreach (var p in new[] { "android", "desktop", "ios", "winuwp" })
            foreach (var pad in new[] { false, true })
                foreach (var cn in new[] { false, true })
                    d.Add(p, pad, cn);
        return d;
    }

    [Theory]
    [MemberData(nameof(Editions))]
    public void Every_shipped_ad_file_loads(string platform, bool pad, bool inChina)
    {
        Common.SetBool(IPInfo.Key_IP_IN_CHINA, inChina);
        RunAs(platform, pad ? "com.example.fill.pad" : "com.example.fill", pad && platform == "winuwp" ? "Colouring Book HD" : "Colouring Book");
        // Load is not used here, as it would write the small test set and move the assets folder
        // away from the shipped files.
        var c = AdConfig.main;
        Assert.True(c.isEnabled, c.loadError?.Message);
        Assert.Empty(Errors);
        var parser = c.adConfigParser;
        // Each kind's source and every fallback source has its network's entry.
        var known = parser.listPlatform.Select(p => p.source).ToHashSet();
        // Kind 6 is left out because it has no source and would fail the first check.
        foreach (var type in new[] { 0, 1, 2, 3, 4, 5 })
        {
            // A source without a network entry would get "0" as its app id and keys, so a typing
            // error in a shipped file would otherwise go unnoticed until an ad was requested.
            Assert.Contains(c.GetAdSource(type), known);
            Assert.NotEmpty(parser.GetPriorityList(type)!);
            Assert.All(parser.GetPriorityList(type)!, e => Assert.Contains(e.source, known));
        }
    }

    /// <summary>
    /// Collects the file names the parser picks for all 16 editions and checks that each shipped
    /// file is among them. Only names are compared; no ad file is opened.
    /// </summary>
    [Fact]
    public void No_shipped_ad_file_is_left_unread()
    {
        var filesRead = new HashSet<string>();
        foreach (var (p, pad, cn) in Editions().Select(r => ((string)r[0], (bool)r[1], (bool)r[2])))
        {
            // RunAs is bypassed because choosing names needs just the platform, the package and
            // app name and the region, even for Android.
            Platform.current = p switch { "android" => Platform.Android(), "ios" => Platform.IOS(), "winuwp" => Platform.WinUWP(), _ => Platform.Desktop() };
            Tarvik.PlatformWrapper.platform = new IdentityBridge(pad ? "a.pad" : "a", name: pad && p == "winuwp" ? "X HD" : "X");
            Common.SetBool(IPInfo.Key_IP_IN_CHINA, cn);
            // The three names are read inside the loop, after the state they depend on has been
            // set. The set drops repeats, as several editions share a file.
            filesRead.UnionWith([AdConfigParser.appFile, AdConfigParser.commonFile, AdConfigParser.priorityFile]);
        }
        // Paths are made relative with forward slashes so that they match the parser's form, such
        // as GameData/adconfig/ad_config_android.json, on Windows too.
        var shipped = Directory.GetFiles(DataPaths.AssetsDir, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(DataPaths.AssetsDir, f).Replace('\\', '/'))
            .Where(f => f.Contains("/adconfig/"))
            .ToList();
        // Assert.All passes on an empty list, so a wrong folder or filter would otherwise look
        // like success.
        Assert.NotEmpty(shipped);
        Assert.All(shipped, f => Assert.Contains(f, filesRead));
    }
}
