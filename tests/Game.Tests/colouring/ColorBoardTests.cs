/*
 * Runs the palette board, UIColorBoard, in a real scene and canvas with made-up touches. Tap goes
 * through Frame, which sets the input and then steps the event system, the scene and the routines;
 * what the board reports lands in the clicks list. The grid tests show the board first, because it
 * reads its packs only then, and some swap in small packs of their own. The parsing and the row
 * and column sums are static methods, tested with plain values.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.app;
using Game.colouring;
using Game.Tests.Support;
using Game.ui;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Game.Tests.colouring;

/// <summary>The palette board from its shipped template on a 2048 x 1280 canvas, driven frame by frame without a window.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class ColorBoardTests : GlobalStateTest
{
    /// <summary>
    /// The time step of one frame. Tap counts on it: its 20 idle frames make 0.33 s, more than the
    /// 0.2 s a button waits.
    /// </summary>
    const float Dt = 1f / 60;
    const int ScreenW = 1280, ScreenH = 800;

    readonly Scene scene = new();
    readonly SceneObject canvasObj;
    readonly Canvas canvas;
    readonly UIColorBoard board;
    /// <summary>
    /// One entry per call of callBackClick. Assert.Single on it therefore also catches a tap that
    /// is reported twice.
    /// </summary>
    readonly List<(UIColorBoardCellItem? item, bool outside)> clicks = new();

    public ColorBoardTests()
    {
        Scene.main = scene;
        canvasObj = new SceneObject("Canvas");
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        // The 1280 pixels of the screen span 2048 units, 1.6 units a pixel, so its 800 pixels give
        // a canvas 1280 units high.
        scaler.referenceResolution = new Vector2(2048, 1536);
        canvas = canvasObj.AddComponent<Canvas>();
        canvas.SetScreenSize(ScreenW, ScreenH);
        scene.Add(canvasObj);
        board = UIColorBoard.Create(canvasObj)!;
        board.callBackClick = (ui, item, outside) => clicks.Add((item, outside));
    }

    UIColorBoardList List => board.uiColorBoardList!;
    TableView Table => List.tableView!;

    /// <summary>
    /// Input comes first and the event system next, so a press is handled before scene and routines
    /// move on by Dt. Without an argument the frame has no touches.
    /// </summary>
    void Frame(Action<InputFrame>? fill = null)
    {
        Input.Set(fill ?? (_ => { }));
        scene.eventSystem.Process();
        scene.Update(Dt);
        Routines.main.Update(Dt);
    }

    /// <summary>
    /// Rectangles are in canvas units and touches in screen pixels, so the centre has to be
    /// converted.
    /// </summary>
    Vector2 ScreenOf(RectTransform rt)
    {
        var c = rt.worldRect.center;
        return canvas.CanvasToScreenPoint(c);
    }

    void Tap(Vector2 screen)
    {
        Frame(f => f.touches.Add(new Touch(0, screen, TouchPhase.Began)));
        Frame(f => f.touches.Add(new Touch(0, screen, TouchPhase.Ended)));
        // A button answers 0.2 s after the press.
        for (int i = 0; i < 20; i++) Frame();
    }

    /// <summary>
    /// Each index gives another colour, so a cell showing its neighbour's colour is caught. The red
    /// byte is i * 17 and would wrap from i = 16 on; the packs used here stop at 13 colours.
    /// </summary>
    static ColorItemInfo Pack(string name, int count) => new()
    {
        title = "", name = name,
        listColor = Enumerable.Range(0, count).Select(i => Color.FromBytes((byte)(i * 17), (byte)(255 - i * 13), 90)).ToList(),
    };

    /// <summary>
    /// The digits are taken from the second character on. In "0ff8000" the leading 0 is skipped,
    /// leaving ff, 80, 00; in "#1a2B3c" the pairs are 26, 43 and 60, in either letter case.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0)]
    [InlineData("xFF8000", 255, 128, 0)]
    [InlineData("0ff8000", 255, 128, 0)]
    [InlineData("#00FF00FF", 0, 255, 0)]
    [InlineData("#1a2B3c", 26, 43, 60)]
    public void A_colour_string_is_read_by_position_and_its_first_character_is_not_looked_at(string s, int r, int g, int b)
    {
        Assert.True(UIColorBoardList.TryParseColor(s, out var c));
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b), c);
        Assert.Equal(1f, c.a);
    }

    [Fact]
    public void Hash_FF8000_is_one_and_128_over_255_and_zero()
    {
        Assert.True(UIColorBoardList.TryParseColor("#FF8000", out var c));
        Assert.Equal((1f, 128 / 255f, 0f, 1f), (c.r, c.g, c.b, c.a));
    }

    /// <summary>
    /// "FF8000" fails because its first F counts as the skipped character, which leaves five
    /// digits. The strings with a space or a sign matter because .NET number parsing can accept
    /// such characters: " 0" is valid under NumberStyles.HexNumber.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("FF8000")]
    [InlineData("#FF80")]
    [InlineData("#GG8000")]
    [InlineData("#FF 000")]
    [InlineData("#+F8000")]
    [InlineData("#FF80-0")]
    public void A_short_or_non_hexadecimal_colour_string_is_refused(string? s) =>
        Assert.False(UIColorBoardList.TryParseColor(s, out _));

    [Fact]
    public void A_bad_colour_string_is_skipped_and_logged_and_the_rest_of_the_palette_stays()
    {
        var json = """
            { "colorpacks": [
                { "title": "T1", "name": "one", "colors": ["#FF0000", "#GG0000", "#00FF00", "#01", 7, "#0000FF"] },
                "not a pack",
                { "title": "T2", "name": "bad", "colors": ["nope"] },
                { "title": "T3", "name": "three", "colors": ["#FFFFFF"] }
            ] }
            """;
        // Pack "one" keeps three of its six entries, and the number 7 is refused like a bad
        // string. Pack "bad" loses its only colour and is dropped as a whole.
        var packs = UIColorBoardList.ParsePacks(json, "test.json");
        Assert.Equal(new[] { "one", "three" }, packs.Select(p => p.name));
        Assert.Equal(new[] { Color.red, Color.FromBytes(0, 255, 0), Color.FromBytes(0, 0, 255) }, packs[0].listColor);
        Assert.Equal("T1", packs[0].title);
        Assert.Contains(Errors, e => e.Contains("'#GG0000'"));
        Assert.Contains(Errors, e => e.Contains("'#01'"));
        Assert.Contains(Errors, e => e.Contains("'7'"));
        // Packs are counted from zero in the messages, so the bare string in second place is pack
        // 1.
        Assert.Contains(Errors, e => e.Contains("pack 1") && e.Contains("not an object"));
        Assert.Contains(Errors, e => e.Contains("(bad)") && e.Contains("no colours"));
    }

    /// <summary>
    /// Null stands for a file that could not be read. The others are broken JSON, a missing
    /// colorpacks key and one that is not a list.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("{ \"packs\": [] }")]
    [InlineData("{ \"colorpacks\": 3 }")]
    public void A_missing_or_broken_pack_file_gives_no_packs_and_an_error(string? json)
    {
        Assert.Empty(UIColorBoardList.ParsePacks(json, "test.json"));
        Assert.NotEmpty(Errors);
    }

    /// <summary>
    /// Width over cell size, rounded down: 1500 / 160 is 9.4 and gives 9, while 159 / 160 would
    /// give 0 and is raised to 1. NaN, a negative width and a cell size of 0 also give 1.
    /// </summary>
    [Theory]
    [InlineData(1500f, 160, 9)]
    [InlineData(960f, 160, 6)]
    [InlineData(320f, 160, 2)]
    [InlineData(160f, 160, 1)]
    [InlineData(159f, 160, 1)]
    [InlineData(20f, 160, 1)]
    [InlineData(0f, 160, 1)]
    [InlineData(-5f, 160, 1)]
    [InlineData(float.NaN, 160, 1)]
    [InlineData(500f, 0, 1)]
    public void Cells_per_row_are_the_whole_cells_that_fit_and_never_fewer_than_one(float width, int heightCell, int columns) =>
        Assert.Equal(columns, UIColorBoardList.ColumnsFor(width, heightCell));

    /// <summary>
    /// 13 colours at 6 a row is 2.2 and becomes 3 rows, while 12 fit exactly in 2. A count of 0
    /// cells per row is treated as 1 and does not divide by zero.
    /// </summary>
    [Theory]
    [InlineData(13, 6, 3)]
    [InlineData(12, 6, 2)]
    [InlineData(1, 6, 1)]
    [InlineData(0, 6, 0)]
    [InlineData(13, 1, 13)]
    [InlineData(13, 0, 13)]
    public void Rows_are_the_colours_over_the_cells_per_row_rounded_up(int cells, int columns, int rows) =>
        Assert.Equal(rows, UIColorBoardList.RowsFor(cells, columns));

    [Fact]
    public void The_board_starts_hidden_and_reads_the_shipped_packs_when_first_shown()
    {
        Assert.False(board.isShown);
        Assert.False(List.isParsed);
        board.Show(true);
        Assert.True(List.isParsed);
        Assert.True(List.listSort.Count >= 4);
        Assert.Equal(List.listSort.Count, List.segment!.GetCount());
        Assert.Equal(0, List.indexPack);
        // The list's items are not typed as colours, hence the cast before comparing them with the
        // first pack.
        Assert.Equal(List.listSort[0].listColor, List.listItem.Cast<Color>());
        // The first tab is the chosen one: red title, the others black.
        var tabs = List.segment.listItem!;
        Assert.True(tabs[0].isSelected);
        Assert.Equal(Color.red, tabs[0].textTitle!.color);
        Assert.All(tabs.Skip(1), t => Assert.Equal(Color.black, t.textTitle!.color));
        // Every tab's title fits the bar.
        var bar = List.segment.rectTransform.worldRect;
        Assert.All(tabs, t => Assert.True(t.rectTransform.worldRect.xMin >= bar.xMin && t.rectTransform.worldRect.xMax <= bar.xMax, t.name));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_tabs_follow_a_change_of_language()
    {
        Language.main.SetLanguage(Language.LANGUAGE_ENGLISH, false);
        board.Show(true);
        var tab = List.segment!.listItem![0];
        Assert.Equal(Language.main.GetString(List.listSort[0].title!), tab.textTitle!.text);
        var english = tab.textTitle.text;
        Language.main.SetLanguage(Language.LANGUAGE_CHINESE, false);
        List.UpdateLanguage();
        // Guards the last check: if both languages gave the same text, a tab that never changed
        // would pass it too.
        Assert.NotEqual(english, tab.textTitle.text);
        Assert.Equal(Language.main.GetString(List.listSort[0].title!), tab.textTitle.text);
    }

    [Fact]
    public void Thirteen_colours_at_six_a_row_are_three_rows_and_the_last_shows_one()
    {
        board.Show(true);
        List.LoadPacks(new[] { Pack("thirteen", 13), Pack("four", 4) });
        // A table 6 cells wide.
        Table.rectTransform.SetSize(new Vector2(6 * 160 + 50, 600));
        // The cells per row are worked out in LayOut, so it has to follow the change of size.
        List.LayOut();
        Assert.Equal(6, List.oneCellNum);
        Assert.Equal(3, Table.numberOfRows);
        var last = (UICellBase)Table.CellForRow(2)!;
        // The last row still owns six cells; the five without a colour hide their content.
        Assert.Equal(new[] { true, false, false, false, false, false }, last.listItem.Select(c => c.isContentShown));
        var only = (UIColorBoardCellItem)last.listItem[0];
        // The index runs through the whole pack, not the row: two full rows of 6 come before it,
        // so the first cell of row 2 is 12.
        Assert.Equal(12, only.index);
        Assert.Equal(List.listSort[0].listColor![12], only.color);
        Assert.Equal(only.color, only.imageBg!.color);
    }

    [Fact]
    public void A_table_narrower_than_one_cell_still_shows_every_colour_in_one_column()
    {
        board.Show(true);
        List.LoadPacks(new[] { Pack("five", 5) });
        // 100 units is less than one cell of 160, and 2000 units of height leave room for all five
        // rows at once.
        Table.rectTransform.SetSize(new Vector2(100, 2000));
        List.LayOut();
        Assert.Equal(1, List.oneCellNum);
        Assert.Equal(5, Table.numberOfRows);
        Assert.All(Enumerable.Range(0, 5), r => Assert.Single(((UICellBase)Table.CellForRow(r)!).listItem));
    }

    [Fact]
    public void Another_tab_reloads_the_grid_with_that_pack()
    {
        board.Show(true);
        List.LoadPacks(new[] { Pack("thirteen", 13), Pack("four", 4) });
        var tab = List.segment!.listItem![1];
        Tap(ScreenOf(tab.rectTransform));
        Assert.Equal(1, List.indexPack);
        Assert.Equal(4, List.totalItem);
        Assert.True(tab.isSelected);
        Assert.Equal(Color.red, tab.textTitle!.color);
        var row = (UICellBase)Table.CellForRow(0)!;
        Assert.Equal(List.listSort[1].listColor!, row.listItem.Where(c => c.isContentShown).Cast<UIColorBoardCellItem>().Select(c => c.color));
        // Four colours fit in one row, so the second row that the pack of thirteen needed must be
        // gone.
        Assert.Null(Table.CellForRow(1));
    }

    [Fact]
    public void A_tap_on_a_cell_reports_that_cell_and_its_colour_not_outside()
    {
        board.Show(true);
        var cell = (UIColorBoardCellItem)((UICellBase)Table.CellForRow(0)!).listItem[2];
        Tap(ScreenOf(cell.imageBg!.rectTransform));
        var (item, outside) = Assert.Single(clicks);
        Assert.Same(cell, item);
        Assert.False(outside);
        Assert.Equal(List.listSort[0].listColor![2], item!.color);
    }

    [Fact]
    public void A_tap_beside_the_panel_reports_outside_and_never_reaches_the_picture_under_it()
    {
        board.Show(true);
        // Twelve pixels in from the corner lies beside the panel but still on the board's
        // full-size catcher.
        var corner = new Vector2(12, 12);
        // What lies under the board's catcher belongs to the UI, so the colouring board takes no fill from it.
        Assert.True(scene.eventSystem.IsPointerOverUi(corner));
        Tap(corner);
        var (item, outside) = Assert.Single(clicks);
        Assert.Null(item);
        Assert.True(outside);
        // The board closes, and a hidden board catches nothing.
        Assert.False(board.isShown);
        Assert.False(scene.eventSystem.IsPointerOverUi(corner));
        // Without a listener an outside tap still closes it.
        board.callBackClick = null;
        board.Show(true);
        Tap(corner);
        Assert.False(board.isShown);
    }

    /// <summary>
    /// A tap inside the panel that hits no cell must not be reported, neither as a cell nor as
    /// outside, or the board would close under the user's finger.
    /// </summary>
    [Fact]
    public void A_tap_on_the_panel_between_cells_is_not_an_outside_tap()
    {
        board.Show(true);
        var title = board.textTitle!.rectTransform;
        Tap(ScreenOf(title));
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_back_key_closes_the_whole_board()
    {
        board.Show(true);
        Frame();
        // True tells the caller that the press was used up.
        Assert.True(board.OnBackKey());
        Assert.False(board.isShown);
        Assert.False(board.sceneObject.activeSelf);
        // Hidden, it leaves the press to the screen.
        Assert.False(board.OnBackKey());
        // Shown again, its list is there as it was.
        board.Show(true);
        Assert.True(List.sceneObject.activeInHierarchy);
        Assert.Equal(0, List.indexPack);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 1280)]
    [InlineData(480, 800)]
    [InlineData(200, 200)]
    public void The_panel_fits_the_window_and_its_swatches_are_big_enough_to_tap(int w, int h)
    {
        canvas.SetScreenSize(w, h);
        // The size is set before the board is shown, and LayOut then fits the panel to that
        // window.
        board.Show(true);
        board.LayOut();
        var host = board.rectTransform.worldRect;
        var panel = board.objPanel!.rectTransform.worldRect;
        Assert.True(panel.xMin >= host.xMin && panel.xMax <= host.xMax && panel.yMin >= host.yMin && panel.yMax <= host.yMax, $"{panel} in {host}");
        var row = (UICellBase)Table.CellForRow(0)!;
        var sw = ((UIColorBoardCellItem)row.listItem[0]).imageBg!.rectTransform.worldRect;
        // At least 1/12 of the window's shorter side, in canvas units.
        float shorter = MathF.Min(host.width, host.height);
        // On a canvas 1280 units on its shorter side the least width is 106.7; the 0.5 allows for
        // rounding.
        Assert.True(sw.width >= shorter / 12 - 0.5f, $"swatch {sw.width} of {shorter}");
        Assert.True(sw.xMin >= Table.rectTransform.worldRect.xMin);
    }
}
