/*
 * Tests the store behind "My pictures" without the app window: importing bytes into the data
 * folder, listing, deleting, taking files from the drop folder, and tidying at start-up. Each test
 * case gets its own GlobalState with temporary asset and data folders and a catalogue of two
 * shipped places, so the child's place comes third when it exists. A restart is imitated by
 * resetting the singletons, after which the catalogue must be rebuilt from the files. Results are
 * judged by the exact list of files on disk as well as by what the catalogue returns. Work posted
 * to the main thread runs when a test drains it.
 */
using System.Text;
using Engine;
using Engine.Gfx;
using Game.app;
using Game.catalogue;
using Game.colouring;
using Game.db;
using Game.Tests.Support;
using static Game.Tests.colouring.OwnPictureFixtures;

namespace Game.Tests.colouring;

/// <summary>The child's own pictures: imported into the data folder, listed as "My pictures", deleted again.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class OwnPicturesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folders are known when the place
    /// list is written.
    /// </summary>
    readonly GlobalState g = new();

    /// <summary>
    /// Two shipped places are enough to check order: "mine" has to come after them, at index 2.
    /// </summary>
    public OwnPicturesTests()
    {
        var places = Path.Combine(g.AssetsDir, "GameRes", "place", "place_list.json");
        Directory.CreateDirectory(Path.GetDirectoryName(places)!);
        File.WriteAllText(places, """{"places":[{"id":"animals"},{"id":"sea"}]}""");
    }

    public void Dispose()
    {
        // Runs the work still queued while the folders and singletons it may use exist; disposing
        // first would leave it for a later test.
        MainThread.Drain();
        g.Dispose();
    }

    /// <summary>Every file under the data folder's picture and level folders (the store's whole footprint).</summary>
    List<string> StoreFiles()
    {
        // Paths are relative to the data folder and sorted by ordinal, so that two calls can be
        // compared as sequences. A missing folder gives an empty list, the state before the first
        // import.
        var root = Path.Combine(g.DataDir, "GameRes");
        return Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(g.DataDir, f)).Order(StringComparer.Ordinal).ToList()
            : [];
    }

    /// <summary>
    /// Runs the import on the calling thread, so the result and the files can be checked as soon as
    /// it returns.
    /// </summary>
    static OwnPictureResult Import(byte[] data, string name = "ring.png", IProgress<float>? progress = null, CancellationToken cancel = default) =>
        OwnPictureImport.Import(data, name, progress, cancel);

    /// <summary>
    /// Unlike Progress&lt;T&gt;, which posts its callbacks, this one stores the value and calls the
    /// action inside Report. The importer is therefore still at that step when the action runs,
    /// which lets a test cancel at a chosen point.
    /// </summary>
    sealed class Recorder(Action<float>? then = null) : IProgress<float>
    {
        public readonly List<float> values = new();
        public void Report(float v) { values.Add(v); then?.Invoke(v); }
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    [InlineData("svg")]
    public void An_import_lays_out_a_picture_as_a_shipped_one_and_a_restart_finds_it(string kind)
    {
        var data = kind switch { "png" => RingPng(300, 200), "jpeg" => RingJpeg(300, 200), _ => RingSvg() };
        var recorder = new Recorder();
        var result = Import(data, "ring." + kind, recorder);
        Assert.True(result.ok, result.error?.ToString());
        Assert.Equal("mine_1", result.id);

        // Progress from 0 to 1, always rising, a few dozen steps.
        Assert.Equal(0f, recorder.values[0]);
        Assert.Equal(1f, recorder.values[^1]);
        // Strictly rising: a value reported twice fails as well as one that goes back.
        for (int i = 1; i < recorder.values.Count; i++) Assert.True(recorder.values[i] > recorder.values[i - 1]);
        Assert.InRange(recorder.values.Count, 5, 50);

        // One level list, and four files for the picture: the drawing, the region data, the mask
        // and the thumbnail.
        Assert.Equal(
            ["GameRes/guanka/item_mine.json", "GameRes/image/mine/draw/mine_1.png", "GameRes/image/mine/json/mine_1.json",
             "GameRes/image/mine/mask/mine_1.png", "GameRes/image/mine/thumb/mine_1.png"],
            StoreFiles().Select(f => f.Replace('\\', '/')).ToList());

        // A restart: the catalogue is read afresh, "My pictures" is the last place, its picture opens from the data folder.
        GlobalState.ResetSingletons();
        var places = LevelManager.main.ParsePlaceList();
        Assert.Equal(["animals", "sea", "mine"], places.Select(p => p.id).ToList());
        var mine = places[2];
        Assert.Equal("STR_PLACE_mine", mine.title);
        Assert.Equal(2, mine.index);
        // The picture for the place has to load too, not just its title and index.
        Assert.NotNull(TextureCache.main.Load(mine.pic));

        // Index 2 selects "mine"; it is set first because ParseGuanka reads the levels of the
        // current place.
        LevelManager.main.placeLevel = 2;
        LevelManager.main.ParseGuanka();
        var level = Assert.Single(GameLevelParse.main.listGuanka);
        Assert.Equal("mine_1", level.id);
        var drawing = LoadTexture.LoadFromAsset(level.pic!);
        var mask = LoadTexture.LoadFromAsset(level.picmask!);
        Assert.NotNull(drawing);
        Assert.NotNull(mask);
        // A region is looked up in the mask by position, so drawing and mask must have the same
        // size, pixel for pixel.
        Assert.Equal((drawing.width, drawing.height), (mask.width, mask.height));
        Assert.Equal(1024, Math.Max(drawing.width, drawing.height));
        Assert.NotNull(FileUtil.ReadDataAsset(level.colorJson!));
        Assert.NotNull(TextureCache.main.Load(level.icon));

        // The ring's inside and outside are two regions of the mask, as in a shipped mask.
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(mask.RawSpan);
        // Each word is one four-byte pixel. The centre is row height / 2, column width / 2: in a
        // 1024 x 682 mask, 341 * 1024 + 512 = 349696. Word 0 is a corner, outside the ring. On a
        // little-endian machine the mask 0xFF takes the pixel's first byte, which must be 255 in
        // both.
        uint centre = words[mask.height / 2 * mask.width + mask.width / 2], corner = words[0];
        Assert.NotEqual(centre, corner);
        Assert.Equal(0xFFu, centre & 0xFF);
        Assert.Equal(0xFFu, corner & 0xFF);
    }

    [Fact]
    public void A_bad_file_writes_nothing()
    {
        // Goes through the rows of the file tests, casting them back from object. They are
        // imported under the name ring.png, so the refusal has to come from the bytes.
        foreach (var (_, data, _) in OwnPictureFileTests.BadFiles().Select(r => ((string)r[0], (byte[])r[1], (string)r[2])))
            Assert.False(Import(data).ok);
        // Not even a level list may appear, since its presence could bring up an empty place.
        Assert.Empty(StoreFiles());
        GlobalState.ResetSingletons();
        Assert.DoesNotContain(LevelManager.main.ParsePlaceList(), p => p.id == OwnPictures.PlaceId);
    }

    /// <summary>
    /// The fractions spread the cancel from near the start to just before the end, where files may
    /// already have been written and have to be taken back.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    [InlineData(0.97f)]
    public void A_cancel_leaves_no_file_and_no_picture(float at)
    {
        Assert.True(Import(RingPng(100, 100), "first.png").ok);
        // The store's content is kept byte by byte, because a cancelled import could leave the
        // same file names but a changed level list.
        var before = StoreFiles().ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(g.DataDir, f)));
        using var cancel = new CancellationTokenSource();
        // Cancels at the first report that reaches the fraction; later reports would cancel again,
        // which has no effect.
        var recorder = new Recorder(v => { if (v >= at) cancel.Cancel(); });

        var result = Import(RingPng(300, 200), "second.png", recorder, cancel.Token);

        Assert.True(result.cancelled);
        Assert.False(result.ok);
        // A report of 1 means finished, so a cancelled import must stop short of it.
        Assert.DoesNotContain(1f, recorder.values);
        Assert.Equal(before.Keys.ToList(), StoreFiles());
        foreach (var (f, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(g.DataDir, f)));
        Assert.Equal(["mine_1"], OwnPictures.List().Select(p => p.id));
        // The next import does not reuse what the cancelled one had.
        Assert.Equal("mine_2", Import(RingPng(100, 100), "third.png").id);
    }

    [Fact]
    public void A_started_import_reports_on_the_main_thread_and_updates_the_catalogue()
    {
        // Loads the catalogue before the import, so that the last assertion shows the running one
        // being updated, with no reset or refresh by the test.
        Assert.Equal(["animals", "sea"], LevelManager.main.ParsePlaceList().Select(p => p.id).ToList());
        OwnPictureImport? finished = null;
        // The callback arrives through the main-thread queue, so finished stays null until Pump
        // drains it.
        var job = OwnPictureImport.Start(RingPng(200, 200), "ring.png", j => finished = j);
        Pump(() => finished != null);
        Assert.Same(job, finished);
        Assert.True(job.result!.ok);
        Assert.Equal(1f, job.progress);
        Assert.Equal(["animals", "sea", "mine"], LevelManager.main.ParsePlaceList().Select(p => p.id).ToList());
    }

    [Fact]
    public void Deleting_a_picture_removes_its_files_painting_and_row_and_then_the_place()
    {
        var first = Import(RingPng(100, 100), "a.png").id!;
        var second = Import(RingPng(120, 100), "b.png").id!;
        // Gives the first picture what a child's painting leaves behind: a database row, the saved
        // image, a journal and a checkpoint.
        var row = new ColorItemInfo { id = first };
        Assert.True(DBColor.main.SaveWork(row, RingPng(8, 8)));
        var painting = GameLevelParse.SaveFilePath(first)!;
        Assert.True(File.Exists(painting));
        var journal = GameFillColor.JournalPathFor(first)!;
        // The checkpoint shares the journal's base name: its extension is taken off and the other
        // one put on. The bytes written below have no meaning, since just the files' existence is
        // checked.
        var checkpoint = Path.ChangeExtension(journal, null) + GameFillColor.CHECKPOINT_EXT;
        File.WriteAllBytes(journal, [1]);
        File.WriteAllBytes(checkpoint, [2]);
        Assert.True(DBColor.main.IsItemExist(new DBItemInfo { id = first }));
        GameLevelParse.main.RefreshOwnPictures();
        // Two shipped places and "mine". The total is still 3 after the first delete, because the
        // second picture keeps the place alive.
        Assert.Equal(3, LevelManager.main.placeTotal);

        Assert.True(OwnPictures.Delete(first));
        GameLevelParse.main.RefreshOwnPictures();

        Assert.False(File.Exists(painting));
        Assert.False(File.Exists(journal));
        Assert.False(File.Exists(checkpoint));
        Assert.False(DBColor.main.IsItemExist(new DBItemInfo { id = first }));
        // The dot after the id keeps the search exact: "mine_1." does not match mine_10.png.
        Assert.DoesNotContain(StoreFiles(), f => f.Contains(first + "."));
        Assert.Equal([second], OwnPictures.List().Select(p => p.id));
        Assert.Equal(3, LevelManager.main.placeTotal);

        Assert.True(OwnPictures.Delete(second));
        GameLevelParse.main.RefreshOwnPictures();
        Assert.Equal(["animals", "sea"], LevelManager.main.ParsePlaceList().Select(p => p.id).ToList());
        // The level list stays when its last picture is gone, yet the place is no longer shown.
        Assert.Equal(["GameRes/guanka/item_mine.json"], StoreFiles().Select(f => f.Replace('\\', '/')));
        // Ids are never handed out twice: a cached thumbnail of a deleted picture never shows for a new one.
        Assert.Equal("mine_3", Import(RingPng(100, 100)).id);
        // Delete answers false for an id that is not in the list, and for the id of a shipped
        // place.
        Assert.False(OwnPictures.Delete("mine_99"));
        Assert.False(OwnPictures.Delete("animals"));
    }

    [Fact]
    public void The_folder_takes_each_new_file_once_and_reports_the_bad_ones()
    {
        var dir = OwnPictures.DropFolder;
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "cat.png"), RingPng(200, 150));
        File.WriteAllBytes(Path.Combine(dir, "dog.jpg"), RingJpeg(150, 200));
        File.WriteAllText(Path.Combine(dir, "notes.png"), "shopping list");
        File.WriteAllBytes(Path.Combine(dir, "huge.png"), PngWithHeader(20000, 20000));

        var first = OwnPictureFolder.ImportNew();
        // The outcomes come sorted by file name, not in the order written, and the indexes below
        // depend on that: huge.png is 2 and notes.png is 3.
        Assert.Equal(["cat.png", "dog.jpg", "huge.png", "notes.png"], first.Select(o => o.file));
        Assert.True(first[0].result.ok && first[1].result.ok);
        Assert.Equal(OwnPictureFile.STR_OWN_PICTURE_TOO_BIG, first[2].result.error?.key);
        Assert.Equal(OwnPictureFile.STR_OWN_PICTURE_NOT_PICTURE, first[3].result.error?.key);
        Assert.Equal(["cat.png", "dog.jpg"], OwnPictures.List().Select(p => p.source));

        // Nothing new: nothing taken, nothing reported again; a deleted picture does not come back.
        Assert.True(OwnPictures.Delete(OwnPictures.List()[0].id));
        Assert.Empty(OwnPictureFolder.ImportNew());
        // A file that changed, and a new one, are new.
        File.WriteAllBytes(Path.Combine(dir, "notes.png"), RingPng(90, 90));
        // Moves the time a minute ahead, so the change is noticed even if both writes fall within
        // one tick of the file system's clock.
        File.SetLastWriteTimeUtc(Path.Combine(dir, "notes.png"), DateTime.UtcNow.AddMinutes(1));
        File.WriteAllBytes(Path.Combine(dir, "owl.svg"), RingSvg());
        var second = OwnPictureFolder.ImportNew();
        Assert.Equal(["notes.png", "owl.svg"], second.Select(o => o.file));
        Assert.All(second, o => Assert.True(o.result.ok));
        // The deleted cat.png is still in the folder but was taken once already, so it stays out
        // of the list.
        Assert.Equal(["dog.jpg", "notes.png", "owl.svg"], OwnPictures.List().Select(p => p.source));
        // The family's files stay as they were.
        Assert.Equal(5, Directory.GetFiles(dir).Length);
    }

    [Fact]
    public void Start_up_tidies_what_a_crash_left_and_keeps_every_picture_of_a_broken_list()
    {
        Assert.True(Import(RingPng(100, 100)).ok);
        Assert.True(Import(RingPng(100, 100)).ok);
        // A crash part-way through a third import: some files, no entry, a temporary file.
        var draw3 = OwnPictures.FilePath("mine_3", "draw");
        // Just the drawing of mine_3 is there, without mask, region data, thumbnail or list entry,
        // as after an import that was broken off.
        File.Copy(OwnPictures.FilePath("mine_1", "draw"), draw3);
        var temp = Path.Combine(Path.GetDirectoryName(draw3)!, ".mine_3.png.1234abcd.tmp");
        File.WriteAllBytes(temp, [1, 2, 3]);
        // And a picture that lost its mask.
        File.Delete(OwnPictures.FilePath("mine_2", "mask"));

        // The number returned matches the pictures listed afterwards: 1 here, and 2 after the
        // second call. Of mine_2 the drawing must go as well, because a picture without its mask
        // cannot be painted.
        Assert.Equal(1, OwnPictures.Tidy());
        Assert.False(File.Exists(draw3));
        Assert.False(File.Exists(temp));
        Assert.False(File.Exists(OwnPictures.FilePath("mine_2", "draw")));
        Assert.Equal(["mine_1"], OwnPictures.List().Select(p => p.id));

        // A level list that cannot be read is set aside and made again from the pictures found.
        Assert.True(Import(RingPng(100, 100)).ok);
        var list = Path.Combine(g.DataDir, "GameRes", "guanka", "item_mine.json");
        // Cut off in the middle of the array, so it does not parse. The text names mine_1 but not
        // mine_3, so finding both below shows that the list was rebuilt from the picture files.
        File.WriteAllText(list, "{\"items\": [ {\"id\": \"mine_1\"}, ");
        Assert.Equal(2, OwnPictures.Tidy());
        Assert.Equal(["mine_1", "mine_3"], OwnPictures.List().Select(p => p.id));
        // The unreadable list is kept under another name, so its content is not lost.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(list)!, "item_mine.json.corrupt-*"));
    }

    /// <summary>
    /// The rows climb out at once, name an absolute path, climb out after an ordinary folder, and
    /// use a drive letter.
    /// </summary>
    [Theory]
    [InlineData("userdata:../outside.png")]
    [InlineData("userdata:/etc/hostname")]
    [InlineData("userdata:GameRes/../../outside.png")]
    [InlineData("userdata:C:/x.png")]
    public void A_data_folder_path_cannot_leave_the_data_folder(string path)
    {
        File.WriteAllText(Path.Combine(g.Root, "outside.png"), "secret");
        // The resolver is tested as well as the readers, since a reader's null could also mean
        // that the file is missing.
        Assert.Null(FileUtil.ResolveUserData(path, logRefusal: false));
        Assert.Null(FileUtil.ReadDataAsset(path));
        Assert.Null(FileUtil.ReadDataAuto(path));
        Assert.False(FileUtil.FileIsExistAsset(path));
    }

    /// <summary>
    /// The third id begins like a good one and climbs out afterwards, so a check of the beginning
    /// alone would let it through. Bad entries are dropped one by one, and mine_1 beside them still
    /// loads.
    /// </summary>
    [Fact]
    public void Level_ids_of_the_data_folder_are_checked_as_shipped_ones_are()
    {
        Assert.True(Import(RingPng(100, 100)).ok);
        var list = Path.Combine(g.DataDir, "GameRes", "guanka", "item_mine.json");
        File.WriteAllText(list, """{"type":"mine","items":[{"id":"mine_1"},{"id":"../../color/x"},{"id":"mine_7/../../x"}]}""");
        // The singletons are reset so that the hand-written list is read from disk and not taken
        // from memory.
        GlobalState.ResetSingletons();
        LevelManager.main.placeLevel = 2;
        LevelManager.main.ParseGuanka();
        Assert.Equal(["mine_1"], GameLevelParse.main.listGuanka.Select(l => l.id));
        Assert.All(GameLevelParse.main.listGuanka, l => Assert.StartsWith(FileUtil.UserDataPrefix + "GameRes/image/mine/", l.pic));
    }

    /// <summary>
    /// Lets the test thread act as the main thread: it drains the queue, sleeps 5 ms and asks
    /// again, so callbacks run here while the import works elsewhere. After 60 seconds the test
    /// fails instead of hanging.
    /// </summary>
    static void Pump(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            MainThread.Drain();
            if (DateTime.UtcNow > until) Assert.Fail("the import did not finish");
            Thread.Sleep(5);
        }
    }
}
