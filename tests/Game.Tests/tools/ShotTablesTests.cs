/*
 * Checks the lookups that decide which devices the store tool captures, how large the preview
 * window is, what each page shows and where each file goes. Everything is computed from numbers
 * and strings: the paths start at a made-up root and the tests create no folder. Most cases fetch
 * an entry of the shared device list with Find and hand it to ShotFolders, ScreenShotConfig or
 * ScreenDeviceInfo. The matching and selection tests pass a whole list, since the answer depends
 * on the other entries in it.
 */
using Game.app;
using Game.tools;

namespace Game.Tests.tools;

/// <summary>The store tool's tables without a window: the device list, preview window sizes, pages, file and folder
/// names, the device lists of the command line and the main device each converted device is made from.</summary>
public sealed class ShotTablesTests
{
    /// <summary>
    /// One list for the whole class. The expected indices and counts hold only while its entries
    /// are neither added to, removed nor reordered.
    /// </summary>
    static readonly List<ShotDeviceInfo> All = new ScreenDeviceInfo().listDevice;
    const int CN = Language.LANGUAGE_CHINESE, EN = Language.LANGUAGE_ENGLISH;

    /// <summary>
    /// Single throws when nothing fits and also when two entries fit, so each lookup proves that
    /// these five values identify a device. The HD flag is needed: there are two Chinese icon
    /// entries of 1024 x 1024.
    /// </summary>
    static ShotDeviceInfo Find(string name, int w, int h, int lan, bool hd = false) =>
        All.Single(d => d.name == name && d.width == w && d.height == h && d.lan == lan && d.isIconHd == hd);

    [Fact]
    public void The_device_list_has_34_entries_in_table_order_with_consecutive_indices()
    {
        Assert.Equal(34, All.Count);
        // The index of an entry equals its position in the list.
        Assert.Equal(Enumerable.Range(0, 34), All.Select(d => d.index));
        var counts = All.GroupBy(d => d.name).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<string, int>
        {
            ["ipadpro"] = 4, ["iphone_6_5"] = 4, ["iphone"] = 4, ["ipad"] = 4, ["1080p"] = 4, ["480p"] = 4,
            ["weibo"] = 2, ["copyright"] = 2, ["icon"] = 2, ["ad"] = 4,
        }, counts);
        // Distinct yields names as they first appear, so this fixes the order of the groups; the
        // dictionary comparison above does not look at order.
        Assert.Equal(["ipadpro", "iphone_6_5", "iphone", "ipad", "1080p", "480p", "weibo", "copyright", "icon", "ad"], All.Select(d => d.name).Distinct());
        // Both orientations: upright in each language, then lying in each.
        Assert.Equal(new[] { (2048, 2732, CN), (2048, 2732, EN), (2732, 2048, CN), (2732, 2048, EN) },
            All.Where(d => d.name == "ipadpro").Select(d => (d.width, d.height, d.lan)));
        // The icon and copyright pages: Chinese only, the phone, then the tablet variant.
        foreach (var name in new[] { "icon", "copyright" })
            Assert.Equal(new[] { (CN, false), (CN, true) }, All.Where(d => d.name == name).Select(d => (d.lan, d.isIconHd)));
        // Two sizes, each in Chinese and then English; both are wider than they are high.
        Assert.Equal(new[] { (1024, 500, CN), (1024, 500, EN), (1080, 480, CN), (1080, 480, EN) },
            All.Where(d => d.name == "ad").Select(d => (d.width, d.height, d.lan)));
        // The entries that are not main are those made by conversion from another device's
        // pictures, as the matching tests below show.
        Assert.Equal(["ipad", "1080p"], All.Where(d => !d.isMain).Select(d => d.name).Distinct());
    }

    /// <summary>
    /// The size is scaled to fit 1920 x 1080 and fractions are cut off: 1242 * 1080 / 2208 = 607.5
    /// gives 607. The height usually decides. For 1024 x 500 a height of 1080 would need a width of
    /// 2211, so the width decides and 500 * 1920 / 1024 = 937.5 gives 937. Small devices are
    /// enlarged, 800 x 480 by 2.25.
    /// </summary>
    [Theory]
    [InlineData(1242, 2208, 607, 1080)]
    [InlineData(2208, 1242, 1920, 1080)]
    [InlineData(2732, 2048, 1440, 1080)]
    [InlineData(2048, 2732, 809, 1080)]
    [InlineData(800, 480, 1800, 1080)]
    [InlineData(1024, 500, 1920, 937)]
    [InlineData(1920, 1080, 1920, 1080)]
    public void The_preview_window_fits_a_full_HD_desktop_in_whole_pixels(int w, int h, int ww, int wh) =>
        Assert.Equal((ww, wh), ScreenDeviceInfo.WindowSizeFor(w, h));

    [Theory]
    [InlineData("icon", 1)]
    [InlineData("ad", 1)]
    [InlineData("copyright", 1)]
    [InlineData("copyright_hd", 1)]
    [InlineData("ipadpro", 5)]
    [InlineData("weibo", 5)]
    [InlineData("1080p", 5)]
    public void Page_totals(string name, int total) => Assert.Equal(total, ScreenShotConfig.PageTotal(new ShotDeviceInfo { name = name }));

    [Fact]
    public void The_five_pages_are_two_games_the_level_picker_the_home_screen_and_a_third_game()
    {
        // An ordinary device stands for the five-page kind; the page index picks the kind in this
        // fixed order, with the home screen at index 3.
        var dev = Find("iphone", 1242, 2208, EN);
        Assert.Equal(new[] { ScreenShotConfig.PageKind.Game0, ScreenShotConfig.PageKind.Game1, ScreenShotConfig.PageKind.LevelPicker,
            ScreenShotConfig.PageKind.Home, ScreenShotConfig.PageKind.Game2 }, Enumerable.Range(0, 5).Select(i => ScreenShotConfig.KindOf(dev, i)));
        // For the one-page devices the name decides: index 0 is their own page and not the first
        // game.
        Assert.Equal(ScreenShotConfig.PageKind.Icon, ScreenShotConfig.KindOf(Find("icon", 1024, 1024, CN, hd: true), 0));
        Assert.Equal(ScreenShotConfig.PageKind.AdHome, ScreenShotConfig.KindOf(Find("ad", 1080, 480, EN), 0));
        Assert.Equal(ScreenShotConfig.PageKind.CopyRight, ScreenShotConfig.KindOf(Find("copyright", 750, 1334, CN), 0));
    }

    /// <summary>
    /// The columns are name, width, height, language, HD flag, page and expected path. Pages count
    /// from 0 but file names from 1, so page 4 is 5.jpg. Upright captures go under shu and lying
    /// ones under heng. Both ad sizes share a folder, so their names carry the size; the HD
    /// variants keep the file name and get a folder of their own. Icons go below ResourceData, the
    /// rest below ProjectOutPut.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, int, string> Files => new()
    {
        { "iphone_6_5", 1242, 2688, EN, false, 0, "ProjectOutPut/fillcolor/colouringbook/screenshot/shu/en/iphone_6_5/1.jpg" },
        { "ipadpro", 2732, 2048, CN, false, 4, "ProjectOutPut/fillcolor/colouringbook/screenshot/heng/cn/ipadpro/5.jpg" },
        { "weibo", 450, 300, EN, false, 2, "ProjectOutPut/fillcolor/colouringbook/screenshot/heng/en/weibo/3.jpg" },
        { "ad", 1024, 500, CN, false, 0, "ProjectOutPut/fillcolor/colouringbook/ad/cn/ad_home_1024x500.png" },
        { "ad", 1080, 480, EN, false, 0, "ProjectOutPut/fillcolor/colouringbook/ad/en/ad_home_1080x480.png" },
        { "icon", 1024, 1024, CN, false, 0, "ResourceData/fillcolor/colouringbook/icon/icon.jpg" },
        { "icon", 1024, 1024, CN, true, 0, "ResourceData/fillcolor/colouringbook/iconhd/icon.jpg" },
        { "copyright", 750, 1334, CN, false, 0, "ProjectOutPut/fillcolor/colouringbook/copyright/huawei.png" },
        { "copyright", 750, 1334, CN, true, 0, "ProjectOutPut/fillcolor/colouringbook/copyrighthd/huawei.png" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_capture_has_its_folder_and_name(string name, int w, int h, int lan, bool hd, int page, string expected)
    {
        // Only a prefix for comparing paths; the test neither creates it nor needs it to exist.
        var root = Path.Combine(Path.GetTempPath(), "cb-shot-root");
        var f = new ShotFolders(root, "fillcolor", "colouringbook");
        Assert.Equal(Path.Combine(root, expected), f.CapturePath(Find(name, w, h, lan, hd), page));
    }

    [Fact]
    public void A_converted_device_also_gets_a_png_copy_in_its_folder()
    {
        var root = Path.Combine(Path.GetTempPath(), "cb-shot-root");
        var f = new ShotFolders(root, "fillcolor", "colouringbook");
        // The copy goes into a png folder inside the device's own folder and is numbered like the
        // other captures: page 1 gives 2.png.
        Assert.Equal(Path.Combine(root, "ProjectOutPut/fillcolor/colouringbook/screenshot/heng/cn/ipad/png/2.png"),
            f.ConvertedPngPath(Find("ipad", 2048, 1536, CN), 1));
    }

    /// <summary>
    /// Two kinds of refusal with different messages. A part that is empty, blank or "0" counts as
    /// not set and the message names that part. A part that is set but climbs, holds a slash or has
    /// spaces as in "fill color " is "no folder name".
    /// </summary>
    [Theory]
    [InlineData("", "fillcolor", "colouringbook", "no developer root")]
    [InlineData("R", "", "colouringbook", "app type")]
    [InlineData("R", "fillcolor", " ", "app key name")]
    [InlineData("R", "0", "colouringbook", "app type")]
    [InlineData("R", "fillcolor", "..", "no folder name")]
    [InlineData("R", "../..", "colouringbook", "no folder name")]
    [InlineData("R", "fillcolor", "a/b", "no folder name")]
    [InlineData("R", "fill color ", "colouringbook", "no folder name")]
    public void Folders_with_a_part_that_is_not_set_or_no_plain_name_write_nowhere(string root, string type, string key, string why)
    {
        // "R" stands for a usable root, because attribute arguments must be constants and the temp
        // path is known only at run time.
        var f = new ShotFolders(root == "R" ? Path.Combine(Path.GetTempPath(), "cb-shot-root") : root, type, key);
        Assert.False(f.isUsable);
        Assert.Contains(why, f.problem);
        // Paths come back empty rather than half built, so a caller that skipped isUsable gets no
        // path into some parent folder.
        Assert.Equal("", f.outputRoot);
        Assert.Equal("", f.CapturePath(All[0], 0));
    }

    /// <summary>
    /// The shape is the ratio of width to height. ipad has 2048 / 1536 = 1.3333 and ipadpro 2732 /
    /// 2048 = 1.3340, near enough; 1920 / 1080 and 2208 / 1242 are both exactly 16 : 9. For the
    /// upright 1080p the 480p entry, 480 / 800 = 0.6, is not far off either, but iphone with the
    /// very same ratio has to be the answer.
    /// </summary>
    public static TheoryData<string, int, int, int, string?, int, int> Matches => new()
    {
        // converted device → the main device it is made from (null: none)
        { "ipad", 2048, 1536, CN, "ipadpro", 2732, 2048 },
        { "ipad", 2048, 1536, EN, "ipadpro", 2732, 2048 },
        { "ipad", 1536, 2048, EN, "ipadpro", 2048, 2732 },
        { "1080p", 1920, 1080, EN, "iphone", 2208, 1242 },
        { "1080p", 1920, 1080, CN, "iphone", 2208, 1242 },
        // 0.5625 against 0.4621 is 0.1004 apart: not iphone_6_5 but iphone.
        { "1080p", 1080, 1920, CN, "iphone", 1242, 2208 },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_converted_device_is_made_from_a_main_device_of_its_shape_language_and_orientation(
        string name, int w, int h, int lan, string? from, int fw, int fh)
    {
        var dev = Find(name, w, h, lan);
        var main = ScreenDeviceInfo.FindMainDevice(All, dev);
        Assert.NotNull(main);
        // The language must be that of the converted device, and the source must itself be a main
        // device, so no conversion starts from a converted picture.
        Assert.Equal((from, fw, fh, lan, true), (main!.name, main.width, main.height, main.lan, main.isMain));
    }

    /// <summary>
    /// Each entry in the list is a near miss for one of the calls: right in shape, but wrong in
    /// language, in orientation or in its number of pages. A null result therefore shows that this
    /// one rule was applied.
    /// </summary>
    [Fact]
    public void Matching_never_takes_another_language_or_orientation_or_a_one_page_device()
    {
        // Only a Chinese lying main device has the shape: an English device finds none, nor does an upright one.
        var cnOnly = new List<ShotDeviceInfo>
        {
            new() { name = "ipadpro", width = 2732, height = 2048, lan = CN, isMain = true },
            new() { name = "copyright", width = 750, height = 1334, lan = EN, isMain = true },
            new() { name = "square", width = 1001, height = 1000, lan = CN, isMain = true },
        };
        // 2732 x 2048 would fit 2048 x 1536, but it is Chinese and the request is English. The
        // only English entry is upright.
        Assert.Null(ScreenDeviceInfo.FindMainDevice(cnOnly, new ShotDeviceInfo { name = "ipad", width = 2048, height = 1536, lan = EN }));
        // Nearly square: the ratios are 0.002 apart, but one lies and the other stands.
        Assert.Null(ScreenDeviceInfo.FindMainDevice(cnOnly, new ShotDeviceInfo { name = "ipad", width = 1000, height = 1001, lan = CN }));
        // The copyright page has the shape of an upright 1080p (0.5622) but one page only.
        Assert.Null(ScreenDeviceInfo.FindMainDevice(cnOnly, new ShotDeviceInfo { name = "1080p", width = 1080, height = 1920, lan = EN }));
    }

    /// <summary>
    /// Commas separate the entries and colons separate a name from its filters, which may come in
    /// either order; "shu" and "portrait" both pick the upright device. A filter left out lets both
    /// values through, so "ipad:heng" yields two languages. Spaces around an entry do not matter.
    /// The expected devices are packed into one string with "|" between them.
    /// </summary>
    [Theory]
    [InlineData("480p:shu:en", "480p 480x800 en")]
    [InlineData("480p:en:portrait", "480p 480x800 en")]
    [InlineData("ipad:heng", "ipad 2048x1536 cn (converted)|ipad 2048x1536 en (converted)")]
    [InlineData("icon", "icon 1024x1024 cn|icon 1024x1024 cn hd")]
    [InlineData(" weibo:cn , ad:en ", "weibo 450x300 cn|ad 1024x500 en|ad 1080x480 en")]
    public void A_device_list_picks_devices_by_name_orientation_and_language_in_list_order(string list, string expected) =>
        Assert.Equal(expected.Split('|'), ScreenDeviceInfo.Select(All, list, out _)!.Select(d => d.ToString()));

    /// <summary>
    /// An unknown filter word gets its own message. "weibo:shu" is made of known words, but weibo
    /// exists only lying (450 x 300), so the combination matches nothing and is refused like an
    /// unknown name.
    /// </summary>
    [Theory]
    [InlineData("tablet", "names no device")]
    [InlineData("ipad:sideways", "no orientation")]
    [InlineData("weibo:shu", "names no device")]
    public void A_device_list_that_names_nothing_is_refused(string list, string why)
    {
        // Refusal is a null list plus a message, not an empty list.
        Assert.Null(ScreenDeviceInfo.Select(All, list, out var error));
        Assert.Contains(why, error);
    }
}
