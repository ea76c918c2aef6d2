/*
 * Checks how a promoted-app list is parsed, how its address is built from stored settings, and how
 * the more-apps pop-over and the home strip load, show and free pictures. Tests that use the
 * network first call Use on the local server and set up its routes, then start the app and open
 * the screen. Answers arrive later, so FramesUntil runs frames until the expected state appears.
 * Served pictures differ in width, which lets a test tell from a texture which app it belongs to.
 * A tap on an app must raise the gate first, and its page is opened after PassGate.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Game.app;
using Game.catalogue;
using Game.screens;
using Game.services;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.services;

/// <summary>The promoted-app lists: reading them, the more-apps pop-over and the app centre strip, against a server on
/// 127.0.0.1.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class AppListTests : ServiceSceneTest
{
    /// <summary>
    /// A new one per test case, so hit counts start at zero. The app does not know its address
    /// until a test calls Use.
    /// </summary>
    readonly AppListServer server = new();

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Parser tests treat this as text; no request is made for it.
    /// </summary>
    const string Pic = "https://example.org/p.png";
    // The app's own identity on the desktop.
    const string OwnPackage = "com.tarvik.colouringbook", OwnName = "Colouring Book";

    /// <summary>
    /// Label, entry, and whether it is kept. The labels matter to the test: those starting with
    /// "this app" and "our name as title" are excused from the error-log check. The package cases
    /// show that our own package and its ".pad" form are dropped, while a mere fragment or
    /// beginning of it is not.
    /// </summary>
    public static TheoryData<string, JsonObject, bool> Entries => new()
    {
        { "a plain entry", AppListServer.Entry("Zoo", Pic), true },
        { "a page on file:", AppListServer.Entry("Zoo", Pic, url: "file:///etc/passwd"), false },
        { "a page on javascript:", AppListServer.Entry("Zoo", Pic, url: "javascript:alert(1)"), false },
        { "a picture on file:", AppListServer.Entry("Zoo", "file:///etc/passwd"), false },
        { "a picture by a packaged path", AppListServer.Entry("Zoo", "ConfigData/app_center/icon_shapes.png"), false },
        { "this app", AppListServer.Entry("Zoo", Pic, package: OwnPackage), false },
        { "this app's tablet edition", AppListServer.Entry("Zoo", Pic, package: OwnPackage + ".pad"), false },
        { "a package that is part of ours", AppListServer.Entry("Zoo", Pic, package: "tarvik.colouringbook"), true },
        { "a package that begins ours", AppListServer.Entry("Zoo", Pic, package: "com.tarvik"), true },
        { "a title that is part of our name", AppListServer.Entry("Book", Pic), true },
        { "our name as title", AppListServer.Entry(OwnName, Pic), false },
        { "no id for this store", AppListServer.Entry("Zoo", Pic, appid: new JsonObject { ["xiaomi"] = "1" }), false },
        { "a blank id", AppListServer.Entry("Zoo", Pic, appid: new JsonObject { ["appstore"] = " " }), false },
        { "a package that is not one", AppListServer.Entry("Zoo", Pic, package: "x;rm -rf /"), false },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Reading_a_downloaded_list_keeps_or_drops_an_entry(string what, JsonObject entry, bool kept)
    {
        // A good second entry shows that dropping the first does not lose the rest of the list.
        var other = AppListServer.Entry("Other", Pic);
        // A JSON node can have one parent only, so the shared theory entry is cloned before it
        // goes into an array.
        var data = Encoding.UTF8.GetBytes(new JsonObject { ["app"] = new JsonArray(entry.DeepClone(), other) }.ToJsonString());
        var list = new List<ItemInfo>();
        Assert.True(MoreAppParser.parserJson(data, list), what);
        // The call succeeds even when an entry is dropped: a kept "Zoo" gives Zoo, Other and a
        // dropped one gives Other alone.
        Assert.Equal(kept ? new[] { (string)entry["title"]!, "Other" } : new[] { "Other" }, list.Select(i => i.title));
        var got = list[0];
        if (kept)
        {
            Assert.Equal((string)entry["pic"]!, got.pic);
            Assert.Equal("About " + entry["title"], got.description);
            Assert.Equal(got.title, got.artist);
            // Entry writes the same package for both platforms, so this shows that the id is the
            // package and not the store id.
            Assert.Equal((string)entry["PACKAGE"]!["ios"]!, got.id);
        }
        // A dropped entry says why, unless it is this app.
        if (!kept && !what.StartsWith("this app", StringComparison.Ordinal) && what != "our name as title")
            Assert.Contains(Errors, e => e.StartsWith("MoreAppParser: entry 0 left out", StringComparison.Ordinal));
    }

    /// <summary>
    /// Cut-off JSON, an array as root, "app" as a number, "app" given twice, and an empty body.
    /// Unlike a bad entry, these fail the whole list and leave the target list empty.
    /// </summary>
    [Theory]
    [InlineData("{\"app\": [")]
    [InlineData("[]")]
    [InlineData("{\"app\": 3}")]
    [InlineData("{\"app\": [], \"app\": []}")]
    [InlineData("")]
    public void A_list_that_is_not_one_is_refused_and_logged(string body)
    {
        var list = new List<ItemInfo>();
        Assert.False(MoreAppParser.parserJson(Encoding.UTF8.GetBytes(body), list));
        Assert.Empty(list);
        Assert.Contains(Errors, e => e.StartsWith("MoreAppParser: the list", StringComparison.Ordinal));
    }

    /// <summary>
    /// A trailing slash is dropped and a bare host gets https. Plain http is refused for
    /// store.example.org but accepted for 127.0.0.1. A malformed sign such as "abc&amp;x=1", or a
    /// time as short as "17", switches the address off instead of being left out of it.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "")]
    [InlineData("https://store.example.org/", "", "", "https://store.example.org/AppCenter/applist_moreapp_kids.json")]
    [InlineData("store.example.org", "0123456789abcdef0123456789ABCDEF", "1700000000",
        "https://store.example.org/AppCenter/applist_moreapp_kids.json?sign=0123456789abcdef0123456789ABCDEF&t=1700000000")]
    [InlineData("http://store.example.org", "", "", "")]
    [InlineData("http://127.0.0.1:8080", "", "", "http://127.0.0.1:8080/AppCenter/applist_moreapp_kids.json")]
    [InlineData("https://store.example.org", "abc&x=1", "1700000000", "")]
    [InlineData("https://store.example.org", "0123456789abcdef0123456789abcdef", "17", "")]
    public void The_list_address_comes_from_the_storage_setting_and_is_off_when_it_is_blank_or_unusable(
        string host, string sign, string time, string expected)
    {
        SettingsStore.main.SetString(AppCenterUrls.KEY_APP_CENTER_HOST, host);
        SettingsStore.main.SetString(AppCenterUrls.KEY_APP_CENTER_SIGN, sign);
        SettingsStore.main.SetString(AppCenterUrls.KEY_APP_CENTER_TIME, time);
        Assert.Equal(expected, AppCenterUrls.urlMoreApps);
    }

    [Fact]
    public void Shipped_settings_fetch_nothing_and_the_strip_shows_the_packaged_apps()
    {
        StartApp();
        Assert.Equal("", AppCenterUrls.urlMoreApps);
        Assert.Equal("", AppCenterUrls.urlHomeStrip);
        Assert.Equal("", AppCenterUrls.urlAdList);
        var strip = ShowStrip();
        // The strip has three buttons though the packaged list holds four apps, so three icons are
        // all there is to wait for.
        FramesUntil(() => Enumerable.Range(0, 3).All(i => strip.IconOf(i) != null));
        Assert.Equal(4, strip.listApp.Count);
        Assert.All(strip.listApp, a => Assert.StartsWith("https://example.org/", a.url));
        // Packaged entries carry file: pictures, which the parser turns down in a downloaded list.
        Assert.All(strip.listApp, a => Assert.StartsWith("file:", a.pic));
        Assert.Equal(new[] { 256, 256, 256 }, Enumerable.Range(0, 3).Select(i => strip.IconOf(i)!.width));
        Assert.Empty(server.http.Targets);
    }

    // ---------- more apps ----------

    const string MorePath = AppCenterUrls.PATH_MOREAPP_KIDS;

    /// <summary>
    /// Picture widths are 40, 50, 60 and so on by index. slowFirstMs delays app 0's picture alone,
    /// so the others can overtake it.
    /// </summary>
    JsonObject[] ServeApps(int n, int slowFirstMs = 0)
    {
        var apps = Enumerable.Range(0, n)
            .Select(i => AppListServer.Entry("App" + i, server.Pic("app" + i, 40 + 10 * i, 30, i == 0 ? slowFirstMs : 0))).ToArray();
        server.List(MorePath, apps);
        return apps;
    }

    /// <summary>
    /// Returns after one frame, when the list may still be on its way; callers wait for listApp to
    /// fill.
    /// </summary>
    UIMoreAppController ShowMoreApps()
    {
        MoreViewController.main.Show(null, null);
        Frame();
        return MoreViewController.main.ui!;
    }

    /// <summary>
    /// Skips cells that have no app, such as the spare place in the last row when three apps stand
    /// two to a row.
    /// </summary>
    List<UIMoreAppCellItem> Cells(UIMoreAppController ui) =>
        ui.sceneObject.GetComponentsInChildren<UIMoreAppCellItem>().Where(c => c.shownApp != null).ToList();

    [Fact]
    public void The_more_apps_pop_over_lists_the_apps_with_their_pictures_and_a_tap_passes_the_gate_to_the_page()
    {
        server.Use();
        ServeApps(3);
        StartApp();
        var ui = ShowMoreApps();
        FramesUntil(() => ui.listApp.Count == 3 && Cells(ui).Count == 3 && Cells(ui).All(c => c.shownPicture != null));
        Assert.Equal(Language.main.GetString("STR_APPCENTER"), ui.textTitle!.text);
        // Landscape: two apps a row.
        Assert.Equal(2, ui.tableView!.numberOfRows);
        foreach (var c in Cells(ui))
        {
            Assert.Same(ui.listApp[c.index], c.shownApp);
            Assert.Equal(40 + 10 * c.index, c.shownPicture!.width);
            Assert.False(c.textTitle!.sceneObject.activeSelf);
        }
        Tap("MoreAppItem1");
        Seconds(AnimateButton.CLICK_DELAY + 0.05f);
        Assert.NotNull(gate);
        // The gate is told which item was tapped, here index 1 for MoreAppItem1.
        Assert.Equal(1, ParentGateViewController.main.index);
        Assert.Empty(opened);
        PassGate();
        Assert.Equal(new[] { "https://example.org/app1" }, opened);
        // Portrait: one a row; the back key closes the list.
        Resize(800, 1280);
        Assert.Equal(3, ui.tableView.numberOfRows);
        PressBack();
        Assert.False(MoreViewController.main.isActive);
    }

    [Fact]
    public void A_late_picture_never_lands_in_a_cell_that_moved_on_to_another_app_and_let_go_pictures_are_freed()
    {
        server.Use();
        ServeApps(3, slowFirstMs: 700);
        StartApp();
        var ui = ShowMoreApps();
        // Stops at the moment the two quick pictures are in and the delayed one is not. The Single
        // call below depends on exactly one cell still waiting.
        FramesUntil(() => ui.listApp.Count == 3 && Cells(ui).Count(c => c.shownPicture != null) == 2);
        var slow = Cells(ui).Single(c => c.shownPicture == null);
        Assert.Same(ui.listApp[0], slow.shownApp);
        // A cell whose row scrolls away lets go of its picture.
        var other = Cells(ui).First(c => c.shownPicture != null);
        var freed = other.shownPicture!;
        // Called directly in place of scrolling. The cell owns its picture, so letting go must
        // dispose the texture and clear the reference.
        other.PrepareForReuse();
        Assert.True(freed.isDisposed);
        Assert.Null(other.shownPicture);
        // The slow cell is reused for app 2 while app 0's picture is still on its way; that picture must not land.
        slow.PrepareForReuse();
        // The index has to be set first, because UpdateItem uses it to choose the app from the
        // list.
        slow.index = 2;
        slow.UpdateItem(ui.listApp);
        FramesUntil(() => slow.shownPicture != null);
        // Gives app 0's delayed answer more time to arrive, so a wrong landing would show in the
        // checks below.
        Seconds(1f);
        Assert.Same(ui.listApp[2], slow.shownApp);
        // App 2's picture is 40 + 10 * 2 = 60 wide; a width of 40 would mean that app 0's had
        // landed here.
        Assert.Equal(60, slow.shownPicture!.width);
        Assert.Equal(1, server.Hits(ui.listApp[0].pic!));
        // A reload hands every cell its app again and frees what they showed.
        var shown = Cells(ui).Where(c => c.shownPicture != null).Select(c => c.shownPicture!).ToList();
        ui.tableView!.ReloadData();
        // Checked without running a frame, so the reload itself has to free the old pictures.
        Assert.All(shown, t => Assert.True(t.isDisposed));
        FramesUntil(() => Cells(ui).Count == 3 && Cells(ui).All(c => c.shownPicture != null));
        foreach (var c in Cells(ui)) Assert.Equal(40 + 10 * c.index, c.shownPicture!.width);
    }

    [Fact]
    public void A_list_that_does_not_come_leaves_the_pop_over_empty()
    {
        server.Use();
        server.Raw(MorePath, "{ broken");
        StartApp();
        var ui = ShowMoreApps();
        FramesUntil(() => server.http.Hits(MorePath) == 1);
        // The answer is read off the main thread: wait for its verdict, not for a fixed time.
        FramesUntil(() => Errors.Any(e => e.Contains("not valid JSON", StringComparison.Ordinal)));
        // Runs on after the error was logged, so anything wrongly added to the list would have
        // time to appear.
        Seconds(0.3f);
        Assert.Empty(ui.listApp);
        Assert.Equal(0, ui.tableView!.numberOfRows);
        Assert.Contains(Errors, e => e.Contains("not valid JSON", StringComparison.Ordinal));
    }

    // ---------- the app centre strip ----------

    const string StripPath = AppCenterUrls.PATH_HOME_KIDS;

    /// <summary>
    /// Opens the strip through the "appcenter" demo and finds it under the home's view, so StartApp
    /// must have run. Its icons may still be loading on return.
    /// </summary>
    UIHomeAppCenter ShowStrip()
    {
        Assert.True(ServiceDemos.Open("appcenter"));
        Frame();
        return HomeViewController.main.view!.sceneObject.GetComponentInChildren<UIHomeAppCenter>()!;
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void The_strip_shows_up_to_three_apps_and_hides_the_buttons_it_has_no_app_for(int apps, int shown)
    {
        server.Use();
        server.List(StripPath, Enumerable.Range(0, apps).Select(i => AppListServer.Entry("App" + i, server.Pic("s" + i, 30 + i, 30))).ToArray());
        StartApp();
        var strip = ShowStrip();
        // With no apps the icon condition is true at once, so the count of three picture requests
        // is what shows that the list has been handled. It reaches three even when there are fewer
        // apps.
        FramesUntil(() => strip.listHttpReqImage.Count == 3 && Enumerable.Range(0, shown).All(i => strip.IconOf(i) != null));
        Assert.True(strip.isShown);
        for (int i = 0; i < 3; i++)
        {
            var b = strip.buttons[i]!;
            Assert.Equal(i < shown, b.sceneObject.activeSelf);
            if (i < shown)
            {
                Assert.Equal(30 + i, strip.IconOf(i)!.width);
                Assert.Equal(1f, b.color.a);
            }
        }
        // The fourth app has no button, so its picture must not be requested.
        Assert.Equal(0, server.Hits(server.baseUrl + "/pic/s3.png"));
        // A tap past the list (a hidden button, a list that shrank) does nothing.
        strip.OnClickBtnAppIcon(2 + (apps == 5 ? 3 : 0));
        Frame();
        Assert.Null(gate);
        if (shown < 2) return;
        Tap("BtnAppIcon1");
        Assert.NotNull(gate);
        PassGate();
        Assert.Equal(new[] { "https://example.org/app1" }, opened);
    }

    [Fact]
    public void The_strip_stays_hidden_and_fetches_nothing_before_the_store_check_has_finished()
    {
        // The server is set up and has a list to give, so the silence below comes from the
        // unfinished store check and not from a missing address.
        server.Use();
        server.List(StripPath, AppListServer.Entry("App0", server.Pic("s0", 30, 30)));
        StartApp(checkFinished: false);
        var strip = ShowStrip();
        Seconds(0.3f);
        Assert.False(strip.isShown);
        Assert.Empty(server.http.Targets);
    }

    /// <summary>
    /// One case fails by its status, the other by a body that does not parse; both must lead to the
    /// same packaged list.
    /// </summary>
    [Theory]
    [InlineData(404, "[]")]
    [InlineData(200, "{ broken")]
    public void The_strip_falls_back_to_the_packaged_list_when_the_storage_fails(int status, string body)
    {
        server.Use();
        server.Raw(StripPath, body, status);
        StartApp();
        var strip = ShowStrip();
        FramesUntil(() => strip.IconOf(0) != null);
        Assert.Equal(4, strip.listApp.Count);
        Assert.Equal("https://example.org/apps/shapes", strip.listApp[0].url);
    }

    /// <summary>
    /// The served files are tiny and hold just a header, so the refusal has to come from the
    /// declared size. 4097 x 16 is a mere 65,552 pixels, which shows that one overlong side is
    /// enough.
    /// </summary>
    [Fact]
    public void A_picture_whose_header_is_too_large_is_refused_and_its_button_stays_clear()
    {
        server.Use();
        server.List(StripPath,
            AppListServer.Entry("App0", server.Pic("s0", 30, 30)),
            AppListServer.Entry("App1", server.HeaderOnly("huge", 5000, 5000)),
            AppListServer.Entry("App2", server.HeaderOnly("wide", 4097, 16)));
        StartApp();
        var strip = ShowStrip();
        FramesUntil(() => strip.IconOf(0) != null && Errors.Count(e => e.Contains("NetPicture: refused", StringComparison.Ordinal)) == 2);
        Assert.Null(strip.IconOf(1));
        Assert.Null(strip.IconOf(2));
        // Full transparency marks a button whose picture never came; with a picture its alpha is
        // 1.
        Assert.Equal(0f, strip.buttons[1]!.color.a);
        Assert.Contains(Errors, e => e.Contains("refused 5000x5000", StringComparison.Ordinal));
    }
}
