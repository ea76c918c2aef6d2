/*
 * Runs a real board through short scripts of fills, undos, redos and clears, cuts it off by
 * closing its journal, and opens the same picture again to compare. Most tests follow one path:
 * Open, Run, Kill, State of the dead board, Open again, State of the new one. Other tests alter
 * the journal, checkpoint or mask files between the kill and the second opening. Boards are used
 * inside gpu.Run, and the values it returns are asserted outside. The boards share one picture id
 * and one save folder, so what one leaves on disk is what the next one finds.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.colouring;
using Game.Tests.Support;
using Color = Engine.Color;

namespace Game.Tests.colouring;

/// <summary>The fill journal on the real board: a board left without a save or an end is opened again and must come
/// back exactly (pixels, undo and redo lists, what an undo then shows); journals that do not fit are never applied.</summary>
[Collection(GpuCollection.Name)]
public sealed class JournalTests : IDisposable
{
    readonly DataFolderRestore oldDataDir = new();
    readonly GpuFixture gpu;
    readonly PictureFixture pics = new();
    /// <summary>
    /// A new folder for each test object, so a journal left by one test can't be picked up by
    /// another.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "cb-journal-" + Guid.NewGuid().ToString("N")[..8]);
    readonly string saveDir;
    readonly OrthoCamera cam = new(640, 480);
    /// <summary>
    /// Guarded by its own lock, since log lines may arrive on a thread other than the test's.
    /// </summary>
    readonly List<string> logs = new();
    static readonly Color Red = Color.FromBytes(255, 0, 0), Green = Color.FromBytes(0, 200, 0), Blue = Color.FromBytes(0, 0, 255);

    /// <summary>
    /// DataDir is set before strSaveColorDir is read, so that the save folder lies in this test's
    /// own folder. The log handler is static and must be taken off again in Dispose.
    /// </summary>
    public JournalTests(GpuFixture gpu)
    {
        this.gpu = gpu;
        DataPaths.DataDir = dataDir;
        saveDir = Game.db.DBColor.strSaveColorDir;
        SettingsStore.main = new SettingsStore(null);
        WorldPointer.main = new WorldPointer();
        Directory.CreateDirectory(saveDir);
        Log.Line += OnLog;
    }

    void OnLog(LogLevel l, string s) { lock (logs) logs.Add(s); }

    /// <summary>
    /// Only an IOException is swallowed when deleting, so a file still held open leaves a temp
    /// folder behind instead of failing the test.
    /// </summary>
    public void Dispose()
    {
        Log.Line -= OnLog;
        Input.Set(_ => { });
        pics.Dispose();
        oldDataDir.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The name is the picture id from Info() plus the journal's extension; changing the id there
    /// means changing both paths here.
    /// </summary>
    string JournalPath => Path.Combine(saveDir, "p.journal");
    string CheckpointPath => Path.Combine(saveDir, "p.journal.ckpt");

    ColorItemInfo Info() => new() { id = "p", pic = PictureFixture.Pic, picmask = PictureFixture.Mask };

    GameFillColor Open(bool isNew = false, int maxRecords = GameFillColor.JOURNAL_MAX_RECORDS)
    {
        // The record limit is set in the initializer because LoadGamePic already opens the
        // journal.
        var b = new GameFillColor(cam) { journalMaxRecords = maxRecords };
        b.LoadGamePic(Info(), isNew);
        return b;
    }

    /// <summary>A kill after the last record reached the disk: nothing of the board is tidied away.</summary>
    static void Kill(GameFillColor b) => b.journal?.Close();

    void Tap(GameFillColor b, int x, int y)
    {
        // Maps a picture pixel to the world, starting at the lower corner of the mesh. The added
        // half aims at the pixel's middle: in a picture 40 wide, x = 5 gives 5.5 / 40 = 0.1375 of
        // the width.
        var (c, size) = b.meshTex.bounds;
        var world = new Vector2(c.X - size.X / 2 + (x + 0.5f) / b.picWidth * size.X, c.Y - size.Y / 2 + (y + 0.5f) / b.picHeight * size.Y);
        var p = cam.WorldToScreenPoint(world);
        // A tap needs both phases, each with its own pass: set the input, let the pointer process
        // it, then update the board.
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Ended })
        {
            Input.Set(f => { f.pointer = p; f.touches.Add(new Touch(0, p, phase)); });
            WorldPointer.main.Process(cam);
            b.Update();
        }
    }

    /// <summary>Steps: "A:r" / "B:g" tap region A or B with red, green or blue; "pA:b" fills A without a record;
    /// "u" undo, "y" redo, "c" clear.</summary>
    void Run(GameFillColor b, string steps)
    {
        foreach (var s in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (s)
            {
                // Inside the switch, continue moves on to the next step of the loop, so these
                // three never reach the tap code below.
                case "u": b.OnDelLast(); continue;
                case "y": b.OnRedo(); continue;
                case "c": b.DoDeleteAll(); continue;
            }
            // The last letter picks the colour, and anything but r or g is blue. "pA:b" thus gives
            // blue and x = 5, and its leading p sends it to DoFillColor; "B:g" gives green and x =
            // 30 and goes through Tap.
            var colour = s[^1] switch { 'r' => Red, 'g' => Green, _ => Blue };
            int x = s.Contains('A') ? 5 : 30;
            if (s[0] == 'p') { b.DoFillColor(new Vector2(x, 5), colour); continue; }
            b.colorFill = colour;
            Tap(b, x, 5);
        }
    }

    static string Lists(GameFillColor b)
    {
        // Colours are written as bytes, so that tiny float differences don't count, and the
        // entries keep their list order, because undo and redo depend on it.
        static string One(ColorItemInfo e) => $"{e.pt.X},{e.pt.Y}:{e.colorFill.ToBytes()}/{e.colorMask.ToBytes()}/{e.colorOrigin.ToBytes()}";
        return string.Join(" ", b.listColorFill.Select(One)) + " | " + string.Join(" ", b.listColorRedo.Select(One)) +
               $" | paint={b.isHasPaint} save={b.isHasSave}";
    }

    /// <summary>Everything a child can see or reach: the pixels, the lists, and the pixels after undoing all.</summary>
    static (byte[] now, string lists, byte[] undone) State(GameFillColor b)
    {
        var now = b.rtMainPaint!.ReadPixelsRgba();
        var lists = Lists(b);
        // The count is taken first because each undo shortens the list; the same number then
        // drives the redo. On a board whose journal is still open these undos and redos are
        // journalled too, so the file must be inspected before State is called.
        int n = b.listColorFill.Count;
        for (int i = 0; i < n; i++) b.OnDelLast();
        var undone = b.rtMainPaint!.ReadPixelsRgba();
        // Back to where it was, through redo.
        for (int i = 0; i < n; i++) b.OnRedo();
        return (now, lists, undone);
    }

    static void Same((byte[] now, string lists, byte[] undone) want, (byte[] now, string lists, byte[] undone) got)
    {
        // The lists come first: a difference in them is readable text, unlike one in the pixel
        // arrays.
        Assert.Equal(want.lists, got.lists);
        Assert.Equal(want.now, got.now);
        Assert.Equal(want.undone, got.undone);
    }

    /// <summary>A saved painting of "p" with region A blue, from an earlier finished session.</summary>
    void SaveBlueA()
    {
        var b = Open(isNew: true);
        Run(b, "A:b");
        Assert.True(b.DoSave(Path.Combine(saveDir, "p.png")));
        // The journal is ended after the save, so that the next opening starts from the PNG and
        // has nothing to replay.
        b.EndJournal();
        b.Destroy();
    }

    /// <summary>
    /// The rows include undoing more often than there are fills ("A:r B:g u u u" has two fills and
    /// three undos), an undo straight after a clear, and a fill that leaves no record. The flag
    /// chooses whether the work begins on a saved painting or on the bare picture.
    /// </summary>
    [Theory]
    [InlineData("A:r", false)]
    [InlineData("A:r B:g A:b", false)]
    [InlineData("A:r B:g A:b u u", false)]
    [InlineData("A:r B:g u y", false)]
    [InlineData("A:r B:g c A:g", false)]
    [InlineData("A:r c u", false)]
    [InlineData("pA:g B:r u", false)]
    [InlineData("A:r B:g u u u", true)]
    [InlineData("B:r A:g c B:b u", true)]
    [InlineData("A:r A:g A:b u y u", true)]
    public void A_killed_board_comes_back_exactly_on_opening(string steps, bool fromSaved)
    {
        var (before, after, restored, files) = gpu.Run(() =>
        {
            if (fromSaved) SaveBlueA();
            var b = Open();
            Run(b, steps);
            Kill(b);
            // State runs after Kill, when the journal is closed, so its undos and redos can't add
            // to the file the next board reads.
            var s = State(b);
            var again = Open();
            // The tuple is evaluated from left to right, so the file check comes last and shows
            // that a replay leaves the journal in place.
            var r = (s, State(again), again.isJournalRestored, File.Exists(JournalPath));
            again.Destroy();
            return r;
        });
        Assert.True(restored);
        Assert.True(files);
        Assert.Equal(before.lists, after.lists);
        Assert.Equal(before.now, after.now);
        Assert.Equal(before.undone, after.undone);
    }

    /// <summary>
    /// The second board's undo takes back B:g, a fill made by the first, so it works only if the
    /// replay restored the undo list. The third board must then list A red followed by A blue, from
    /// both sessions.
    /// </summary>
    [Fact]
    public void A_board_that_goes_on_after_a_replay_comes_back_again_with_all_of_it()
    {
        var (before, after) = gpu.Run(() =>
        {
            var b = Open();
            Run(b, "A:r B:g");
            Kill(b);
            var second = Open();
            Run(second, "u A:b");
            Kill(second);
            var s = State(second);
            var third = Open();
            var r = (s, State(third));
            third.Destroy();
            return r;
        });
        Same(before, after);
    }

    [Fact]
    public void Ending_the_journal_removes_it_and_the_next_opening_shows_the_saved_painting()
    {
        var (filesAfterEnd, restored, paint, saved) = gpu.Run(() =>
        {
            SaveBlueA();
            var b = Open();
            Run(b, "B:r");
            // Flushed so that the file is really there before EndJournal; otherwise its absence
            // afterwards would prove nothing.
            b.journal!.Flush();
            bool had = File.Exists(JournalPath);
            b.EndJournal();
            bool gone = !File.Exists(JournalPath) && !File.Exists(CheckpointPath);
            b.Destroy();
            var again = Open();
            // The painting is compared with the PNG as loaded, which shows that the red fill of
            // region B went with the journal.
            var r = (had && gone, again.isJournalRestored, again.rtMainPaint!.ReadPixelsRgba(), again.texPicFromFile!.ToRgba());
            again.Destroy();
            return r;
        });
        Assert.True(filesAfterEnd);
        Assert.False(restored);
        Assert.Equal(saved, paint);
    }

    /// <summary>
    /// At the kill the undo list holds A:r and B:g from before the save and A:g from after it. The
    /// saved PNG has only pixels, so the checkpoint file must carry the earlier entries.
    /// </summary>
    [Fact]
    public void Work_after_a_save_comes_back_with_the_undo_list_from_before_the_save()
    {
        var (before, after, checkpoint) = gpu.Run(() =>
        {
            SaveBlueA();
            var b = Open();
            Run(b, "A:r B:g");
            Assert.True(b.DoSave(Path.Combine(saveDir, "p.png")));
            b.MarkSaved();
            b.EndJournal();
            // The same board works on after its journal was ended, so this work goes into a new
            // journal that starts from the saved state.
            Run(b, "B:b u A:g");
            Kill(b);
            var s = State(b);
            var again = Open();
            var r = (s, State(again), File.Exists(CheckpointPath));
            again.Destroy();
            return r;
        });
        Assert.True(checkpoint);
        Assert.Equal(before.lists, after.lists);
        Assert.Equal(before.now, after.now);
        // Undoing everything goes back past the save, to the painting opened first (region A blue).
        Assert.Equal(before.undone, after.undone);
    }

    /// <summary>
    /// A small limit forces checkpoints within a few steps. With a limit of 1 the journal must be
    /// empty at the kill, since the count has to stay below the limit; the last row stops exactly
    /// on its limit.
    /// </summary>
    [Theory]
    [InlineData(3, "A:r B:g A:b u B:r y c A:g")]
    [InlineData(1, "A:r B:g u")]
    [InlineData(2, "A:r B:g")]
    public void A_checkpointed_journal_comes_back_exactly(int cap, string steps)
    {
        var (before, after, restored, records) = gpu.Run(() =>
        {
            var b = Open(maxRecords: cap);
            Run(b, steps);
            Kill(b);
            // Counted before the picture is opened again, because that opening works on the same
            // file.
            int count = JournalFormat.Decode(File.ReadAllBytes(JournalPath)).records.Count;
            var s = State(b);
            var again = Open();
            var r = (s, State(again), again.isJournalRestored, count);
            again.Destroy();
            return r;
        });
        Assert.True(restored);
        Assert.True(records < cap, "the journal started again after its checkpoint: " + records + " records");
        Same(before, after);
    }

    [Fact]
    public void A_crash_between_a_checkpoint_and_its_new_journal_comes_back_from_the_checkpoint()
    {
        var (before, after) = gpu.Run(() =>
        {
            var b = Open(maxRecords: 3);
            // Three steps meet the limit of 3, so a checkpoint exists when the board is killed.
            Run(b, "A:r B:g A:b");
            Kill(b);
            var s = State(b);
            // The journal the checkpoint replaced is still there: its records must not be applied a second time.
            var k = JournalFormat.DecodeCheckpoint(File.ReadAllBytes(CheckpointPath), out _)!;
            // Carries the id the checkpoint says it supersedes, with the matching size and hashes,
            // so the only ground for passing it over is that it has been superseded.
            var old = new JournalHeader(k.supersedes, JournalStart.Picture, PictureFixture.W, PictureFixture.H, k.maskHash, k.picHash, default);
            // A Clear is used because applying it by mistake would show at once in the lists and
            // the pixels.
            var bytes = JournalFormat.EncodeHeader(old).Concat(JournalFormat.EncodeRecord(new JournalRecord(JournalKind.Clear))).ToArray();
            File.WriteAllBytes(JournalPath, bytes);
            var again = Open();
            var r = (s, State(again));
            again.Destroy();
            return r;
        });
        Same(before, after);
    }

    /// <summary>
    /// Each cut leaves part of the last record behind, from all but one of its bytes down to a
    /// single byte.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(JournalFormat.RecordOverhead + JournalFormat.FillPayload - 1)]
    public void A_torn_last_record_is_dropped_and_the_journal_goes_on_from_the_last_whole_one(int cut)
    {
        var (reference, after, lengthOk, later) = gpu.Run(() =>
        {
            // The reference is the state after "A:r" alone, as the torn B:g must vanish entirely.
            // Its journal is ended, so the board under test starts without one.
            var r = Open(isNew: true);
            Run(r, "A:r");
            var refState = State(r);
            r.EndJournal();
            r.Destroy();

            var b = Open();
            Run(b, "A:r B:g");
            Kill(b);
            var len = new FileInfo(JournalPath).Length;
            using (var fs = new FileStream(JournalPath, FileMode.Open)) fs.SetLength(len - cut);
            var again = Open();
            again.journal!.Flush();
            // The torn bytes are cut off before anything new is appended after them.
            bool cutOff = new FileInfo(JournalPath).Length == JournalFormat.HeaderSize + JournalFormat.RecordOverhead + JournalFormat.FillPayload;
            // Taken only after the length check, since its undo and redo append records of their
            // own.
            var s = State(again);
            Run(again, "B:b");
            again.journal!.Flush();
            // Decoded after more work was added: no dropped bytes means the new records follow the
            // last whole one directly, and the final record is the B:b fill.
            var c = JournalFormat.Decode(File.ReadAllBytes(JournalPath));
            Kill(again);
            return (refState, s, cutOff && c.droppedBytes == 0, c.records[^1].kind);
        });
        Same(reference, after);
        Assert.True(lengthOk);
        Assert.Equal(JournalKind.Fill, later);
    }

    [Fact]
    public void A_journal_from_another_mask_is_set_aside_and_never_applied()
    {
        var (paint, restored, refused) = gpu.Run(() =>
        {
            var b = Open();
            Run(b, "A:r B:g");
            Kill(b);
            // The picture's mask is made again with region A's colour changed.
            var mask = PictureFixture.MaskRgba();
            // Goes through the pixels four bytes at a time and changes only the third byte of
            // those in region A. The regions keep their shape, so the journal would still seem to
            // fit if only the size were compared.
            for (int i = 0; i < mask.Length; i += 4)
                if (mask[i] == PictureFixture.MaskA.r && mask[i + 1] == PictureFixture.MaskA.g) mask[i + 2] = 99;
            File.WriteAllBytes(Path.Combine(pics.root, PictureFixture.Mask),
                Engine.Gfx.Texture.FromRgba(PictureFixture.W, PictureFixture.H, mask, Engine.Gfx.TextureFormat.ARGB32).EncodeToPNG());
            var again = Open();
            var r = (again.rtMainPaint!.ReadPixelsRgba(), again.isJournalRestored, Directory.GetFiles(saveDir, "p.journal.refused-*").Length);
            again.Destroy();
            return r;
        });
        // The bare picture must show, with neither of the two fills.
        Assert.Equal(PictureFixture.PictureRgba(), paint);
        Assert.False(restored);
        Assert.Equal(1, refused);
        Assert.False(File.Exists(JournalPath));
        lock (logs) Assert.Contains(logs, l => l.Contains("set aside") && l.Contains("mask changed"));
    }

    /// <summary>
    /// The flag tells whether the old file is kept under a refused name. That is expected where the
    /// header can't be used; a good header with nothing whole after it, or an empty file, leaves
    /// nothing to keep.
    /// </summary>
    public static TheoryData<string, bool> Damaged => new()
    {
        { "empty", false },
        { "garbage", true },
        { "header only", false },
        { "header then garbage", false },
        { "damaged header", true },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_journal_opens_the_picture_as_it_is(string kind, bool setAside)
    {
        var (paint, restored, refused, kept) = gpu.Run(() =>
        {
            var b = Open();
            Run(b, "A:r");
            Kill(b);
            var good = File.ReadAllBytes(JournalPath);
            // The fixed seed gives the same junk on each run.
            var rnd = new Random(7);
            var junk = new byte[300];
            rnd.NextBytes(junk);
            var header = good[..JournalFormat.HeaderSize];
            byte[] bytes = kind switch
            {
                "empty" => [],
                "garbage" => junk,
                "header only" => header,
                "header then garbage" => header.Concat(junk).ToArray(),
                _ => good.Select((x, i) => i == 20 ? (byte)(x ^ 1) : x).ToArray(),
            };
            File.WriteAllBytes(JournalPath, bytes);
            var again = Open();
            // Read before the next fill, which would change the painting.
            var r = (again.rtMainPaint!.ReadPixelsRgba(), again.isJournalRestored,
                Directory.GetFiles(saveDir, "p.journal.refused-*").Length);
            // Nothing stands in the way of a new journal.
            Run(again, "B:g");
            again.journal!.Flush();
            var c = JournalFormat.Decode(File.ReadAllBytes(JournalPath));
            Kill(again);
            // Exactly one whole record and no dropped bytes: the new fill is there, and nothing of
            // the damaged content is left in the file.
            return (r.Item1, r.Item2, r.Item3, c.records.Count == 1 && c.droppedBytes == 0);
        });
        Assert.Equal(PictureFixture.PictureRgba(), paint);
        Assert.False(restored);
        Assert.Equal(setAside ? 1 : 0, refused);
        Assert.True(kept);
    }

    /// <summary>
    /// The saved painting has region A blue and the journal adds B red. Both must show although
    /// isNew is true, and undoing B must lead back to the blue painting.
    /// </summary>
    [Fact]
    public void Opening_a_picture_anew_with_a_journal_left_over_brings_the_work_back()
    {
        var (before, after) = gpu.Run(() =>
        {
            SaveBlueA();
            var b = Open();
            Run(b, "B:r");
            Kill(b);
            var s = State(b);
            // The start-anew choice opens the bare picture, but the journal began on the saved painting.
            var again = Open(isNew: true);
            var r = (s, State(again));
            again.Destroy();
            return r;
        });
        Same(before, after);
    }
}
