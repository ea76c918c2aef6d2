/*
 * Tests how Config is built from three JSON files: common, channel and platform. Most tests change
 * the in-memory ConfigFiles, whose objects or raw texts stand for the files and whose asked list
 * records what was requested, then call Load and inspect the result. Platform.current and
 * PlatformWrapper.platform are static and decide which files and values are used, so they are set
 * before the part that depends on them. Faults in required pieces surface as a ConfigException
 * that names the file and member. Two tests read real files instead: one from a temporary folder,
 * one from the shipped assets.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Game.app;
using Game.services;
using Game.Tests.Support;
using Tarvik;

namespace Game.Tests.app;

[Collection(GlobalsCollection.Name)]
public class ConfigTests : GlobalStateTest
{
    const string Android = ConfigFiles.Android;
    const string AndroidHd = ConfigFiles.AndroidHd;

    /// <summary>
    /// Builds one entry of the share platform array. The key has a default because most rows depend
    /// on the source and id alone.
    /// </summary>
    static JsonObject P(string source, string id, string key = "k") => new() { ["source"] = source, ["id"] = id, ["key"] = key };

    /// <summary>
    /// File order is kept. "weixin" brings "weixinfriend" and "qq" brings "qqzone" directly after
    /// it; an id of "0" drops the entry together with its companion. "email" and "sms" close the
    /// list, even when it is otherwise empty.
    /// </summary>
    public static TheoryData<JsonObject[], string> ShareLists => new()
    {
        { [], "email,sms" },
        { [P("weixin", "wx1"), P("qq", "qq1")], "weixin,weixinfriend,qq,qqzone,email,sms" },
        { [P("weixin", "0"), P("qq", "qq1")], "qq,qqzone,email,sms" },
        { [P("qq", "0"), P("weibo", "wb")], "weibo,email,sms" },
        { [P("weibo", "wb"), P("weixin", "wx")], "weibo,weixin,weixinfriend,email,sms" },
    };

    [Theory]
    [MemberData(nameof(ShareLists))]
    public void Share_list_follows_the_platform_array(JsonObject[] platforms, string expected)
    {
        // The entries are cloned on their way into the array, because a JsonNode can have just one
        // parent and the row objects should stay free of one.
        var f = new ConfigFiles();
        ((JsonObject)f.platform["SHARE"]!)["platform"] = new JsonArray(platforms.Select(p => (JsonNode)p.DeepClone()).ToArray());
        var c = f.Load();
        Assert.Equal(expected, string.Join(",", c.listSharePlatform.Select(p => p.source)));
        // The closing email and sms entries need no account, so their id and key are "0".
        Assert.All(c.listSharePlatform.TakeLast(2), p => Assert.Equal(("0", "0"), (p.appId, p.appKey)));
    }

    [Fact]
    public void Companion_entries_copy_the_credentials()
    {
        var f = new ConfigFiles();
        ((JsonObject)f.platform["SHARE"]!)["platform"] = new JsonArray(P("weixin", "wx1", "wk"));
        var c = f.Load();
        // Single also fails if the companion were added twice.
        var friend = c.listSharePlatform.Single(p => p.source == "weixinfriend");
        Assert.Equal(("wx1", "wk"), (friend.appId, friend.appKey));
        // The "SHARE" member of a source wins; then the share list; then "0".
        Assert.Equal(("um-id", "um-key"), (c.GetShareAppId("umeng"), c.GetShareAppKey("umeng")));
        Assert.Equal(("wx1", "wk"), (c.GetShareAppId("weixinfriend"), c.GetShareAppKey("weixinfriend")));
        Assert.Equal(("0", "0"), (c.GetShareAppId("facebook"), c.GetShareAppKey("email")));
    }

    // NO_AD_DAY: the common value, the platform, the channel file, and whether the store check finished.
    [Theory]
    [InlineData(null, false, "huawei", false, 0)]
    [InlineData("", false, "huawei", false, 1)]
    [InlineData(" ", false, "huawei", false, 1)]
    [InlineData("3", false, "huawei", false, 3)]      // desktop: channel "xiaomi", check not finished
    [InlineData("3", false, "huawei", true, 0)]       // desktop: "xiaomi" after the check
    [InlineData("3", true, "taptap", false, 0)]
    [InlineData("3", true, "gp", false, 0)]
    [InlineData("3", true, "huawei", false, 3)]
    [InlineData("3", true, "huawei", true, 0)]
    [InlineData("3", true, "oppo", true, 3)]          // a channel that does not wait for the store
    [InlineData("5", true, "xiaomi", true, 0)]
    public void NO_AD_DAY_cases(string? value, bool android, string channel, bool checkFinished, int expected)
    {
        var f = new ConfigFiles();
        // Null removes the member, which is a different case from an empty text: absent gives 0
        // days, while empty or one space gives 1.
        if (value == null) f.common.Remove("NO_AD_DAY"); else f.common["NO_AD_DAY"] = value;
        f.channel!["channel_android"] = channel;
        Platform.current = android ? Platform.Android() : Platform.Desktop();
        // The stored flag marks the store check as finished. On huawei a value of "3" counts as 3
        // before that and as 0 afterwards, while oppo keeps its 3. For taptap and gp the result is
        // 0 even before the check.
        if (checkFinished) SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        Assert.Equal(expected, f.Load().NO_AD_DAY);
    }

    /// <summary>
    /// The channel file's value matters on Android alone; the other platforms have a fixed channel
    /// whatever it says. An empty value is kept as it is and does not fall back to xiaomi.
    /// </summary>
    [Theory]
    [InlineData("android", "huawei", "huawei")]
    [InlineData("android", null, "xiaomi")]            // no "channel_android": xiaomi
    [InlineData("android", "", "")]
    [InlineData("ios", "huawei", "appstore")]
    [InlineData("web", "huawei", "fb")]
    [InlineData("winuwp", "huawei", "xiaomi")]
    [InlineData("desktop", "huawei", "xiaomi")]
    public void Channel_by_platform(string platform, string? channelAndroid, string expected)
    {
        var f = new ConfigFiles();
        if (channelAndroid == null) f.channel!.Remove("channel_android"); else f.channel!["channel_android"] = channelAndroid;
        SetPlatform(platform);
        var c = f.Load();
        Assert.Equal(expected, c.channel);
        // The web build does not even request the channel file, while the other platforms do,
        // including those that ignore its value.
        Assert.Equal(platform != "web", f.asked.Contains(Config.FILE_CHANNEL));
    }

    [Fact]
    public void Web_builds_need_no_channel_file()
    {
        // Null means that the file is missing, which stops loading on a platform that needs it.
        var f = new ConfigFiles { channel = null };
        SetPlatform("web");
        var c = f.Load();
        Assert.Null(c.rootJsonChannel);
        Assert.Equal("fb", c.channel);
    }

    /// <summary>
    /// Turns the platform names of the test rows into Platform objects; any name not listed means
    /// desktop.
    /// </summary>
    static void SetPlatform(string platform) => Platform.current = platform switch
    {
        "android" => Platform.Android(),
        "ios" => Platform.IOS(),
        "web" => Platform.Web(),
        "winuwp" => Platform.WinUWP(),
        _ => Platform.Desktop(),
    };

    [Fact]
    public void Store_ids_in_file_order_and_missing_store_is_0()
    {
        var f = new ConfigFiles();
        var lines = new List<string>();
        // Other messages pass through the same log, so the prefix picks out the store id lines.
        void OnLine(LogLevel l, string m) { if (m.StartsWith("APPID:", StringComparison.Ordinal)) lines.Add(m); }
        Log.Line += OnLine;
        Config c;
        // Log.Line is static, so the handler is removed even when loading throws; otherwise it
        // would go on collecting lines from later tests.
        try { c = f.Load(); } finally { Log.Line -= OnLine; }
        Assert.Equal(new[] { "appstore:111", "xiaomi:222", "huawei:333" }, c.listAppStore.Select(i => i.source + ":" + i.appid));
        Assert.Equal("APPID:key=appstore value=111", lines[0]);
        Assert.Equal("0", c.GetAppIdOfStore("taptap"));
        Assert.Equal("111", c.appId);              // not Android: the App Store id
        // The same Config object gives another id once the platform changes, so appId is worked
        // out when read and not fixed at load.
        Platform.current = Platform.Android();
        Assert.Equal("333", c.appId);              // Android: the id in the channel's store (huawei)
        // The file has no id for gp, so the lookup ends at "0".
        f.channel!["channel_android"] = "gp";
        Assert.Equal("0", f.Load().appId);
    }

    /// <summary>
    /// Normally the package suffix ".pad" or ".ipad" selects the HD file. For the Windows store
    /// both rows have the same package, and the "HD" in the app name decides.
    /// </summary>
    [Theory]
    [InlineData("com.example.colour", false, "", Android)]
    [InlineData("com.example.colour.pad", false, "", AndroidHd)]
    [InlineData("com.example.colour.ipad", false, "", AndroidHd)]
    [InlineData("com.example.colour", true, "Colour HD", "ConfigData/config/config_win_hd.json")]
    [InlineData("com.example.colour", true, "Colour", "ConfigData/config/config_win.json")]
    public void Tablet_edition_reads_the_hd_file(string package, bool winStore, string name, string expectedFile)
    {
        // The package and name are needed to choose the platform file, so the bridge is in place
        // before Load.
        PlatformWrapper.platform = new IdentityBridge(package, name: name);
        Platform.current = winStore ? Platform.WinUWP() : Platform.Desktop();
        var f = new ConfigFiles();
        var c = f.Load();
        Assert.Equal(expectedFile, c.filePlatform);
        // The platform file is the last one requested.
        Assert.Equal(expectedFile, f.asked.Last());
    }

    [Fact]
    public void Defaults_when_keys_are_absent()
    {
        // This is the least that still loads: the common file may be an empty object, but the
        // platform file needs an "APPID" object and a "SHARE" object with a "platform" array.
        var f = new ConfigFiles();
        f.common = new JsonObject();
        f.platform = new JsonObject { ["APPID"] = new JsonObject(), ["SHARE"] = new JsonObject { ["platform"] = new JsonArray() } };
        var c = f.Load();
        Assert.True(c.APP_FOR_KIDS);
        Assert.False(c.Is3D);
        Assert.False(c.isHaveShare);
        Assert.Equal("0", c.GetStringCommon("APP_TYPE", "0"));
        Assert.Equal("0", c.GetString("APPTONGJI_ID", "0"));
        Assert.Equal("fallback", c.GetString("SHARE", "fallback"));   // not a string
        Assert.Equal(0, c.NO_AD_DAY);

        // A missing share address is softer than a broken one: it reads as an empty string and
        // logs an error naming the key, without an exception.
        var errors = new List<string>();
        void OnLine(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.Line += OnLine;
        try { Assert.Equal("", c.shareAppUrl); } finally { Log.Line -= OnLine; }
        Assert.Contains(errors, e => e.Contains("SHARE_APP_URL", StringComparison.Ordinal));
    }

    // Each required piece broken in turn names its file and member.
    public static TheoryData<string, string, string> Broken => new()
    {
        { "common missing", Config.FILE_COMMON, "" },
        { "common not json", Config.FILE_COMMON, "" },
        { "common not an object", Config.FILE_COMMON, "" },
        { "channel missing", Config.FILE_CHANNEL, "" },
        { "channel not json", Config.FILE_CHANNEL, "" },
        { "platform missing", Android, "" },
        { "platform duplicate key", Android, "" },
        { "no APPID", Android, "\"APPID\"" },
        { "APPID not object", Android, "\"APPID\"" },
        { "APPID value not string", Android, "\"APPID\".\"huawei\"" },
        { "no SHARE", Android, "\"SHARE\"" },
        { "SHARE not object", Android, "\"SHARE\"" },
        { "no platform", Android, "\"SHARE\".\"platform\"" },
        { "platform not array", Android, "\"SHARE\".\"platform\"" },
        { "platform entry not object", Android, "\"SHARE\".\"platform[0]\"" },
        { "platform entry without id", Android, "\"SHARE\".\"platform[0]\".\"id\"" },
        { "HAVE_SHARE not bool", Android, "\"SHARE\".\"HAVE_SHARE\"" },
        { "share source without key", Android, "\"SHARE\".\"umeng\".\"key\"" },
        { "APPTONGJI_ID number", Android, "\"APPTONGJI_ID\"" },
        { "NO_AD_DAY number", Config.FILE_COMMON, "\"NO_AD_DAY\"" },
        { "NO_AD_DAY not whole", Config.FILE_COMMON, "\"NO_AD_DAY\"" },
        { "APP_FOR_KIDS string", Config.FILE_COMMON, "\"APP_FOR_KIDS\"" },
        { "3D number", Config.FILE_COMMON, "\"3D\"" },
        { "SHARE_APP_URL not string", Config.FILE_COMMON, "\"SHARE_APP_URL\"" },
        { "channel_android number", Config.FILE_CHANNEL, "\"channel_android\"" },
        { "STORE_HOSTS not object", Config.FILE_COMMON, "\"STORE_HOSTS\"" },
        { "store host not string", Config.FILE_COMMON, "\"STORE_HOSTS\".\"gp\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_configuration_stops_loading_naming_file_and_member(string what, string file, string member)
    {
        // Each row starts from a fresh, valid set of files, so the one change made below is the
        // sole cause of the failure.
        var f = new ConfigFiles();
        var share = (JsonObject)f.platform["SHARE"]!;
        switch (what)
        {
            case "common missing": f.common = null!; break;
            // The raw text replaces what the reader would return for that file, which allows
            // content that a JsonObject cannot hold, such as this cut-off object.
            case "common not json": f.raw[Config.FILE_COMMON] = "{\"APP_TYPE\": \"fillcolor\","; break;
            case "common not an object": f.raw[Config.FILE_COMMON] = "[1, 2]"; break;
            case "channel missing": f.channel = null; break;
            case "channel not json": f.raw[Config.FILE_CHANNEL] = "channel_android=xiaomi"; break;
            case "platform missing": f.platform = null!; break;
            // A JsonObject cannot hold the same key twice, so this needs raw text as well. The
            // repeated key makes the whole file invalid, hence the empty member name.
            case "platform duplicate key": f.raw[Android] = "{\"APPID\": {}, \"APPID\": {}, \"SHARE\": {\"platform\": []}}"; break;
            case "no APPID": f.platform.Remove("APPID"); break;
            case "APPID not object": f.platform["APPID"] = "111"; break;
            case "APPID value not string": ((JsonObject)f.platform["APPID"]!)["huawei"] = 333; break;
            case "no SHARE": f.platform.Remove("SHARE"); break;
            case "SHARE not object": f.platform["SHARE"] = new JsonArray(); break;
            case "no platform": share.Remove("platform"); break;
            case "platform not array": share["platform"] = new JsonObject(); break;
            // A bare string sits where an object is expected. The error names the position,
            // "platform[0]", so the entry can be found in a long list.
            case "platform entry not object": share["platform"] = new JsonArray("weixin"); break;
            case "platform entry without id": share["platform"] = new JsonArray(new JsonObject { ["source"] = "qq", ["key"] = "k" }); break;
            // The text "true" is not accepted in place of a JSON boolean.
            case "HAVE_SHARE not bool": share["HAVE_SHARE"] = "true"; break;
            case "share source without key": share["umeng"] = new JsonObject { ["id"] = "1" }; break;
            case "APPTONGJI_ID number": f.platform["APPTONGJI_ID"] = 5; break;
            // The day count has to be a string holding a whole number: "3" loads, but the number 3
            // and the text "three" are both refused.
            case "NO_AD_DAY number": f.common["NO_AD_DAY"] = 3; break;
            case "NO_AD_DAY not whole": f.common["NO_AD_DAY"] = "three"; break;
            case "APP_FOR_KIDS string": f.common["APP_FOR_KIDS"] = "yes"; break;
            case "3D number": f.common["3D"] = 1; break;
            case "SHARE_APP_URL not string": f.common["SHARE_APP_URL"] = new JsonArray(); break;
            case "channel_android number": f.channel!["channel_android"] = 7; break;
            case "STORE_HOSTS not object": f.common["STORE_HOSTS"] = "https://example.org"; break;
            case "store host not string": f.common["STORE_HOSTS"] = new JsonObject { ["gp"] = false }; break;
            // A label without a case fails here with its own name, so a row cannot run without
            // breaking anything.
            default: throw new ArgumentException(what);
        }
        // Load takes the reading function as its argument, so no real files are touched.
        var e = Assert.Throws<ConfigException>(() => Config.Load(f.Read));
        Assert.Equal(file, e.file);
        Assert.Equal(member, e.member);
        Assert.Contains("\"" + file + "\"", e.Message);
        // The member is empty when the file as a whole is at fault, and then there is no member to
        // look for in the message.
        if (member.Length > 0) Assert.Contains(member, e.Message);
    }

    [Fact]
    public void Main_throws_until_the_files_are_fixed()
    {
        // The folder starts out empty, so the first file requested, the common one, is reported as
        // missing. Once the three files are written, the same TryInit call succeeds, which shows
        // that an earlier failure is not remembered.
        var dir = Directory.CreateTempSubdirectory("cfg-").FullName;
        try
        {
            DataPaths.AssetsDir = dir;
            // Reading main throws, while TryInit returns false, hands back the error and logs it.
            Assert.Throws<ConfigException>(() => Config.main);
            Assert.False(Config.TryInit(out var error));
            Assert.Equal(Config.FILE_COMMON, error!.file);
            Assert.Contains(Errors, e => e.Contains("\"" + Config.FILE_COMMON + "\" is missing", StringComparison.Ordinal));
            var f = new ConfigFiles();
            foreach (var name in new[] { Config.FILE_COMMON, Config.FILE_CHANNEL, Android })
            {
                // The file names can include folders, so the parent folder is created before the
                // file is written.
                var path = Path.Combine(dir, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The common file carries a BOM, as some editors write it.
                var body = f.Read(name)!;
                File.WriteAllBytes(path, name == Config.FILE_COMMON ? [0xEF, 0xBB, 0xBF, .. body] : body);
            }
            Assert.True(Config.TryInit(out error));
            Assert.Equal("fillcolor", Config.main.GetStringCommon("APP_TYPE", "0"));
            Assert.Equal("fillcolor", Common.appType);      // the shared helpers read through it
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "")]
    [InlineData(true, ".pad")]
    [InlineData(false, ".pad")]
    public void Shipped_configuration_is_complete_and_kid_safe(bool android, string packageSuffix)
    {
        // The package suffix decides whether the normal or the tablet file is checked, so both are
        // covered on both platforms.
        PlatformWrapper.platform = new IdentityBridge("org.colouringbook" + packageSuffix);
        Platform.current = android ? Platform.Android() : Platform.Desktop();
        // On Android the packaged assets come from the host; read the shipped folder directly.
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        // The desktop rows go through Config.main and so also test the normal way to the assets
        // folder.
        var c = android ? Config.Load(f => File.ReadAllBytes(Path.Combine(shipped, f))) : Config.main;
        // Makes the loaded object the shared one in the Android rows too, where main was not used.
        Config.Set(c);
        Assert.Equal(packageSuffix == "" ? ConfigFiles.Android : ConfigFiles.AndroidHd, c.filePlatform);
        Assert.Equal(AppType.FILLCOLOR, c.GetStringCommon("APP_TYPE", "0"));
        Assert.True(c.APP_FOR_KIDS);
        Assert.False(c.isHaveShare);
        Assert.Equal("xiaomi", c.channel);
        // No other source is listed, so sharing is left with the two entries that need no account.
        Assert.Equal(new[] { "email", "sms" }, c.listSharePlatform.Select(p => p.source));
        Assert.NotEmpty(c.listAppStore);
        // The shipped files list stores but carry no real store ids; a real id put there would
        // fail this check.
        Assert.All(c.listAppStore, s => Assert.Equal("0", s.appid));
        // The default "x" differs from the expected "0", so a pass proves that the key is present
        // in the file.
        Assert.Equal("0", c.GetString("APPTONGJI_ID", "x"));
        Assert.Equal("0", c.GetShareAppKey("umeng"));
        Assert.StartsWith("https://", c.shareAppUrl);
    }
}
