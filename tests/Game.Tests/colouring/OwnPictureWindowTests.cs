/*
 * Drives the whole app frame by frame to test the path of the child's own pictures: a drop puts
 * files in the opener's queue, each is imported, and the result opens on the game screen or waits
 * in the level picker. Work goes on between frames, so the tests advance frames until the opener
 * is idle or an alert appears, and then look at the top screen, the picture list and the opener's
 * failures. Start must come before a drop or a screen call. The screens and catalogue are
 * singletons, hence the shared globals collection.
 */
using System.Text;
using Engine.Input;
using Game.catalogue;
using Game.colouring;
using Game.screens;
using Game.Tests.net;
using Game.Tests.Support;
using Game.ui;
using static Game.Tests.colouring.OwnPictureFixtures;

namespace Game.Tests.colouring;

/// <summary>The child's own pictures in the app, frame by frame: files dropped onto the window become pictures that
/// open on the game screen (or wait in "My pictures" while the game screen is up), bad files tell the parent and write
/// nothing, and the pictures are deleted from their place after a question.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class OwnPictureWindowTests : AppHarness
{
    /// <summary>
    /// This method hides the File class inside the tests, so the class is written with its full
    /// namespace here and below.
    /// </summary>
    string File(string name, byte[] data)
    {
        var path = Path.Combine(tempDir, name);
        System.IO.File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>Drops the files onto the window in one frame, as the window system hands them over.</summary>
    void Drop(params string[] paths)
    {
        // The paths are set before the frame that is to see them, and input is set again after it.
        // One frame is enough for the opener to take them: callers find it busy, or its queue
        // filled, as soon as Drop returns.
        Input.Set(f => f.droppedFiles.AddRange(paths));
        Frame();
        Input.Set(_ => { });
    }

    /// <summary>
    /// Waits for the imports alone. Screen changes, alerts and the removal of the progress view
    /// come in later frames, so callers run some more before they look.
    /// </summary>
    void UntilDone() => FramesUntil(() => !OwnPictureOpener.main.isBusy);

    [Fact]
    public void A_dropped_picture_shows_the_ring_then_opens_on_the_game_screen_and_is_in_My_pictures_after_a_restart()
    {
        Start(online: false);
        Drop(File("ring.png", RingPng(400, 300)));
        Assert.True(OwnPictureOpener.main.isBusy);
        Assert.Equal("ring.png", OwnPictureOpener.main.currentName);
        Frame(2);
        // The progress view is not expected in the frame of the drop itself, but after two more.
        Assert.NotNull(OwnPictureOpener.main.progressView);
        UntilDone();
        Frame(2);
        Assert.Same(GameViewController.main, Top);
        Assert.Equal("mine_1", GameLevelParse.main.GetItemInfo()!.id);
        Assert.Equal("mine_1", OwnPictureOpener.main.lastPicture);
        // Gives the progress view time to leave; its cancel button must be gone from the scene as
        // well.
        Frame(40);
        Assert.Null(OwnPictureOpener.main.progressView);
        Assert.Null(scene.FindTopmostVisible("BtnCancel"));

        // A new run finds it as the last place.
        GlobalState.ResetSingletons();
        // The places p and q come from the test harness, so the child's own place is third, at
        // index 2.
        var places = LevelManager.main.ParsePlaceList();
        Assert.Equal(["p", "q", OwnPictures.PlaceId], places.Select(p => p.id).ToList());
        // ParseGuanka loads the levels of the place chosen by placeLevel, so the index is set
        // first.
        LevelManager.main.placeLevel = 2;
        LevelManager.main.ParseGuanka();
        Assert.Equal(["mine_1"], GameLevelParse.main.listGuanka.Select(l => l.id).ToList());
    }

    [Fact]
    public void Files_dropped_together_are_made_one_after_another_and_the_last_one_opens()
    {
        Start(online: false);
        Drop(File("a.png", RingPng(120, 100)), File("b.png", RingPng(100, 120)), File("c.txt", Encoding.UTF8.GetBytes("not a picture")));
        // The first file is already being worked on, which leaves two of the three in the queue.
        Assert.Equal(2, OwnPictureOpener.main.waiting);
        UntilDone();
        Frame(2);
        Assert.Equal(["mine_1", "mine_2"], OwnPictures.List().Select(p => p.id).ToList());
        Assert.Equal(["a.png", "b.png"], OwnPictures.List().Select(p => p.source).ToList());
        // The text file was dropped last, yet mine_2 opens: what counts is the last picture that
        // was made, and a failure does not stop the others.
        Assert.Equal("mine_2", GameLevelParse.main.GetItemInfo()!.id);
        // The one that is no picture is told about, by name.
        var failure = Assert.Single(OwnPictureOpener.main.lastFailures);
        Assert.Equal(("c.txt", OwnPictureFile.STR_OWN_PICTURE_NOT_PICTURE), (failure.name, failure.error.key));
        FramesUntil(() => Alert != null);
        Assert.StartsWith("c.txt: ", Alert!.textMsg!.text);
    }

    /// <summary>
    /// Columns are a label, the file name, its bytes and the message key expected. The label takes
    /// no part in the check beyond being non-empty.
    /// </summary>
    public static TheoryData<string, string, byte[], string> BadDrops()
    {
        var png = RingPng(120, 80);
        return new()
        {
            { "a truncated PNG", "cut.png", png[..(png.Length / 2)], OwnPictureFile.STR_OWN_PICTURE_CORRUPT },
            { "a 20000 x 20000 header", "huge.png", PngWithHeader(20000, 20000), OwnPictureFile.STR_OWN_PICTURE_TOO_BIG },
            { "a text file named as a picture", "notes.png", Encoding.UTF8.GetBytes("shopping: milk, eggs\n"), OwnPictureFile.STR_OWN_PICTURE_NOT_PICTURE },
            { "an SVG that reads a file", "outside.svg", RingSvg("<image href=\"secret.png\" width=\"10\" height=\"10\"/>"), OwnPictureFile.STR_OWN_PICTURE_SVG_OUTSIDE },
        };
    }

    [Theory]
    [MemberData(nameof(BadDrops))]
    public void A_dropped_file_that_is_no_usable_picture_tells_the_parent_and_writes_nothing(string what, string name, byte[] data, string key)
    {
        // The file the SVG names is right beside it: it is still not read.
        File("secret.png", RingPng(10, 10));
        Start(online: false);
        Drop(File(name, data));
        UntilDone();
        // The alert comes some frames after the opener is idle, so it is waited for separately.
        FramesUntil(() => Alert != null);
        Assert.Same(HomeViewController.main, Top);
        Assert.Equal(key, Assert.Single(OwnPictureOpener.main.lastFailures).error.key);
        Assert.Equal(Game.app.Language.main.GetString(OwnPictureOpener.STR_TITLE), Alert!.textTitle!.text);
        Assert.Contains(Game.app.Language.main.GetString(key), Alert.textMsg!.text);
        // Neither a picture file nor a place may be left behind, or an empty "My pictures" would
        // show up among the places.
        Assert.Empty(OwnPictureFiles());
        Assert.DoesNotContain(LevelManager.main.ParsePlaceList(), p => p.id == OwnPictures.PlaceId);
        // OK closes the message; the home is as it was.
        Alert.OnClickBtnYes();
        Frame(40);
        Assert.Null(Alert);
        Assert.Same(HomeViewController.main, Top);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_picture_dropped_on_the_game_screen_waits_in_My_pictures_and_the_painting_stays()
    {
        Start(online: false);
        Drop(File("first.png", RingPng(200, 200)));
        UntilDone();
        Frame(2);
        Assert.Same(GameViewController.main, Top);
        Drop(File("second.png", RingPng(150, 200)));
        UntilDone();
        Frame(2);
        Assert.Same(GameViewController.main, Top);
        // Idle opener and unchanged top screen are not enough, since the same screen could have
        // loaded the new picture: the level being painted must still be mine_1 while the list has
        // grown to two.
        Assert.Equal("mine_1", ((UIGameFillColor)GameViewController.gameBase!).infoLevel!.id);
        Assert.Equal(2, OwnPictures.List().Count);
        Assert.Contains(logs.ToArray(), l => l.text.Contains("added to My pictures"));
        Assert.NotNull(scene.FindTopmostVisible(UIToast.NAME));
    }

    // ---------- deleting from "My pictures" ----------

    UIGuankaController OpenMyPictures(int pictures)
    {
        // Imports directly and synchronously, without window or opener, so the catalogue has to be
        // refreshed by hand before the places are opened. Widths of 100, 110, 120 and so on make
        // the pictures differ.
        for (int i = 0; i < pictures; i++)
            Assert.True(OwnPictureImport.Import(RingPng(100 + 10 * i, 100), "r" + i + ".png", null, CancellationToken.None).ok);
        GameLevelParse.main.RefreshOwnPictures();
        HomeViewController.main.OnPlay();
        Frame(2);
        // Cell 2 is "My pictures", after the two shipped places.
        CellAt(PlaceViewController.main.ui!, 2).OnItemClick();
        Frame(2);
        Assert.Same(GuankaViewController.main, Top);
        return GuankaViewController.main.uiGuanka as UIGuankaController ?? throw new InvalidOperationException("no level picker");
    }

    /// <summary>
    /// Looks the cell up afresh at each call, because the index moves with the list: cell 1 is
    /// mine_2 at first, and mine_3 once mine_2 is deleted.
    /// </summary>
    static UIGuankaCellItemFillColor LevelCell(UIGuankaController picker, int i) => (UIGuankaCellItemFillColor)CellAt(picker, i);

    [Fact]
    public void Only_My_pictures_has_the_bin_and_with_it_a_tap_asks_before_deleting()
    {
        Start(online: false);
        var picker = OpenMyPictures(3);
        Assert.True(picker.btnDelete!.sceneObject.activeSelf);
        Assert.False(LevelCell(picker, 0).imageDelete!.sceneObject.activeSelf);

        // The same button switches delete mode on and, pressed again, off.
        picker.OnClickBtnDelete();
        Assert.True(picker.isDeleteMode);
        Assert.All(Cells(picker), c => Assert.True(((UIGuankaCellItemFillColor)c).imageDelete!.sceneObject.activeSelf));

        // "Keep": nothing goes, and the tap opened nothing.
        LevelCell(picker, 1).OnItemClick();
        FramesUntil(() => Alert != null);
        Assert.Same(GuankaViewController.main, Top);
        Alert!.OnClickBtnNo();
        // The first alert must be gone before the next tap, or the wait for an alert below would
        // be met at once by the old one.
        Frame(40);
        Assert.Equal(3, OwnPictures.List().Count);

        // "Delete": that picture goes, its files too, and the place shows the others.
        LevelCell(picker, 1).OnItemClick();
        FramesUntil(() => Alert != null);
        Alert!.OnClickBtnYes();
        Frame(2);
        // The remaining pictures keep their ids; nothing is renumbered to fill the gap.
        Assert.Equal(["mine_1", "mine_3"], OwnPictures.List().Select(p => p.id).ToList());
        Assert.False(System.IO.File.Exists(OwnPictures.FilePath("mine_2", "draw")));
        Assert.Equal(2, Cells(picker).Count);
        Assert.Same(GuankaViewController.main, Top);

        // The bin again: taps open pictures again.
        picker.OnClickBtnDelete();
        Assert.False(picker.isDeleteMode);
        LevelCell(picker, 1).OnItemClick();
        Frame();
        Assert.Same(GameViewController.main, Top);
        Assert.Equal("mine_3", GameLevelParse.main.GetItemInfo()!.id);
    }

    [Fact]
    public void Deleting_the_last_picture_goes_back_to_the_places_without_My_pictures()
    {
        Start(online: false);
        var picker = OpenMyPictures(1);
        picker.OnClickBtnDelete();
        LevelCell(picker, 0).OnItemClick();
        FramesUntil(() => Alert != null);
        Alert!.OnClickBtnYes();
        Frame(3);
        // With no picture left the place itself disappears, so the picker has nothing to show and
        // the app steps back to the two shipped places.
        Assert.Same(PlaceViewController.main, Top);
        Assert.Empty(OwnPictures.List());
        Assert.DoesNotContain(LevelManager.main.ParsePlaceList(), p => p.id == OwnPictures.PlaceId);
        Assert.Equal(2, Cells(PlaceViewController.main.ui!).Count);
    }

    [Fact]
    public void A_shipped_place_has_no_bin()
    {
        Start(online: false);
        HomeViewController.main.OnPlay();
        Frame(2);
        CellAt(PlaceViewController.main.ui!, 0).OnItemClick();
        Frame(2);
        var picker = (UIGuankaController)GuankaViewController.main.uiGuanka!;
        Assert.False(picker.btnDelete!.sceneObject.activeSelf);
        // Calls the handler although its button is hidden: delete mode must be refused by the
        // handler too, not just by hiding the button.
        picker.OnClickBtnDelete();
        Assert.False(picker.isDeleteMode);
    }
}
