/*
 * Tests the shared helpers in Common and a few beside it: colour strings, stored settings, time
 * and day of use, scaling, random order, the app name, the cache folder and platform flags. Many
 * helpers read static state such as Common.clock, Common.random, Common.appConfig,
 * Platform.current and SettingsStore.main, so a test sets what it needs before the call. For that
 * reason the class joins the globals collection, whose tests xUnit does not run in parallel with
 * one another, and builds on GlobalStateTest. TestConfig at the end supplies configuration values
 * from memory.
 */
using Engine;
using Game.app;
using Game.Tests.Support;
using Tarvik;

namespace Game.Tests.app;

[Collection(GlobalsCollection.Name)]
public class CommonTests : GlobalStateTest
{
    /// <summary>
    /// A part that is not a number reads as 0 without disturbing the others, as "x,64,32" shows.
    /// </summary>
    [Theory]
    [InlineData("255,0,0", 255, 0, 0)]
    [InlineData("128,64,32", 128, 64, 32)]
    [InlineData("128,64,32,128", 128, 64, 0)] // a fourth value spoils blue
    [InlineData("x,64,32", 0, 64, 32)]
    public void RGBString2Color_reads_three_bytes_and_alpha_one(string s, int r, int g, int b)
    {
        var c = Common.RGBString2Color(s);
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b), c);
        Assert.Equal(1f, c.a);
    }

    /// <summary>
    /// A missing fourth part means opaque, 255, and a fifth part is ignored.
    /// </summary>
    [Theory]
    [InlineData("128,64,32,128", 128, 64, 32, 128)]
    [InlineData("255,0,0", 255, 0, 0, 255)]
    [InlineData("1,2,3,4,5", 1, 2, 3, 4)]
    public void RGBString2ColorA_takes_alpha_from_a_fourth_part(string s, int r, int g, int b, int a)
    {
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), Common.RGBString2ColorA(s));
    }

    /// <summary>
    /// 0.999 * 255 is 254.7 and gives 254; 0.5 * 255 is 127.5 and gives 127. The alpha of 0.3
    /// passed in leaves no trace in the string.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, "255,0,0")]
    [InlineData(0.999f, 0.5f, 0f, "254,127,0")] // truncated, not rounded
    [InlineData(0f, 0f, 1f, "0,0,255")]
    public void Color2RGBString_truncates_and_drops_alpha(float r, float g, float b, string expected)
    {
        Assert.Equal(expected, Common.Color2RGBString(new Color(r, g, b, 0.3f)));
    }

    /// <summary>
    /// Null, a fraction and a number too large for an int all give 0, so a caller cannot tell a
    /// failed parse from a real "0".
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-7", -7)]
    [InlineData("", 0)]
    [InlineData("1.5", 0)]
    [InlineData(null, 0)]
    [InlineData("99999999999", 0)]
    public void String2Int_is_zero_when_it_does_not_parse(string? s, int expected) => Assert.Equal(expected, Common.String2Int(s));

    [Fact]
    public void Booleans_are_stored_as_1_and_0_and_any_nonzero_reads_true()
    {
        Common.SetBool("K", true);
        // The default of -1 differs from both stored values, so a write that did not happen would
        // show.
        Assert.Equal(1, SettingsStore.main.GetInt("K", -1));
        Common.SetBool("K", false);
        Assert.Equal(0, SettingsStore.main.GetInt("K", -1));
        SettingsStore.main.SetInt("K", 5);
        Assert.True(Common.GetBool("K"));
        Assert.False(Common.GetBool("absent"));
        Assert.True(Common.GetBool("absent", true));
    }

    [Fact]
    public void First_run_flag_is_per_app_version_and_true_until_cleared()
    {
        var version = Common.GetAppVersion();
        Assert.False(string.IsNullOrEmpty(version));
        Assert.True(Common.GetKeyForFirstRun("KEY_X"));
        // The flag is stored under the key plus "_" and the app version. A new version therefore
        // finds no entry, and an absent entry reads as true.
        Common.SetKeyForFirstRun("KEY_X", false);
        Assert.Equal(0, SettingsStore.main.GetInt("KEY_X_" + version, -1));
        Assert.False(Common.GetKeyForFirstRun("KEY_X"));
    }

    [Fact]
    public void Time_counts_ticks_from_year_one()
    {
        // A tick is 100 nanoseconds, so 10,000 make a millisecond and 10,000,000 a second. The
        // extra 250 ms appear in the millisecond count and are cut off in the seconds.
        var t = new DateTime(2024, 3, 1, 12, 0, 0, 250);
        Common.clock = () => t;
        Assert.Equal(t.Ticks / 10000, Common.GetCurrentTimeMs());
        Assert.Equal(t.Ticks / 10000000, Common.GetCurrentTimeSecond());
        Assert.Equal(63844891200L, Common.GetCurrentTimeSecond());
    }

    // Seconds after the first use, and the day of use expected then.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(23 * 3600, 1)]
    [InlineData(86399, 1)]
    [InlineData(86400, 2)]
    [InlineData(3 * 86400 + 5, 4)]
    [InlineData(-3600, 1)] // clock set back before the first use
    [InlineData(-10 * 86400, 1)]
    public void Day_of_use_counts_whole_days_since_the_first_use(int secondsLater, int expectedDay)
    {
        // The first call stores a flag and the time in seconds under keys that carry the version;
        // later calls measure from that time. 86399 seconds later is still day 1, 86400 is day 2,
        // and 3 * 86400 + 5 is day 4. A clock set back, even by ten days, still gives day 1.
        var first = new DateTime(2024, 5, 10, 8, 0, 0);
        Common.clock = () => first;
        Assert.Equal(1, Common.GetDayIndexOfUse());
        var version = Common.GetAppVersion();
        Assert.Equal(1, SettingsStore.main.GetInt("key_app_first_use_" + version));
        Assert.Equal((first.Ticks / 10000000).ToString(), SettingsStore.main.GetString("key_app_first_use_second_" + version));

        Common.clock = () => first.AddSeconds(secondsLater);
        Assert.Equal(expectedDay, Common.GetDayIndexOfUse());
    }

    [Fact]
    public void Day_of_use_starts_again_for_a_new_version()
    {
        var host = FakeAndroidHost.Install();
        // The version now comes from the fake host, so the test can change it midway.
        host.Answer(CommonBridgeAndroid.CLASS_COMMON, "getAppVersion", "1.0");
        var t0 = new DateTime(2024, 1, 1);
        Common.clock = () => t0;
        Common.GetDayIndexOfUse();
        Common.clock = () => t0.AddDays(5);
        Assert.Equal(6, Common.GetDayIndexOfUse());
        // The stored keys contain the version, so 1.1 finds no first use and starts at day 1
        // although the date has not moved.
        host.Answer(CommonBridgeAndroid.CLASS_COMMON, "getAppVersion", "1.1");
        Assert.Equal(1, Common.GetDayIndexOfUse());
    }

    [Fact]
    public void Unparsable_first_use_time_reads_as_zero()
    {
        var version = Common.GetAppVersion();
        // With the flag already set, the call does not store a new first use and has to read the
        // garbage text. That counts as second 0, so the days run from year one: 730119 whole days
        // to this date, plus 1.
        SettingsStore.main.SetInt("key_app_first_use_" + version, 1);
        SettingsStore.main.SetString("key_app_first_use_second_" + version, "garbage");
        var now = new DateTime(2000, 1, 1);
        Common.clock = () => now;
        Assert.Equal((int)(now.Ticks / 10000000 / 86400) + 1, Common.GetDayIndexOfUse());
    }

    /// <summary>
    /// A single space is blank but two spaces are not, so this is not the same as a whitespace
    /// check. Both helpers must agree.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData(" ", true)]
    [InlineData("  ", false)]
    [InlineData("a", false)]
    public void Blank_means_absent_empty_or_one_space(string? s, bool blank)
    {
        Assert.Equal(blank, Common.isBlankString(s));
        Assert.Equal(blank, Common.BlankString(s));
    }

    /// <summary>
    /// The space is escaped although it is printable; "!" to "~" pass unchanged. The escapes have
    /// four lower-case hex digits.
    /// </summary>
    [Theory]
    [InlineData("a b", "a\\u0020b")]
    [InlineData("!~", "!~")]
    [InlineData("\t\u007f", "\\u0009\\u007f")]
    [InlineData("颜色", "\\u989c\\u8272")]
    [InlineData("", "")]
    public void GetUnicode_escapes_everything_outside_printable_ascii(string text, string expected) =>
        Assert.Equal(expected, TextUtil.GetUnicode(text));

    /// <summary>
    /// The result is the smaller of the two ratios: 200 / 100 = 2 and 300 / 50 = 6 give 2. A target
    /// width or height of 0 gives 1, not 0.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 0, 300, 1f)]
    [InlineData(100, 50, 200, 0, 1f)]
    [InlineData(100, 50, 200, 300, 2f)]
    [InlineData(100, 50, 50, 300, 0.5f)]
    public void GetBestFitScale_fits_inside(float wc, float hc, float wr, float hr, float expected) =>
        Assert.Equal(expected, Common.GetBestFitScale(wc, hc, wr, hr), 5);

    /// <summary>
    /// Here the larger ratio wins, so the same sizes give 6, and 50 / 100 = 0.5 beats 10 / 50 =
    /// 0.2.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 0, 300, 1f)]
    [InlineData(100, 50, 200, 300, 6f)]
    [InlineData(100, 50, 50, 10, 0.5f)]
    public void GetMaxFitScale_covers(float wc, float hc, float wr, float hr, float expected) =>
        Assert.Equal(expected, Common.GetMaxFitScale(wc, hc, wr, hr), 5);

    [Theory]
    [InlineData(10, 10)]
    [InlineData(10, 3)]
    [InlineData(1, 1)]
    [InlineData(5, 0)]
    public void RandomIndex_draws_distinct_indices_in_range(int size, int newsize)
    {
        Common.random = new Random(7);
        var a = Common.RandomIndex(size, newsize);
        Assert.Equal(newsize, a.Length);
        Assert.Equal(newsize, a.Distinct().Count());
        Assert.All(a, i => Assert.InRange(i, 0, size - 1));
        // The first call has advanced the generator, so it is seeded again. Equal results then
        // show that Util.main draws from the same Common.random in the same order.
        Common.random = new Random(7);
        Assert.Equal(a, Util.main.RandomIndex(size, newsize));
    }

    [Fact]
    public void RandomIndex_asking_for_more_than_there_is_gives_all_with_an_error()
    {
        // Asking for 5 out of 3 gives the three indices once each and logs an error; it does not
        // throw or repeat an index.
        var a = Common.RandomIndex(3, 5);
        Assert.Equal([0, 1, 2], a.Order());
        Assert.Contains(Errors, e => e.Contains("RandomIndex"));
    }

    [Fact]
    public void RandomIndex_covers_every_order_of_three()
    {
        // Three items have 3! = 6 orders. 300 draws leave ample room to meet them, and the fixed
        // seed makes the outcome repeatable.
        Common.random = new Random(1);
        var seen = new HashSet<string>();
        for (int i = 0; i < 300; i++) seen.Add(string.Join(",", Common.RandomIndex(3, 3)));
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void RandomString_is_a_permutation()
    {
        // Comparing the sorted letters ignores their order but still counts repeats, such as the
        // two o's.
        var s = Common.RandomString("colouring");
        Assert.Equal("colouring".Order(), s.Order());
        Assert.Equal("", Common.RandomString(""));
    }

    /// <summary>
    /// A text lookup backed by a dictionary; its Get is handed to Common.languageText. A missing
    /// key gives an empty string, not null.
    /// </summary>
    sealed class Texts(Dictionary<string, string> map)
    {
        public string Get(string key) => map.TryGetValue(key, out var v) ? v : "";
    }

    [Theory]
    [InlineData(1080, 1920, "Colour Book")]
    [InlineData(1920, 1080, "Colour Book ")] // landscape: "APP_NAME_HD" cut before "HD"
    public void GetAppNameDisplay_uses_the_HD_name_in_landscape(int w, int h, string expected)
    {
        // The orientation is taken from the screen size, so this has to come before the name is
        // read.
        Screen.Set(w, h);
        Common.languageText = new Texts(new() { ["APP_NAME"] = "Colour Book", ["APP_NAME_HD"] = "Colour Book HD" }).Get;
        Assert.Equal(expected, Common.GetAppNameDisplay());
    }

    /// <summary>
    /// An HD at index 0 is left alone; cutting before it would leave an empty name.
    /// </summary>
    [Fact]
    public void GetAppNameDisplay_keeps_an_HD_at_the_start()
    {
        Screen.Set(1920, 1080);
        Common.languageText = _ => "HD Colours";
        Assert.Equal("HD Colours", Common.GetAppNameDisplay());
    }

    [Fact]
    public void Config_strings_default_to_zero()
    {
        Assert.Equal("0", Common.appKeyName);
        Assert.Equal("0", Common.appType);
        // The keyword is present but empty, and Common still reports "0" for it, the same as for
        // an absent key.
        Common.appConfig = new TestConfig(new() { ["APP_TYPE"] = "fillcolor", ["APP_NAME_KEYWORD"] = "" }, "gp");
        Assert.Equal("fillcolor", Common.appType);
        Assert.Equal("0", Common.appKeyName);
        Assert.Equal("gp", Common.GetChannelName());
    }

    [Fact]
    public void Cache_path_is_the_host_cache_plus_AppCache_and_is_created()
    {
        var path = Common.GetCachePath();
        // The last part is joined with a plain slash on every system, so Path.Combine is used just
        // for the first part.
        Assert.Equal(Path.Combine(tempDir, "hostcache") + "/AppCache", path);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void CleanCache_deletes_the_files_but_not_the_folders()
    {
        // Asking for the path also creates the folder, so files can be written there at once.
        var dir = Common.GetCachePath();
        File.WriteAllText(Path.Combine(dir, "a"), "1");
        File.WriteAllText(Path.Combine(dir, "b.json"), "2");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllText(Path.Combine(dir, "sub", "c"), "3");
        Common.CleanCache();
        Assert.Empty(Directory.GetFiles(dir));
        Assert.True(File.Exists(Path.Combine(dir, "sub", "c")));
    }

    [Fact]
    public void CleanCache_without_a_host_cache_does_nothing()
    {
        // This bridge offers no cache folder, so the path is empty. CleanCache has to accept that
        // without logging an error.
        PlatformWrapper.platform = new CommonBridgeNone();
        Assert.Equal("", Common.GetCachePath());
        Common.CleanCache();
        Assert.Empty(Errors);
    }

    [Fact]
    public void Desktop_build_is_a_pc_of_its_os()
    {
        Platform.current = Platform.Desktop();
        Assert.True(Common.isPC);
        Assert.False(Common.isAndroid || Common.isiOS || Common.isWeb || Common.isWinUWP || Common.isMonoPlayer);
        Assert.Equal(OperatingSystem.IsWindows(), Common.isWin);
        Assert.Equal(OperatingSystem.IsMacOS(), Common.isMac);
    }

    [Fact]
    public void Tool_edition_is_chosen_by_the_switch()
    {
        Assert.True(Platform.HasToolSwitch(["--size", "800x600", Platform.ToolSwitch]));
        Assert.False(Platform.HasToolSwitch(["--size", "800x600"]));
        // The tool edition still counts as a PC. The flag is switched off again through the same
        // setter, which shows that it works both ways.
        Common.SetMonoPlayer(true);
        Assert.True(Common.isMonoPlayer);
        Assert.True(Common.isPC);
        Common.SetMonoPlayer(false);
        Assert.False(Common.isMonoPlayer);
    }

    [Fact]
    public void EnableAdSplash_does_nothing_on_Android()
    {
        var host = FakeAndroidHost.Install();
        Common.EnableAdSplash();
        // An empty call list shows that the request does not reach the host at all.
        Assert.Empty(host.Calls);
    }
}

sealed class TestConfig(Dictionary<string, string> values, string channelName) : IAppConfig
{
    /// <summary>
    /// The default is used for a missing key alone; an empty value is returned as it is, which
    /// leaves its handling to Common.
    /// </summary>
    public string GetCommonString(string key, string def) => values.TryGetValue(key, out var v) ? v : def;
    public string channel => channelName;
}
