/*
 * Plays the online picture screens as a user would: from the home button to the categories, to the
 * pictures of one category and on to the game screen. ServeCategories and ServePictures set the
 * server's answers, Start brings up the app, and OpenCategories and OpenPictures walk to a screen
 * and step frames until its list has loaded. Pictures in the cells load after the list, so tests
 * that look at them wait separately. A tap on a picture hands over to OwnPictureOpener, which is
 * finished when isBusy turns false.
 */
using System.Text;
using Engine.UI;
using Game.catalogue;
using Game.colouring;
using Game.net;
using Game.screens;
using Game.Tests.Support;
using Game.ui;
using static Game.Tests.colouring.OwnPictureFixtures;

namespace Game.Tests.net;

/// <summary>The online picture screens in the app, frame by frame, against a local server: the way in from the home
/// screen, the grids, the empty state with its retry, the pictures in their cells, and a picture opened for colouring.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class NetImageScreenTests : AppHarness
{
    /// <summary>
    /// The first category's cid contains &amp; and =, so opening it also tests the escaping.
    /// </summary>
    const string Categories = """{"items":[{"cat":"Animals","cid":"a&b=c"},{"cat":"Sea","cid":"7"},{"cat":"Toys","cid":"8"}]}""";

    /// <summary>
    /// Calling it again replaces the answer, which is how the retry tests turn a failure into a
    /// list.
    /// </summary>
    void ServeCategories(int status = 200, string body = Categories) =>
        server.Route(NetImageUrls.URL_IMAGE_SORT_360_KIDS, new LocalHttpServer.Reply(status, Encoding.UTF8.GetBytes(body)));

    /// <summary>A picture list of the pictures at these paths of the server, "p0", "p1", … by id.</summary>
    void ServePictures(params string[] paths)
    {
        // The JSON is joined by hand without escaping, so the paths must not contain quotes or
        // backslashes.
        var data = string.Join(",", paths.Select((p, i) => "{\"id\":\"p" + i + "\",\"url\":\"" + server.Url(p) + "\",\"utag\":\"Picture " + i + "\"}"));
        server.RoutePath("/index.php", LocalHttpServer.Reply.Text(200, "{\"total\":" + paths.Length + ",\"data\":[" + data + "]}"));
    }

    UINetImage OpenCategories()
    {
        // Needs the home screen in front and both addresses set, as the button is absent
        // otherwise.
        var entry = scene.FindTopmostVisible(UINetImageEntry.NAME)?.GetComponent<UINetImageEntry>();
        Assert.NotNull(entry);
        entry.OnClickBtnNetImage();
        Frame(2);
        Assert.Same(NetImageViewController.main, Top);
        var ui = NetImageViewController.main.ui!;
        // Loading also ends when the list fails, so callers have to check isEmptyShown or the
        // cells themselves.
        FramesUntil(() => !ui.isLoading);
        return ui;
    }

    UINetImageList OpenPictures(int category = 0)
    {
        // Goes on from the category screen if it is already in front, and otherwise walks there
        // from the home screen first.
        var sort = Top == NetImageViewController.main ? NetImageViewController.main.ui! : OpenCategories();
        CellAt(sort, category).OnItemClick();
        Frame(2);
        Assert.Same(NetImageListViewController.main, Top);
        var ui = NetImageListViewController.main.ui!;
        FramesUntil(() => !ui.isLoading);
        return ui;
    }

    [Theory]
    [InlineData(true, 1280, 800)]
    [InlineData(true, 480, 800)]
    [InlineData(false, 1280, 800)]
    public void The_home_has_the_online_pictures_button_in_its_row_exactly_when_their_addresses_are_set(bool online, int w, int h)
    {
        Start(online, w, h);
        Frame(2);
        var button = scene.FindTopmostVisible(UINetImageEntry.NAME);
        Assert.Equal(online, button != null);
        // With the feature off, not even a category list may be asked for in the background.
        if (!online) Assert.Empty(server.Targets);
        if (button == null) return;
        // One of the row's buttons, after the saved paintings, as large as the others and clear of each of them.
        var home = (UIHomeFillColor1)HomeViewController.main.uiHome!;
        // Hidden children are left out, so the index is the button's place among those the user
        // sees.
        var row = home.objLayoutBtn!.children.Where(c => c.activeSelf).ToList();
        Assert.Equal(UINetImageEntry.ROW_INDEX, row.IndexOf(button));
        Assert.Same(home.btnHistory!.sceneObject, row[0]);
        var r = button.rectTransform.worldRect;
        foreach (var other in row.Where(o => o != button))
        {
            var o = other.rectTransform.worldRect;
            Assert.Equal(o.width, r.width, 0.01f);
            // Two rectangles are clear of each other when one ends before the other begins on at
            // least one axis. Shared edges pass: 0 to 100 and 100 to 200 do not overlap.
            Assert.True(r.xMax <= o.xMin || o.xMax <= r.xMin || r.yMax <= o.yMin || o.yMax <= r.yMin, "over " + other.name);
        }
        var window = home.rectTransform.worldRect;
        // All four edges are checked, because the narrow 480 x 800 window can push a button out on
        // any side.
        Assert.True(r.xMin >= window.xMin && r.xMax <= window.xMax && r.yMin >= window.yMin && r.yMax <= window.yMax, "off the window");
        var play = home.btnPlay!.rectTransform.worldRect;
        Assert.True(r.xMax <= play.xMin || play.xMax <= r.xMin || r.yMax <= play.yMin || play.yMax <= r.yMin, "over the play button");
    }

    [Fact]
    public void The_categories_show_as_titled_cells_and_one_opens_its_pictures_with_its_category_escaped()
    {
        ServeCategories();
        // Both lists are served before the app starts, as the screens ask for them as soon as they
        // open.
        ServePictures("/a.png", "/b.png");
        server.Route("/a.png", new LocalHttpServer.Reply(200, RingPng(64, 48)));
        server.Route("/b.png", new LocalHttpServer.Reply(200, RingPng(48, 64)));
        Start();
        var sort = OpenCategories();
        Assert.False(sort.isEmptyShown);
        var cells = Cells(sort).Cast<UINetImageCellItem>().ToList();
        Assert.Equal(["Animals", "Sea", "Toys"], cells.Select(c => c.textTitle!.text).ToList());
        Assert.All(cells, c => Assert.Equal(UINetImageCellItem.TAG_IMAGE_SORT, c.tagValue));
        // Cells are named by their position in the list, starting at 0.
        Assert.Equal(["NetSortCell0", "NetSortCell1", "NetSortCell2"], cells.Select(c => c.sceneObject.name).ToList());

        var list = OpenPictures();
        Assert.Contains("/index.php?%20c=WallPaper&a=getAppsByCategory&cid=a%26b%3Dc&start=0&count=96&from=360chrome", server.Targets);
        Assert.Equal("Animals", list.textTitle!.text);
        // The list has loaded by now, but its pictures come one by one. The loader has to have
        // nothing pending and every cell has to have its picture.
        FramesUntil(() => list.thumbnails!.pendingCount == 0 && Cells(list).All(c => ((UINetImageCellItem)c).hasPicture));
        var pics = Cells(list).Cast<UINetImageCellItem>().ToList();
        Assert.Equal([server.Url("/a.png"), server.Url("/b.png")], pics.Select(c => c.pictureKey).ToList());
        // The two pictures are 64 x 48 and 48 x 64, so a swap between the cells would show in the
        // size.
        Assert.Equal((64f, 48f), (pics[0].imageBg!.sprite!.rect.width, pics[0].imageBg!.sprite!.rect.height));
        Assert.All(pics, c => Assert.False(c.viewLoading!.sceneObject.activeSelf));
        // Back to the categories, and back home.
        list.OnClickBtnBack();
        Frame(2);
        Assert.Same(NetImageViewController.main, Top);
        NetImageViewController.main.ui!.OnClickBtnBack();
        Frame(2);
        Assert.Same(HomeViewController.main, Top);
    }

    /// <summary>
    /// The first row sends a perfectly good list with status 500, so the status alone decides. An
    /// empty list is valid JSON but leads to the same empty state as a failure.
    /// </summary>
    public static TheoryData<string, int, string> FailedLists => new()
    {
        { "an error status", 500, Categories },
        { "bad JSON", 200, "{\"items\":[" },
        { "a list of nothing", 200, "{\"items\":[]}" },
    };

    [Theory]
    [MemberData(nameof(FailedLists))]
    public void A_category_list_that_does_not_come_shows_an_empty_state_whose_retry_brings_it(string what, int status, string body)
    {
        ServeCategories(status, body);
        Start();
        var sort = OpenCategories();
        Assert.True(sort.isEmptyShown, what);
        Assert.True(sort.btnRetry!.sceneObject.activeSelf);
        Assert.Empty(Cells(sort));
        Assert.NotNull(scene.FindTopmostVisible("BtnRetry"));

        // Changes the server's answer only; the screen stays empty until the retry button asks
        // again.
        ServeCategories();
        sort.OnClickBtnRetry();
        FramesUntil(() => !sort.isLoading);
        Assert.False(sort.isEmptyShown);
        Assert.False(sort.btnRetry.sceneObject.activeSelf);
        Assert.Equal(3, Cells(sort).Count);
        // One request for the opening and one for the retry, so the screen did not ask again by
        // itself in between.
        Assert.Equal(2, server.PathHits(NetImageUrls.URL_IMAGE_SORT_360_KIDS));
    }

    [Fact]
    public void A_picture_list_that_does_not_come_shows_the_empty_state_and_its_retry_asks_for_the_same_category()
    {
        ServeCategories();
        server.RoutePath("/index.php", LocalHttpServer.Reply.Text(503, "busy"));
        Start();
        // Index 1 is "Sea" with cid 7, so a retry that fell back to the first category would show
        // in the targets.
        var list = OpenPictures(1);
        Assert.True(list.isEmptyShown);
        ServePictures("/a.png");
        list.OnClickBtnRetry();
        FramesUntil(() => !list.isLoading);
        Assert.False(list.isEmptyShown);
        Assert.Single(Cells(list));
        // Covers the failed request and the retry, so the category was kept across the failure.
        Assert.All(server.Targets.Where(t => t.StartsWith("/index.php", StringComparison.Ordinal)), t => Assert.Contains("&cid=7&", t));
        Assert.Equal(2, server.PathHits("/index.php"));
    }

    public static TheoryData<bool, bool, float, int, int> Grids => new()
    {
        // The design's own cases: a portrait design width of 1080 on a list 1080 wide.
        { false, false, 1080, 3, 360 },
        { false, true, 1080, 2, 405 },
        // Landscape at the design width of 2048.
        { true, false, 2048, 6, 341 },
        { true, true, 2048, 4, 384 },
        // Wider than a whole cell more: one more a row.
        { true, true, 2100, 5, 315 },
        // Before layout (no width) and a squeezed list: still a cell a row.
        { true, false, 0, 1, 1 },
        { false, true, -40, 1, 1 },
        { false, true, 100, 1, 75 },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void The_grid_has_as_many_cells_a_row_as_the_design_asks_and_never_none(bool landscape, bool pictures, float width, int perRow, int height)
    {
        float design = landscape ? 2048 : 1080;
        // The share is a cell's part of the design width: a quarter or a half for pictures, a
        // sixth or a third for categories, landscape first.
        float share = pictures ? (landscape ? 1f / 4 : 1f / 2) : (landscape ? 1f / 6 : 1f / 3);
        // Traced for the 2100 row: 2048 / 4 = 512 per cell, and 2100 / 512 is a little over 4, so
        // 5 cells fit in at 420 each, with a height of 420 * 0.75 = 315. Rounding up means that
        // cells shrink to fill the row and are not stretched beyond the design size.
        Assert.Equal((perRow, height), UINetImageBase.Grid(width, design, share, pictures ? 0.75f : 1));
    }

    /// <summary>
    /// Rounds up, so 801 / 400 gives 3 while 800 / 400 gives 2. A width of 0 would give 0 cells and
    /// has to be raised to 1, as a row without cells could hold nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 400, 1)]
    [InlineData(100, 400, 1)]
    [InlineData(800, 400, 2)]
    [InlineData(801, 400, 3)]
    public void A_list_without_width_still_has_a_cell_a_row(float width, int cell, int perRow) =>
        Assert.Equal(perRow, UITableViewControllerBase.CellsPerRow(width, cell));

    [Fact]
    public void A_list_that_arrives_before_its_screen_has_a_width_waits_for_it()
    {
        ServeCategories();
        Start();
        var sort = OpenCategories();
        // The table squeezed to nothing, as before the first layout pass: a grid of one a row, nothing bound.
        var rt = sort.tableView!.rectTransform;
        rt.offsetMax = new System.Numerics.Vector2(rt.offsetMin.X - rt.rect.width, rt.offsetMax.Y);
        sort.UpdateGrid(true);
        Assert.True(sort.oneCellNum >= 1);
        // Three categories in three rows mean one cell in each row.
        Assert.Equal(3, sort.numRows);
        // The list itself was kept while there was no width, so laying out again shows all three
        // cells without another request.
        sort.LayOut();
        Assert.Equal(3, Cells(sort).Count);
    }

    [Fact]
    public void A_late_picture_never_lands_in_a_cell_that_shows_another_one()
    {
        ServeCategories();
        server.Route("/slow.png", new LocalHttpServer.Reply(200, RingPng(64, 32), delayMs: 1200));
        server.Route("/fast.png", new LocalHttpServer.Reply(200, RingPng(32, 64)));
        ServePictures("/slow.png");
        Start();
        var list = OpenPictures();
        var cell = (UINetImageCellItem)CellAt(list, 0);
        Assert.Equal(server.Url("/slow.png"), cell.pictureKey);
        // The slow download has to be on its way before the list changes, or nothing could arrive
        // late.
        Pump(() => server.Hits("/slow.png") == 1);

        // The list comes again with another picture first: the same cell shows it.
        ServePictures("/fast.png");
        list.OnClickBtnRetry();
        FramesUntil(() => !list.isLoading && cell.hasPicture);
        // The same cell object is used again for the new picture, which is what makes a mix-up
        // possible at all.
        Assert.Same(cell, CellAt(list, 0));
        Assert.Equal(server.Url("/fast.png"), cell.pictureKey);
        // The slow one comes after all, and is not the cell's.
        Thread.Sleep(1500);
        Frame(10);
        FramesUntil(() => list.thumbnails!.pendingCount == 0);
        Assert.Equal(server.Url("/fast.png"), cell.pictureKey);
        // 32 x 64 is the fast picture; the slow one would show as 64 x 32.
        Assert.Equal((32f, 64f), (cell.imageBg!.sprite!.rect.width, cell.imageBg.sprite.rect.height));
    }

    [Fact]
    public void Leaving_the_picture_screen_stops_its_downloads_and_drops_the_pictures_on_their_way()
    {
        ServeCategories();
        server.Route("/slow.png", new LocalHttpServer.Reply(200, RingPng(40, 40), delayMs: 20000));
        ServePictures("/slow.png");
        Start();
        var list = OpenPictures();
        // Kept in a local, because the screen's own reference is null after leaving and the loader
        // could not be examined any more.
        var loader = list.thumbnails!;
        Pump(() => server.Hits("/slow.png") == 1);
        // With an answer 20 seconds away the download cannot finish by itself, so the zero counts
        // below come from leaving the screen.
        Assert.Equal(1, loader.pendingCount);

        list.OnClickBtnBack();
        Frame(2);
        Assert.Same(NetImageViewController.main, Top);
        Assert.Null(list.thumbnails);
        Assert.Equal(0, loader.entryCount);
        Assert.Equal(0, loader.pendingCount);
        // Shows that the transfer itself was cancelled, and not only that its result was ignored.
        Assert.Contains(logs.ToArray(), l => l.text.StartsWith("HTTPRequest: cancelled", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_tap_downloads_the_picture_makes_its_mask_and_opens_it_on_the_game_screen_once()
    {
        ServeCategories();
        server.Route("/ring.png", new LocalHttpServer.Reply(200, RingPng(300, 200)));
        ServePictures("/ring.png");
        Start();
        var list = OpenPictures();
        FramesUntil(() => ((UINetImageCellItem)CellAt(list, 0)).hasPicture);
        // The cell's own picture has already been fetched from the same address, so only the
        // difference from here on belongs to the tap.
        int before = server.Hits("/ring.png");
        CellAt(list, 0).OnItemClick();
        // Has to be true right after the tap, or the wait below would end before any work had
        // started.
        Assert.True(OwnPictureOpener.main.isBusy);
        FramesUntil(() => !OwnPictureOpener.main.isBusy);
        Frame(2);
        Assert.Same(GameViewController.main, Top);
        var level = GameLevelParse.main.GetItemInfo()!;
        Assert.Equal("mine_1", level.id);
        Assert.StartsWith("userdata:", level.pic);
        Assert.Equal(before + 1, server.Hits("/ring.png"));
        var own = Assert.Single(OwnPictures.List());
        // The address is stored with the picture as its source, which ties the saved copy to the
        // place it came from.
        Assert.Equal(OwnPictureOpener.ONLINE_SOURCE_PREFIX + server.Url("/ring.png"), own.source);

        // Tapped again later: the same picture opens, with no download and no second copy.
        NetImageListViewController.main.naviController!.Pop();
        Frame(2);
        Assert.Same(NetImageListViewController.main, Top);
        var again = NetImageListViewController.main.ui!;
        // Waits for the list only, not for the picture in the cell.
        FramesUntil(() => !again.isLoading && Cells(again).Count == 1);
        int hits = server.Hits("/ring.png");
        CellAt(again, 0).OnItemClick();
        FramesUntil(() => !OwnPictureOpener.main.isBusy);
        Frame(2);
        Assert.Same(GameViewController.main, Top);
        Assert.Equal("mine_1", GameLevelParse.main.GetItemInfo()!.id);
        Assert.Single(OwnPictures.List());
        // The returned list may still be loading its small picture after the count was read, so
        // one more hit is accepted. That the tap made no new copy is shown by the unchanged id and
        // the single saved picture.
        Assert.True(server.Hits("/ring.png") <= hits + 1, "downloaded again");
    }

    /// <summary>
    /// Each row pairs an answer with the key of the message it must lead to, so the different
    /// causes may not be lumped into one general error.
    /// </summary>
    public static TheoryData<string, LocalHttpServer.Reply, string> BadDownloads => new()
    {
        { "not there", LocalHttpServer.Reply.Text(404, "no"), OwnPictureOpener.STR_NOT_DOWNLOADED },
        { "a text file", LocalHttpServer.Reply.Text(200, "this is not a picture"), OwnPictureFile.STR_OWN_PICTURE_NOT_PICTURE },
        { "a 20000 x 20000 header", new(200, PngWithHeader(20000, 20000)), OwnPictureFile.STR_OWN_PICTURE_TOO_BIG },
        { "a truncated PNG", new(200, RingPng(120, 80)[..300]), OwnPictureFile.STR_OWN_PICTURE_CORRUPT },
        { "an SVG reading a file", new(200, RingSvg("<image href=\"file:///etc/hostname\" width=\"10\" height=\"10\"/>")), OwnPictureFile.STR_OWN_PICTURE_SVG_OUTSIDE },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_download_that_is_no_usable_picture_tells_the_parent_and_writes_nothing(string what, LocalHttpServer.Reply reply, string key)
    {
        ServeCategories();
        server.Route("/bad", reply);
        ServePictures("/bad");
        Start();
        var list = OpenPictures();
        // The same address serves the cell's picture, so that cannot load either. The tap works
        // without it, and the test does not wait for hasPicture.
        CellAt(list, 0).OnItemClick();
        // Waits for the alert as well, since it need not be there in the same frame in which the
        // opener becomes idle.
        FramesUntil(() => !OwnPictureOpener.main.isBusy && Alert != null);
        Assert.Same(NetImageListViewController.main, Top);
        Assert.Equal(key, Assert.Single(OwnPictureOpener.main.lastFailures).error.key);
        Assert.Contains(Game.app.Language.main.GetString(key), Alert!.textMsg!.text);
        Assert.False(Alert.isBtnNoShown, what);
        Assert.Empty(OwnPictureFiles());
        // Looks beyond the files: the list of places must not offer a place for own pictures when
        // none was saved.
        Assert.DoesNotContain(LevelManager.main.ParsePlaceList(), p => p.id == OwnPictures.PlaceId);
    }

    [Fact]
    public void The_ring_shows_while_a_picture_downloads_and_its_cancel_stops_it_leaving_nothing()
    {
        ServeCategories();
        // The answer is 20 seconds away, so the ring is seen before any data has come and stays at
        // 0%.
        server.Route("/slow.png", new LocalHttpServer.Reply(200, RingPng(100, 100), delayMs: 20000));
        ServePictures("/slow.png");
        Start();
        var list = OpenPictures();
        CellAt(list, 0).OnItemClick();
        FramesUntil(() => OwnPictureOpener.main.progressView != null);
        var ring = OwnPictureOpener.main.progressView!;
        Assert.NotNull(scene.FindTopmostVisible("BtnCancel"));
        Assert.Equal(0f, ring.ring!.fill);
        Assert.Equal("0%", ring.textPercent!.text);

        // The back key is the cancel button's twin.
        Assert.True(ring.OnBackKey());
        FramesUntil(() => !OwnPictureOpener.main.isBusy);
        // Gives a late alert or a leftover view time to appear, as the checks below are mostly
        // about things that must not be there.
        Frame(40);
        Assert.True(OwnPictureOpener.main.lastCancelled);
        Assert.True(ring.isDestroyed);
        // A cancel is the user's own wish and not a failure, so no message is shown.
        Assert.Null(Alert);
        Assert.Same(NetImageListViewController.main, Top);
        Assert.Empty(OwnPictureFiles());
    }

    [Fact]
    public void An_address_that_is_not_a_web_address_is_never_opened()
    {
        Start();
        OwnPictureOpener.main.OpenUrl("file:///etc/passwd");
        // The app's own userdata form is refused too, although saved pictures use that prefix in
        // their level's pic.
        OwnPictureOpener.main.OpenUrl("userdata:GameRes/guanka/item_mine.json");
        // Checked before any frame has run, so the refusal happens inside OpenUrl itself; the
        // frames below then show that nothing was started for later.
        Assert.False(OwnPictureOpener.main.isBusy);
        Frame(3);
        Assert.Null(OwnPictureOpener.main.progressView);
        Assert.Empty(OwnPictureFiles());
    }
}
