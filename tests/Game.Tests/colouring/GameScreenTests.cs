using Engine;
using Game.app;
using Game.colouring;
using Game.db;
using Game.Tests.Support;
using Game.ui;
using Color = Engine.Color;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Game.Tests.colouring;

/// <summary>The game screen on a real board (GL thread): leaving with and without unsaved work, saving and its
/// failure, the undo and redo buttons, the start-again question, the interstitial rule and the shortcuts.</summary>
[Collection(GpuCollection.Name)]
public sealed class GameScreenTests : GlobalStateTest
{
    readonly GpuFixture gpu;
    readonly GameScreenHarness h;
    static readonly Color Red = Color.FromBytes(230, 40, 40), Blue = Color.FromBytes(30, 90, 220);

    public GameScreenTests(GpuFixture gpu)
    {
        this.gpu = gpu;
        h = new GameScreenHarness(tempDir);
    }

    public override void Dispose()
    {
        gpu.Run(h.Dispose);
        base.Dispose();
    }

    /// <summary>Makes the saved-work folder impossible to write: a plain file stands where it would be.</summary>
    void BreakSaving()
    {
        var dir = Path.Combine(h.dataDir, "color");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(h.dataDir);
        File.WriteAllText(dir, "not a folder");
    }

    string FirstId => Game.catalogue.GameLevelParse.main.listGuanka[0].id!;

    /// <summary>Whether the level's fill journal is on the disk (its writer works on a worker: give it a moment).</summary>
    static bool JournalKept(string id)
    {
        for (int i = 0; i < 200 && !GameFillColor.HasJournal(id); i++) Thread.Sleep(5);
        return GameFillColor.HasJournal(id);
    }

    bool RowExists(string id) => DBColor.main.IsItemExist(new DBItemInfo { id = id });

    public enum Answer { None, Yes, No, BackKey }

    /// <summary>Back with or without fills, a save before and a fill after it, and each answer to the question.</summary>
    [Theory]
    // fills, save then fill again, saving broken, answer → question asked, left the screen, saved file and row
    [InlineData(0, false, false, Answer.None, false, true, false)]
    [InlineData(1, false, false, Answer.No, true, true, false)]
    [InlineData(1, false, false, Answer.Yes, true, true, true)]
    [InlineData(2, false, true, Answer.Yes, true, false, false)]
    [InlineData(1, false, false, Answer.BackKey, true, false, false)]
    [InlineData(1, true, false, Answer.No, true, true, true)]
    public void Back_asks_about_unsaved_work_and_yes_leaves_only_after_the_painting_is_saved(
        int fills, bool saveThenFill, bool breakSaving, Answer answer, bool asked, bool left, bool saved)
    {
        gpu.Run(() =>
        {
            h.Start();
            var view = h.Open();
            var board = view.gameFillColor!;
            var bar = view.uiToolBar!;
            var regions = GameScreenHarness.Regions(board, 2);
            board.colorFill = Red;
            for (int i = 0; i < fills; i++) h.TapPixel(board, regions[i].x, regions[i].y);
            Assert.Equal(fills, board.listColorFill.Count);
            if (saveThenFill)
            {
                // Saved, then coloured again: the later fill is unsaved work too.
                Assert.True(bar.SaveWork());
                h.OpenAlert()!.OnClickBtnYes();
                h.Frame();
                Assert.False(board.isDirty);
                h.TapPixel(board, regions[1].x, regions[1].y);
            }
            if (breakSaving) BreakSaving();
            lock (logs) logs.Clear();

            bar.OnClickBtnBack();
            var question = h.OpenAlert();
            Assert.Equal(asked, question != null);
            if (question != null)
            {
                Assert.Equal(UIToolBar.STR_KEYNAME_VIEWALERT_SAVE_TIPS, question.keyName);
                Assert.True(question.isBtnNoShown);
                if (answer == Answer.Yes) question.OnClickBtnYes();
                else if (answer == Answer.No) question.OnClickBtnNo();
                else BackKey.Route(h.app);
            }
            h.Frames(3);
            Assert.Equal(!left, h.onGameScreen);
            if (breakSaving)
            {
                // The child is told, nothing is recorded, and the work is still unsaved.
                Assert.Equal(UIToolBar.STR_KEYNAME_VIEWALERT_SAVE_FAIL, ViewAlertManager.main.keyName);
                Assert.True(board.isDirty);
                Assert.False(board.isHasSave);
                Assert.Contains(Errors, e => e.Contains("was not saved", StringComparison.Ordinal));
            }
            Assert.Equal(saved, RowExists(FirstId));
            Assert.Equal(saved, File.Exists(h.SavedFile(FirstId)));
            // A save or "don't save" ends the fill journal; work still on the screen keeps it (the folder that would hold
            // it is gone where saving was broken).
            if (!breakSaving) Assert.Equal(!left && fills > 0, JournalKept(FirstId));
            if (saved) Assert.NotNull(Engine.Gfx.Texture.LoadFromData(File.ReadAllBytes(h.SavedFile(FirstId))));
        });
    }

    [Fact]
    public void A_failed_save_button_says_so_writes_no_row_and_a_later_save_succeeds()
    {
        gpu.Run(() =>
        {
            h.Start();
            var view = h.Open();
            var board = view.gameFillColor!;
            var (x, y) = GameScreenHarness.Regions(board, 1)[0];
            h.TapPixel(board, x, y);
            BreakSaving();
            view.uiToolBar!.OnClickBtnSave();
            var alert = h.OpenAlert()!;
            Assert.Equal(UIToolBar.STR_KEYNAME_VIEWALERT_SAVE_FAIL, alert.keyName);
            Assert.False(alert.isBtnNoShown);
            Assert.Equal(Language.main.GetString("STR_UIVIEWALERT_TITLE_SAVE_FAIL"), alert.textTitle!.text);
            Assert.False(RowExists(FirstId));
            Assert.True(board.isDirty);
            alert.OnClickBtnYes();
            h.Frame();

            File.Delete(Path.Combine(h.dataDir, "color"));
            view.uiToolBar.OnClickBtnSave();
            Assert.Equal(UIToolBar.STR_KEYNAME_VIEWALERT_SAVE_FINISH, h.OpenAlert()!.keyName);
            Assert.True(RowExists(FirstId));
            Assert.False(board.isDirty);
        });
    }

    [Fact]
    public void Undo_shows_while_fills_exist_and_hides_after_clear_and_redo_shows_only_with_something_to_redo()
    {
        gpu.Run(() =>
        {
            h.Start();
            var view = h.Open();
            var board = view.gameFillColor!;
            var bar = view.uiToolBar!;
            bool Undo() => bar.btnDelLast!.activeSelf;
            bool Redo() => bar.btnRedo!.activeSelf;
            var r = GameScreenHarness.Regions(board, 2);
            Assert.False(Undo());
            Assert.False(Redo());

            board.colorFill = Red;
            h.TapPixel(board, r[0].x, r[0].y);
            board.colorFill = Blue;
            h.TapPixel(board, r[1].x, r[1].y);
            Assert.True(Undo());
            Assert.False(Redo());

            bar.OnClickBtnDelLast();
            h.Frame();
            Assert.True(Undo());
            Assert.True(Redo());
            Assert.Equal((255, 255, 255), Opaque(h, board, r[1]));
            bar.OnClickBtnRedo();
            h.Frame();
            Assert.False(Redo());
            Assert.Equal(Rgb(Blue), Paint(board, r[1]));

            bar.OnClickBtnDelLast();
            bar.OnClickBtnDelLast();
            h.Frame();
            Assert.False(Undo());
            Assert.True(Redo());
            // A new fill drops what was undone.
            h.TapPixel(board, r[0].x, r[0].y);
            Assert.True(Undo());
            Assert.False(Redo());

            bar.OnClickBtnDelAll();
            var q = h.OpenAlert()!;
            Assert.Equal(UIToolBar.STR_KEYNAME_VIEWALERT_DELETE_ALL, q.keyName);
            q.OnClickBtnYes();
            h.Frame();
            Assert.False(Undo());
            Assert.False(Redo());
            Assert.True(board.isDirty);
            Assert.Equal((255, 255, 255), Opaque(h, board, r[0]));
        });
    }

    // An unpainted spot of a drawing is transparent: as the child sees it, on white paper.
    static (int, int, int) Opaque(GameScreenHarness h, GameFillColor b, (int x, int y) p)
    {
        var c = b.GetColorOfPosUV(new System.Numerics.Vector2((p.x + 0.5f) / b.picWidth, (p.y + 0.5f) / b.picHeight));
        var (r, g, bl, a) = c.ToBytes();
        return ((r * a + 255 * (255 - a)) / 255, (g * a + 255 * (255 - a)) / 255, (bl * a + 255 * (255 - a)) / 255);
    }

    static (int, int, int) Rgb(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    static (int, int, int) Paint(GameFillColor b, (int x, int y) p)
    {
        var (r, g, bl) = GameScreenHarness.PaintAt(b, p.x, p.y);
        return (r, g, bl);
    }

    /// <summary>The question shows on the desktop; the tool edition and an opening from the saved paintings go on with
    /// the saved painting at once.</summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_start_again_question_is_asked_except_in_the_tool_edition_and_from_the_saved_paintings(bool toolEdition, bool fromHistory, bool asked)
    {
        gpu.Run(() =>
        {
            h.Start();
            // A saved painting of the first picture: one region coloured and saved.
            var first = h.Open();
            var fb = first.gameFillColor!;
            var p = GameScreenHarness.Regions(fb, 1)[0];
            fb.colorFill = Red;
            h.TapPixel(fb, p.x, p.y);
            Assert.True(first.uiToolBar!.SaveWork());
            h.OpenAlert()!.OnClickBtnYes();
            Game.app.MainViewController.main.Pop();
            h.Frame();

            Common.SetMonoPlayer(toolEdition);
            var view = h.Open(fromHistory: fromHistory, isNew: null);
            Assert.Equal(asked, view.gameSelector!.isShown);
            var board = view.gameFillColor!;
            if (asked)
            {
                // Not loaded until the child answers; "start again" opens the bare picture.
                Assert.Null(board.rtMainPaint);
                view.gameSelector.OnClickBtnNew();
                Assert.Equal((255, 255, 255), Opaque(h, board, p));
            }
            else Assert.Equal(Rgb(Red), Paint(board, p));
            Common.SetMonoPlayer(false);
        });
    }

    /// <summary>Work left on the screen when the game ended without a save or an answer comes back at the next opening,
    /// at once, with the notice, and without the start-again question.</summary>
    [Fact]
    public void Work_the_game_ended_on_comes_back_without_the_question()
    {
        gpu.Run(() =>
        {
            h.Start();
            var view = h.Open();
            var board = view.gameFillColor!;
            var p = GameScreenHarness.Regions(board, 1)[0];
            board.colorFill = Red;
            h.TapPixel(board, p.x, p.y);
            Assert.True(JournalKept(FirstId));
            // The screen goes without the question (the game was closed).
            Game.app.MainViewController.main.Pop();
            h.Frame();
            Assert.True(GameFillColor.HasJournal(FirstId));

            var again = h.Open(isNew: null);
            Assert.False(again.gameSelector!.isShown);
            var back = again.gameFillColor!;
            Assert.True(back.isJournalRestored);
            Assert.Equal(Rgb(Red), Paint(back, p));
            Assert.True(back.isDirty);
            Assert.NotNull(h.app.canvasMain!.sceneObject.Find(Game.ui.UIToast.NAME));
        });
    }

    [Fact]
    public void Playing_again_frees_the_old_board_and_asks_again()
    {
        gpu.Run(() =>
        {
            h.Start();
            var view = h.Open();
            var old = view.gameFillColor!;
            var r = GameScreenHarness.Regions(old, 1)[0];
            h.TapPixel(old, r.x, r.y);
            // Saved, so nothing is left unsaved to come back on its own.
            Assert.True(view.uiToolBar!.SaveWork());
            h.OpenAlert()!.OnClickBtnYes();
            GameManager.main.GotoPlayAgain();
            h.Frame();
            Assert.Null(old.rtMainPaint);
            Assert.True(view.gameSelector!.isShown);
            var board = view.gameFillColor!;
            Assert.NotSame(old, board);
            view.gameSelector.OnClickBtnNew();
            Assert.NotNull(board.rtMainPaint);
            Assert.Empty(board.listColorFill);
            Assert.False(board.isDirty);
        });
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void Every_picture_but_the_first_of_its_place_asks_for_an_interstitial(int level, bool asked)
    {
        gpu.Run(() =>
        {
            var rec = Game.Tests.ads.RecordingAdHost.Install();
            SettingsStore.main.SetInt(Game.services.AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
            Game.ads.AdServices.Install();
            h.Start();
            int before = rec.Calls.Count;
            h.Open(level);
            var calls = rec.Calls.Skip(before).ToList();
            Assert.Equal(asked, calls.Contains("Insert.ShowAd()"));
            Assert.Equal(asked, GameManager.main.isShowGameAdInsert);
        });
    }

    [Fact]
    public void Shortcuts_undo_redo_clear_save_and_the_eyedropper_but_not_while_a_colour_tool_is_open()
    {
        gpu.Run(() =>
        {
            h.Start();
            var view = h.Open();
            var board = view.gameFillColor!;
            var r = GameScreenHarness.Regions(board, 1)[0];
            board.colorFill = Red;
            h.TapPixel(board, r.x, r.y);

            h.Key(KeyboardKey.Z, ctrl: true);
            Assert.Empty(board.listColorFill);
            h.Key(KeyboardKey.Y, ctrl: true);
            Assert.Single(board.listColorFill);
            h.Key(KeyboardKey.Z, ctrl: true);
            h.Key(KeyboardKey.Z, ctrl: true, shift: true);
            Assert.Single(board.listColorFill);

            h.Key(KeyboardKey.E);
            Assert.True(board.IsStrawActive());
            h.Key(KeyboardKey.E);
            Assert.False(board.IsStrawActive());

            h.Key(KeyboardKey.S, ctrl: true);
            Assert.Equal(UIToolBar.STR_KEYNAME_VIEWALERT_SAVE_FINISH, h.OpenAlert()!.keyName);
            // With a question open the keys are the question's: no clear behind it.
            h.Key(KeyboardKey.Delete);
            Assert.Equal(UIToolBar.STR_KEYNAME_VIEWALERT_SAVE_FINISH, ViewAlertManager.main.keyName);
            ViewAlertManager.main.ui!.OnClickBtnYes();
            h.Frames(2);

            view.uiToolBar!.OnClickBtnColorBoard();
            h.Key(KeyboardKey.Z, ctrl: true);
            Assert.Single(board.listColorFill);
            // The back key closes the palette and stays on the screen.
            BackKey.Route(h.app);
            Assert.False(view.uiColorBoard!.isShown);
            h.Frames(2);
            Assert.True(h.onGameScreen);

            h.Key(KeyboardKey.Delete);
            Assert.Equal(UIToolBar.STR_KEYNAME_VIEWALERT_DELETE_ALL, h.OpenAlert()!.keyName);
        });
    }
}
