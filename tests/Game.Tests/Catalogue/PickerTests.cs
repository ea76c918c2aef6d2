/*
 * Runs the place picker, the level picker and the saved-paintings list on simulated frames and
 * checks the screens, cells, settings and files that result. A test that starts the app first
 * writes a small catalogue into the temporary assets folder, then calls Start, and from there
 * alternates taps with Frame so that newly opened screens get built. FramesUntilPictures goes on
 * running frames until the thumbnail loader has nothing pending, which sprite checks need. The
 * app's state sits in singletons such as LevelManager.main and MainViewController.main, so tests
 * read results from there and Dispose has to undo it. Other tests leave the app out and build a
 * list or cell on a bare scene object.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.colouring;
using Game.db;
using Game.screens;
using Game.services;
using Game.Tests.ads;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.Catalogue;

/// <summary>The place and level pickers and the saved paintings, frame by frame without a window, on the shipped
/// screens and a small catalogue of their own.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class PickerTests : GlobalStateTest
{
    /// <summary>
    /// C# runs field initializers before the base constructor, so this state is in place when the
    /// base class records what it will later restore. That is why Dispose undoes the base first and
    /// this object last.
    /// </summary>
    readonly GlobalState g = new();
    readonly Scene scene = new();
    /// <summary>
    /// At this step a tenth of a second is six frames, so the 30 frames that Start allows cover
    /// half a second.
    /// </summary>
    const float Dt = 1 / 60f;

    public override void Dispose()
    {
        // The loop runs over a copy, so it stays valid if destroying a root takes it out of
        // scene.roots.
        foreach (var r in scene.roots.ToArray()) r.Destroy();
        // The base puts back the folders it found, which are already this test's; the state object then puts back the
        // shipped ones.
        base.Dispose();
        g.Dispose();
    }

    /// <summary>
    /// The order of the tuples gives the place index used by CellAt and placeLevel. Level ids are
    /// the place id followed by a number from 0, so ("q", 3, "none") gives q0, q1 and q2.
    /// </summary>
    void Catalogue(params (string id, int levels, string type)[] places) => CatalogueFixture.Make(g.AssetsDir, places);

    /// <summary>
    /// Place p has index 0 and q index 1. Two places are the least that make Play open the place
    /// picker instead of going straight to the levels.
    /// </summary>
    void TwoPlaces() => Catalogue(("p", 7, "none"), ("q", 3, "none"));

    /// <summary>
    /// Sets the globals before AppScene.Build, then runs frames until the home screen is up. The
    /// catalogue must already be written, and a test that needs its own ad host installs that
    /// before this call too.
    /// </summary>
    AppScene Start(int w = 1280, int h = 800)
    {
        SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        AppSceneBase.getSystemLanguage = () => Language.LANGUAGE_ENGLISH;
        StartupHooks.attachPopUpManager = PopUpManager.AttachTo;
        Screen.Set(w, h);
        Scene.main = scene;
        var app = AppScene.Build<AppScene>(scene, new OrthoCamera(w, h) { orthographicSize = 5 });
        // In portrait the root controller comes a tenth of a second after the first frame.
        for (int i = 0; i < 30 && !HomeViewController.isShown; i++) Frame();
        // The loop also ends when its 30 frames run out, so this tells a home screen that came up
        // from one that never did.
        Assert.True(HomeViewController.isShown);
        return app;
    }

    /// <summary>
    /// Plays n frames in a fixed order: work queued for the main thread, then the window size, the
    /// scene, and the routines with the same time step.
    /// </summary>
    void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            MainThread.Drain();
            // The size is handed over on each frame, so a test that calls Screen.Set halfway
            // through sees the new layout after its next Frame.
            scene.SetScreenSize(Screen.width, Screen.height);
            scene.Update(Dt);
            Routines.main.Update(Dt);
        }
    }

    /// <summary>Frames until every picture asked for is shown.</summary>
    void FramesUntilPictures(ThumbnailLoader loader) => Pump(() => { Frame(); return loader.pendingCount == 0; });

    /// <summary>
    /// Read afresh at each use, because navigation replaces the root controller.
    /// </summary>
    static UIViewController? Top => MainViewController.main.rootController;

    static List<UICellItemBase> Cells(UITableViewControllerBase list) => ListCells.Shown(list);

    /// <summary>
    /// The index counts items, not rows: with four columns, index 5 is the second cell of row 1.
    /// </summary>
    static UICellItemBase CellAt(UITableViewControllerBase list, int index) => ListCells.At(list, index);

    // ---------- the grid ----------

    public static TheoryData<string, float, int, int> Grids => new()
    {
        { "place", 1080, 3, 360 },
        { "place", 1000, 3, 333 },
        { "level", 1080, 3, 360 },
        { "level", 1000, 3, 333 },
    };

    /// <summary>Seven items in three columns, on every layout pass: a layout pass works the grid out from the nominal
    /// cell size, not from the cell size the pass before made (which would add a column at 1000).</summary>
    [Theory, MemberData(nameof(Grids))]
    public void Seven_items_make_three_rows_of_three_columns_on_every_layout_pass(string picker, float width, int columns, int cell)
    {
        // Both branches give seven items: seven places of one level for the place picker, or one
        // place of seven levels for the level picker.
        if (picker == "place") Catalogue(Enumerable.Range(0, 7).Select(i => ("pl" + i, 1, "none")).ToArray());
        else Catalogue(("p", 7, "none"));
        var parent = new SceneObject("Parent");
        // Three rows of at most 360 need 1080, so a height of 3000 has room for the last row,
        // which is looked up below.
        parent.rectTransform.sizeDelta = new Vector2(width, 3000);
        UITableViewControllerBase view = picker == "place"
            ? TemplateCache.main.LoadFirst(PlaceViewController.TEMPLATE)!.InstantiateWith<UIPlaceController>(parent, "test")!
            : TemplateCache.main.LoadFirst(GuankaViewController.TEMPLATE)!.InstantiateWith<UIGuankaController>(parent, "test")!;
        // The stretch gives the view its parent's width, and the column count depends on that
        // width.
        view.rectTransform.SetFullStretch();
        for (int pass = 0; pass < 3; pass++)
        {
            view.LayOut();
            // Repeating the pass matters at 1000: 1000 / 333 is a little over 3 and would round up
            // to a fourth column if the previous cell size were reused, whereas 1080 / 360 is
            // exactly 3. Seven items in three columns need three rows.
            Assert.Equal((columns, cell, 3, 7), (view.oneCellNum, view.heightCell, view.numRows, view.totalItem));
        }
        var last = (UICellBase)view.tableView!.CellForRow(2)!;
        // A row has a cell for each column even past the end of the list. Row 2 starts at item 2 *
        // 3 = 6, the last of the seven, so cells 7 and 8 exist but keep their content hidden.
        Assert.Equal([6, 7, 8], last.listItem.Select(c => c.index));
        Assert.Equal([true, false, false], last.listItem.Select(c => c.isContentShown));
        parent.Destroy();
    }

    /// <summary>
    /// A cell whose height comes from the template: the JSON value cellHeight fills the property of
    /// that name, and GetCellHeight reports it.
    /// </summary>
    sealed class SizedCell : UICellItemBase
    {
        public float cellHeight { get; set; }
        public override float GetCellHeight() => cellHeight;
    }

    /// <summary>A cell template without a height of its own takes the nominal size of the app type, so no grid is
    /// worked out from a cell size of 0.</summary>
    [Theory]
    [InlineData(0, AppType.FILLCOLOR, 400)]
    [InlineData(0, AppType.PAINT, 400)]
    [InlineData(0, "0", 400)]
    [InlineData(0, AppType.SHAPECOLOR, 512)]
    [InlineData(300, AppType.FILLCOLOR, 300)]
    public void The_level_grid_takes_the_cells_own_height_else_the_app_types(float own, string appType, int expected)
    {
        // The template refers to the cell by this registered name, so the factory has to be known
        // before the template is used.
        ComponentRegistry.Register("PickerTests+SizedCell", () => new SizedCell());
        // The number is written in the current culture's format, so keep the test heights whole; a
        // decimal comma would break the JSON.
        var t = ViewTemplate.Parse("{ \"name\": \"C\", \"components\": [ { \"$type\": \"PickerTests+SizedCell\", \"cellHeight\": " + own + " } ] }", "test/C");
        Assert.Equal(expected, UIGuankaController.CellHeightOf(t, appType));
        // Without a template the app type alone decides. SHAPECOLOR is swapped for FILLCOLOR here
        // so that 400 is the right answer in all five cases.
        Assert.Equal(400, UIGuankaController.CellHeightOf(null, appType == AppType.SHAPECOLOR ? AppType.FILLCOLOR : appType));
    }

    /// <summary>
    /// The list has a real width but a cell height of 0. The update must leave the column count at
    /// 0 and log the reason.
    /// </summary>
    [Fact]
    public void A_list_asked_for_cells_of_no_size_is_not_set_up_and_says_why()
    {
        var o = new SceneObject("List");
        o.rectTransform.sizeDelta = new Vector2(1000, 800);
        o.AddComponent<TableView>();
        var list = o.AddComponent(new UIColorHistoryList0());
        list.UpdateTable(true);
        Assert.Equal(0, list.oneCellNum);
        Assert.Contains(Errors, e => e.Contains("heightCell 0 is not a size"));
    }

    sealed class UIColorHistoryList0 : UITableViewControllerBase
    {
        protected override void Awake()
        {
            // The base runs first, so whatever height it may assign cannot replace the 0 set after
            // it.
            base.Awake();
            heightCell = 0;
        }
    }

    // ---------- home, places, levels ----------

    [Theory]
    [InlineData(2, "PlaceViewController")]
    [InlineData(1, "GuankaViewController")]
    public void Play_opens_the_places_when_there_are_several_else_the_levels_of_the_one(int places, string opened)
    {
        Catalogue(Enumerable.Range(0, places).Select(i => ("pl" + i, 2, "none")).ToArray());
        Start();
        HomeViewController.main.OnPlay();
        Frame(2);
        Assert.Equal(opened, Top!.GetType().Name);
        // Only the one-place case lands here. The place id is pl0, so its two levels are pl00 and
        // pl01.
        if (Top is GuankaViewController levels)
            Assert.Equal(["pl00", "pl01"], levels.uiGuanka!.listItem.Cast<ItemInfo>().Select(l => l.id));
    }

    [Fact]
    public void A_place_tap_makes_it_current_before_the_level_picker_is_built_which_shows_its_name_and_levels()
    {
        TwoPlaces();
        Start();
        HomeViewController.main.OnPlay();
        Frame(2);
        var places = PlaceViewController.main.ui!;
        FramesUntilPictures(ThumbnailLoader.main);
        Assert.Equal("Picture Books", places.textTitle!.text);
        // Compares by reference: a cell must show the very sprite the loader holds for its key,
        // not an equal picture loaded a second time.
        Assert.All(Cells(places), c =>
            Assert.Same(ThumbnailLoader.main.Peek("GameRes/place/image/" + (c.index == 0 ? "p" : "q") + ".png"), ((UIPictureCellItem)c).imageBg!.sprite));

        CellAt(places, 1).OnItemClick();
        Frame(2);
        Assert.Same(GuankaViewController.main, Top);
        Assert.Equal(1, LevelManager.main.placeLevel);
        Assert.Equal(1, GuankaViewController.main.indexPlace);
        var levels = GuankaViewController.main.uiGuanka!;
        Assert.Equal("Place q", levels.textTitle!.text);
        Assert.Equal(3, levels.totalItem);
        FramesUntilPictures(ThumbnailLoader.main);
        var shown = Cells(levels).Cast<UIPictureCellItem>().ToList();
        Assert.Equal(["GameRes/image/q/thumb/q0.png", "GameRes/image/q/thumb/q1.png", "GameRes/image/q/thumb/q2.png"], shown.Select(c => c.pictureKey));
        Assert.All(shown, c => Assert.Same(ThumbnailLoader.main.Peek(c.pictureKey!), c.imageBg!.sprite));
        // The check above would also pass if the loader and the cell both had null, so this one
        // proves that a picture is there.
        Assert.All(shown, c => Assert.NotNull(c.imageBg!.sprite));
        Assert.All(Cells(levels), c => Assert.False(c.IsLock()));

        // Back, and back again by the key.
        levels.OnClickBtnBack();
        // The button's effect is checked straight after the call, with no frame between, while the
        // key press below is given a frame before its check.
        Assert.Same(PlaceViewController.main, Top);
        BackKey.Press();
        Frame();
        Assert.Same(HomeViewController.main, Top);
    }

    /// <summary>The cards are baked at the size the cells draw them in window pixels; a window of another size gets
    /// cards of its own, and the pictures of the size before are let go.</summary>
    [Fact]
    public void Cards_are_baked_at_the_size_they_are_drawn_and_again_for_a_new_window_size()
    {
        TwoPlaces();
        Start(1280, 800);
        HomeViewController.main.OnPlay();
        Frame(2);
        var places = PlaceViewController.main.ui!;
        FramesUntilPictures(ThumbnailLoader.main);
        // The old loader is kept for the end of the test, which checks that it was replaced and
        // has released its textures.
        var before = ThumbnailLoader.main;
        float scale = Canvas.Of(places.sceneObject)!.scaleFactor;
        // A card has a single size for both sides, so the smaller of the column width and the row
        // height limits it.
        float cell = MathF.Min(UITableViewControllerBase.CellWidth(places.tableView!.width, places.oneCellNum), places.heightCell);
        // The canvas scale turns layout units into window pixels, and CellShare is the part of the
        // cell that the card takes up. The result is rounded because a card has whole pixels.
        Assert.Equal((int)MathF.Round(ThumbnailCard.CellShare * cell * scale), before.card!.size);
        // The drawn width is the sprite's width times its world scale and the canvas scale. The
        // tolerance of 0.6 covers the half pixel that rounding the card size can cost.
        var shown = (UIPictureCellItem)CellAt(places, 0);
        // Drawn at its own pixel size.
        Assert.Equal(before.card.size, shown.imageBg!.rectTransform.lossyScale.X * shown.imageBg.sprite!.rect.width * scale, 0.6);

        Screen.Set(800, 1280);
        Frame(3);
        var after = ThumbnailLoader.main;
        Assert.NotSame(before, after);
        Assert.NotEqual(before.card.size, after.card!.size);
        FramesUntilPictures(after);
        Frame();
        Assert.All(Cells(PlaceViewController.main.ui!).Cast<UIPictureCellItem>(),
            c => Assert.Same(after.Peek(c.pictureKey!), c.imageBg!.sprite));
        // Holds only after the cells have moved to the new loader's sprites, which is why the
        // frames above come first.
        Assert.Equal(0, before.texturesAlive);
    }

    /// <summary>A place of many more pictures than the loader keeps, scrolled from end to end: every card it holds stays
    /// on one atlas page, so the list draws its cards in one call.</summary>
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 1280)]
    [InlineData(480, 800)]
    public void Scrolling_a_long_place_keeps_all_its_cards_on_one_page(int w, int h)
    {
        // The place picker makes the loader; its levels then share it.
        Catalogue(("p", 300, "none"), ("q", 3, "none"));
        Start(w, h);
        HomeViewController.main.OnPlay();
        Frame(2);
        FramesUntilPictures(ThumbnailLoader.main);
        CellAt(PlaceViewController.main.ui!, 0).OnItemClick();
        Frame(2);
        var levels = GuankaViewController.main.uiGuanka!;
        var table = levels.tableView!;
        var loader = ThumbnailLoader.main;
        int most = 0;
        // The loop has no condition because the clamped end must be visited too. With rows of 300
        // and a maximum of 1000 it stops at 0, 300, 600, 900 and 1000, and leaves when pos reaches
        // 1200.
        for (float pos = 0; ; pos += levels.heightCell)
        {
            table.scrollPosition = MathF.Min(pos, table.maxScrollPosition);
            FramesUntilPictures(loader);
            Assert.Same(loader, ThumbnailLoader.main);
            most = Math.Max(most, loader.slotsInUse);
            if (pos >= table.maxScrollPosition) break;
        }
        // Shows that the scroll really pushed the loader past its nominal capacity; without that,
        // staying on one texture would prove nothing.
        Assert.True(most > loader.capacity, "held at most " + most);
        Assert.Equal(1, loader.texturesAlive);
    }

    [Fact]
    public void A_place_with_an_ad_still_opens_and_the_ad_is_asked_for_over_its_levels()
    {
        Catalogue(("p", 2, "none"), ("v", 2, "video"));
        // The recording host is installed before the ad services and the app, so that their calls
        // end up in its list.
        var rec = RecordingAdHost.Install();
        Game.ads.AdServices.Install();
        Start();
        Assert.Equal([false, true], LevelManager.main.ParsePlaceList().Select(p => p.isAd));
        HomeViewController.main.OnPlay();
        Frame(2);
        // Calls made up to here are skipped below, so the ad found there must come from the tap.
        int before = rec.Calls.Count;
        CellAt(PlaceViewController.main.ui!, 1).OnItemClick();
        Frame(2);
        Assert.Same(GuankaViewController.main, Top);
        Assert.Contains("Video.ShowAd()", rec.Calls.Skip(before));
        // A place without an ad shows none.
        GuankaViewController.main.uiGuanka!.OnClickBtnBack();
        // Counted again after going back, so the ad call of the first place cannot be mistaken for
        // one by this tap.
        before = rec.Calls.Count;
        CellAt(PlaceViewController.main.ui!, 0).OnItemClick();
        Frame(2);
        Assert.DoesNotContain(rec.Calls.Skip(before), c => c.Contains("ShowAd"));
    }

    /// <summary>
    /// On Android both "0" and an empty key count as having no video key and give an interstitial.
    /// Elsewhere the key "0" still gives a video.
    /// </summary>
    [Theory]
    [InlineData(true, "0", Game.ads.AdKitCommon.AdType.INSERT)]
    [InlineData(true, "", Game.ads.AdKitCommon.AdType.INSERT)]
    [InlineData(true, "video-key", Game.ads.AdKitCommon.AdType.VIDEO)]
    [InlineData(false, "0", Game.ads.AdKitCommon.AdType.VIDEO)]
    public void The_ad_over_an_ad_place_is_an_interstitial_on_android_without_a_video_key(bool android, string key, Game.ads.AdKitCommon.AdType kind) =>
        Assert.Equal(kind, UIPlaceController.PlaceAdKind(android, key));

    [Fact]
    public void A_level_tap_keeps_the_level_for_its_place_across_a_restart_and_opens_that_picture()
    {
        TwoPlaces();
        Start();
        HomeViewController.main.OnPlay();
        Frame(2);
        CellAt(PlaceViewController.main.ui!, 1).OnItemClick();
        Frame(2);
        CellAt(GuankaViewController.main.uiGuanka!, 2).OnItemClick();
        Frame();
        Assert.Same(GameViewController.main, Top);
        Assert.Equal("q2", GameLevelParse.main.GetItemInfo()!.id);
        Assert.False(GameManager.main.fromHistory);
        // The key ends in the place index, here 1 for q. The default of -1 sets a level that was
        // never stored apart from a stored level 0.
        Assert.Equal(2, SettingsStore.main.GetInt(LevelManager.KEY_GAME_LEVEL_PLACE + "1", -1));

        // A new run: the place is not kept, the level of each place is.
        GlobalState.ResetSingletons();
        // Resetting the singletons drops what was held in memory but leaves the settings store,
        // which is how a restart is imitated. Place 0 had no level stored, so its level reads 0
        // until place 1 is chosen below.
        Assert.Equal(0, LevelManager.main.placeLevel);
        Assert.Equal(0, LevelManager.main.gameLevel);
        LevelManager.main.placeLevel = 1;
        Assert.Equal(2, LevelManager.main.gameLevel);
    }

    [Fact]
    public void The_level_picker_opens_at_the_row_of_the_level_played_last()
    {
        Catalogue(("p", 60, "none"));
        Start();
        // The catalogue has one place, so Play goes straight to the level picker and this level
        // must be set before it.
        LevelManager.main.gameLevel = 45;
        HomeViewController.main.OnPlay();
        Frame(2);
        var levels = GuankaViewController.main.uiGuanka!;
        var table = levels.tableView!;
        // Integer division gives the row: with four columns, level 45 is in row 11.
        int row = 45 / levels.oneCellNum;
        Assert.True(table.scrollPosition > 0);
        // The top edge of the row has to lie inside the visible part; its lower edge may be cut
        // off.
        Assert.True(table.GetRowTop(row) >= table.scrollPosition && table.GetRowTop(row) < table.scrollPosition + table.viewHeight);
    }

    /// <summary>The generic level cell locks every level after the one to play next; the colouring book's cell locks none.</summary>
    [Theory]
    [InlineData(-1, 0, false, UIGuankaCellItem.KEY_BG_PLAY, false)]
    [InlineData(-1, 1, true, UIGuankaCellItem.KEY_BG_LOCK, false)]
    [InlineData(2, 1, false, UIGuankaCellItem.KEY_BG_UNLOCK, true)]
    [InlineData(2, 3, false, UIGuankaCellItem.KEY_BG_PLAY, false)]
    [InlineData(2, 4, true, UIGuankaCellItem.KEY_BG_LOCK, false)]
    public void The_generic_level_cell_locks_the_levels_after_the_next_one(int finished, int index, bool locked, string background, bool number)
    {
        Catalogue(("p", 6, "none"));
        // This is the index of the last finished level, or -1 for none, and the next to play is
        // one higher. With 2, level 1 is unlocked and shows its number, level 3 gets the play
        // background and level 4 is locked.
        LevelManager.main.gameLevelFinish = finished;
        var o = new SceneObject("Cell");
        var text = new SceneObject("Text", o).AddComponent<Label>();
        var bg = o.AddComponent<Image>();
        var cell = o.AddComponent(new UIGuankaCellItem { textTitle = text, imageBg = bg, index = index, height = 300 });
        // No list is passed: the cell works from its own index and the finished level in
        // LevelManager.
        cell.UpdateItem(null);
        Assert.Equal(locked, cell.IsLock());
        Assert.Equal(background, cell.backgroundKey);
        Assert.Equal(number, text.sceneObject.activeSelf);
        // The text counts from 1 and is set even where the number is hidden.
        Assert.Equal((index + 1).ToString(), text.text);
        Assert.Equal(150, text.fontSize);
        Assert.NotNull(bg.sprite);

        // The colouring book's cell never locks.
        Assert.False(new UIGuankaCellItemFillColor { index = index }.IsLock());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_generic_place_cell_shows_its_lock_exactly_for_a_place_with_an_ad(bool isAd)
    {
        var o = new SceneObject("Cell");
        var icon = new SceneObject("Lock", o).AddComponent<Image>();
        var pic = new SceneObject("Picture", o).AddComponent<Image>();
        var cell = o.AddComponent(new UIPlaceCellItem { imageIcon = icon, imageBg = pic, index = 0, width = 300, height = 300 });
        cell.UpdateItem(new List<ItemInfo> { new() { id = "p", pic = "GameRes/place/image/p.png", isAd = isAd } });
        Assert.Equal(isAd, icon.sceneObject.activeSelf);
        Assert.Equal("GameRes/place/image/p.png", cell.pictureKey);
        // The lock icon only marks the ad. The cell itself does not count as locked, whichever
        // case runs.
        Assert.False(cell.IsLock());
        o.Destroy();
    }

    // ---------- saved paintings ----------

    static byte[] Painting(byte shade) => CatalogueFixture.Png(16, 12, (shade, 10, 10));

    /// <summary>
    /// Selecting the level is what makes GetItemInfo return its record, so this also moves the
    /// current place and level. A test that cares about them has to set them again afterwards.
    /// </summary>
    static void Save(string id, byte shade = 200)
    {
        Assert.True(LevelManager.main.SelectLevelById(id));
        Assert.True(DBColor.main.SaveWork(GameLevelParse.main.GetItemInfo()!, Painting(shade)));
    }

    UIColorHistory OpenHistory()
    {
        MainViewController.main.Push(HistoryViewController.main);
        Frame(2);
        return HistoryViewController.main.ui!;
    }

    /// <summary>
    /// Three paintings in two columns need two rows, the second with one empty cell; in four
    /// columns they fit in one row with the last cell empty.
    /// </summary>
    [Theory]
    [InlineData(800, 1280, 2, 2, new[] { true, false })]
    [InlineData(1280, 800, 4, 1, new[] { true, true, true, false })]
    public void Three_saved_paintings_fill_two_columns_in_portrait_and_four_in_landscape_newest_first(int w, int h, int columns, int rows, bool[] lastRow)
    {
        TwoPlaces();
        Start(w, h);
        Save("p3");
        Save("q0");
        Save("p1");
        var ui = OpenHistory();
        Assert.Equal((columns, UIColorHistory.CELL_HEIGHT, rows, 3), (ui.oneCellNum, ui.heightCell, ui.numRows, ui.totalItem));
        // The reverse of the order in which they were saved above.
        Assert.Equal(["p1", "q0", "p3"], ui.rows.Select(r => r.id));
        var last = (UICellBase)ui.tableView!.CellForRow(rows - 1)!;
        Assert.Equal(lastRow, last.listItem.Select(c => c.isContentShown));
        Assert.False(ui.isEmptyShown);
        Assert.True(ui.isClearShown);
        Assert.Equal("My Pictures", ui.textTitle!.text);
        // Saved paintings have a loader of their own, so waiting on ThumbnailLoader.main would not
        // cover them.
        FramesUntilPictures(ThumbnailLoader.paintings);
        var first = (UIPictureCellItem)CellAt(ui, 0);
        Assert.Equal(Path.Combine(DBColor.strSaveColorDir, "p1.png"), first.imageBg!.sprite!.texture.name);
    }

    [Fact]
    public void An_empty_history_shows_its_message_and_no_clear_button()
    {
        TwoPlaces();
        Start();
        var ui = OpenHistory();
        Assert.Equal((0, 0), (ui.numRows, ui.totalItem));
        Assert.True(ui.isEmptyShown);
        Assert.False(ui.isClearShown);
        Assert.Equal("No pictures yet. Let's colour one!", ui.textDB!.text);
    }

    /// <summary>A tap on a saved painting opens that painting, found in whichever place has it, without the question of
    /// starting again; it used to open the first level of the current place.</summary>
    [Fact]
    public void A_tap_on_a_saved_painting_opens_that_painting_from_its_own_place()
    {
        TwoPlaces();
        Start();
        Save("q1");
        Save("p5");
        // Saving left p5 as the current level. Going back to place 0, level 0 means that the (1,
        // 1) found below can only come from the tap.
        LevelManager.main.placeLevel = 0;
        LevelManager.main.gameLevel = 0;
        var ui = OpenHistory();
        // The newest painting comes first, so index 0 is p5 and index 1 is q1.
        CellAt(ui, 1).OnItemClick();
        Frame();
        Assert.Same(GameViewController.main, Top);
        Assert.Equal("q1", GameLevelParse.main.GetItemInfo()!.id);
        Assert.Equal((1, 1), (LevelManager.main.placeLevel, LevelManager.main.gameLevel));
        Assert.True(GameManager.main.fromHistory);
        Assert.Contains("History: open q1 (place 1, level 1)", Logs);
    }

    [Fact]
    public void A_saved_painting_of_no_place_is_not_opened_and_the_place_stays()
    {
        TwoPlaces();
        Start();
        // Saved directly, because the Save helper requires an id that the catalogue can find.
        Assert.True(DBColor.main.SaveWork(new ColorItemInfo { id = "gone" }, Painting(9)));
        // A place other than 0 is used so that an unchanged place can be told from one that was
        // reset.
        LevelManager.main.placeLevel = 1;
        var ui = OpenHistory();
        CellAt(ui, 0).OnItemClick();
        Frame();
        Assert.Same(HistoryViewController.main, Top);
        Assert.Equal(1, LevelManager.main.placeLevel);
        Assert.Contains(Errors, e => e.Contains("\"gone\" is in no place"));
    }

    /// <summary>Clearing after the question takes the rows and the painting files, so going on with a level starts from
    /// the bare picture; it used to keep the files. The grid, the message and the button change at once.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clearing_after_yes_removes_the_rows_and_the_paintings_and_shows_the_empty_history_at_once(bool yes)
    {
        TwoPlaces();
        Start();
        Save("p0");
        Save("q2");
        var files = new[] { "p0.png", "q2.png" }.Select(f => Path.Combine(DBColor.strSaveColorDir, f)).ToArray();
        // Makes sure the files exist beforehand, so that their absence after a yes is the work of
        // the clearing.
        Assert.All(files, f => Assert.True(File.Exists(f)));
        var ui = OpenHistory();
        ui.OnClickBtnClear();
        Frame(3);
        var alert = ViewAlertManager.main.ui!;
        Assert.Equal(UIColorHistory.KEY_ALERT_NAME, alert.keyName);
        Assert.Equal("Clear My Pictures", alert.textTitle!.text);
        // No frame runs between the answer and the checks that follow, so the list must have been
        // updated within this call.
        if (yes) alert.OnClickBtnYes(); else alert.OnClickBtnNo();
        Assert.Equal(!yes, !DBColor.main.DBEmpty());
        Assert.All(files, f => Assert.Equal(!yes, File.Exists(f)));
        Assert.Equal(yes ? 0 : 2, ui.totalItem);
        // The window is landscape with four columns, so the two paintings that a no leaves behind
        // take up one row.
        Assert.Equal(yes ? 0 : 1, ui.numRows);
        Assert.Equal(yes, ui.isEmptyShown);
        Assert.Equal(!yes, ui.isClearShown);
        if (yes) Assert.Contains("ClearDB start", Logs);

        // The painting does not come back with its level.
        LevelManager.main.SelectLevelById("p0");
        // Selecting p0 looks its record up again, and the file it names must exist exactly when
        // the answer was no.
        Assert.Equal(!yes, File.Exists(GameLevelParse.main.GetItemInfo()!.infoDB!.filesave));
    }

    List<string> Logs
    {
        // ToList copies the texts while the lock is held, so a test can search the result even if
        // another thread is still logging.
        get { lock (logs) return logs.Select(l => l.text).ToList(); }
    }
}
