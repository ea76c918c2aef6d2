/*
 * Builds lists, tab strips and page dots straight from scene objects and checks the numbers, views
 * and reports they produce, with no game process started. The list tests get an unlaid list from
 * Table, and rows exist only once UpdateTable has run, so each test calls it before reading rows.
 * Strip does the same job for tabs, with a listener that records reports. The last class runs the
 * shipped demo template through the same grid. Both test classes use process-wide state such as
 * the texture and template caches and the text measuring hook, so they share one collection, whose
 * tests xUnit runs one after another.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.catalogue;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.ui;

/// <summary>The list grid, its rows and cells on the engine table view, the tab strip and the page dots.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class TableCellsTests : GlobalStateTest
{
    /// <summary>
    /// Expected values follow width over cell height, rounded up, then width over that count, cut
    /// to a whole number: 1080 / 400 = 2.7 gives 3 cells of 360, and 2048 / 160 = 12.8 gives 13
    /// cells of 157. Rows are items over cells, rounded up, so 200 items make 16. The 1080.5 case
    /// keeps 3 cells, where rounding up 1080.5 / 360 directly would give 4.
    /// </summary>
    [Theory]
    [InlineData(1080f, 400, 7, 3, 360, 3)]
    [InlineData(1024f, 512, 10, 2, 512, 5)]
    [InlineData(1000f, 512, 3, 2, 500, 2)]
    [InlineData(300f, 512, 1, 1, 300, 1)]
    [InlineData(1080f, 360, 0, 3, 360, 0)]
    [InlineData(1080.5f, 360, 4, 3, 360, 2)]
    [InlineData(2048f, 160, 200, 13, 157, 16)]
    public void The_grid_has_as_many_square_cells_per_row_as_keep_each_within_the_cell_height(
        float width, int heightCell, int items, int cellsPerRow, int newHeight, int rows)
    {
        var list = Table(width, 800, heightCell, items);
        list.UpdateTable(true);
        Assert.Equal(cellsPerRow, list.oneCellNum);
        Assert.Equal(newHeight, list.heightCell);
        Assert.Equal(rows, list.numRows);
        Assert.Equal(rows, list.tableView!.numberOfRows);
        // Working it out again for the same width changes nothing.
        list.UpdateTable(false);
        // The first pass wrote the reduced size back to heightCell. Taking that as a new limit
        // would let the grid creep: 2048 / 157 = 13.04 would round up to 14 cells.
        Assert.Equal((cellsPerRow, newHeight), (list.oneCellNum, list.heightCell));
    }

    /// <summary>
    /// The gaps lie only between cells, so n cells lose n - 1 gaps: (1080 - 2 * 10) / 3 = 353.33,
    /// and a single cell keeps the full 300.
    /// </summary>
    [Theory]
    [InlineData(1080f, 3, 353.3333f)]
    [InlineData(1024f, 2, 507f)]
    [InlineData(300f, 1, 300f)]
    [InlineData(1000f, 4, 242.5f)]
    public void Cells_share_the_row_width_ten_units_apart(float tableWidth, int cells, float cellWidth)
    {
        Assert.Equal(cellWidth, UITableViewControllerBase.CellWidth(tableWidth, cells), 3);
        // The cell height is chosen so that the grid arrives at exactly the wanted count (1080 / 3
        // = 360 gives 3 cells), and twice as many items fill two rows with no hidden places.
        var list = Table(tableWidth, 2000, (int)MathF.Ceiling(tableWidth / cells), cells * 2);
        list.UpdateTable(true);
        // A second layout pass hands out the same row views again, already placed by the table.
        list.UpdateTable(true);
        var row = (UICellBase)list.tableView!.CellForRow(0)!;
        Assert.Equal(cells, row.listItem.Count);
        Assert.All(row.listItem, c => Assert.Equal(cellWidth, c.width, 3));
        // Side by side from the left edge, 10 apart.
        float x0 = row.listItem[0].rectTransform.localPosition.X;
        // Positions count from the middle of the row, so the first of three cells in 1080 has its
        // centre at -540 + 176.67 = -363.33.
        Assert.Equal(-tableWidth / 2 + cellWidth / 2, x0, 2);
        for (int i = 1; i < cells; i++)
            Assert.Equal(cellWidth + 10, row.listItem[i].rectTransform.localPosition.X - row.listItem[i - 1].rectTransform.localPosition.X, 2);
        // Each cell fills its row's height, whatever the row's pivot: inside the row's rectangle.
        var rowRect = row.rectTransform.worldRect;
        foreach (var c in row.listItem)
        {
            // World rectangles are compared because local positions depend on the pivot, while the
            // covered area does not.
            var r = c.rectTransform.worldRect;
            Assert.Equal(rowRect.y, r.y, 2);
            Assert.Equal(rowRect.height, r.height, 2);
        }
    }

    [Fact]
    public void The_last_row_hides_its_empty_places()
    {
        // Seven items at three per row make rows of 3, 3 and 1. The height of 2000 holds all three
        // rows of 360, so row 2 is loaded without scrolling.
        var list = Table(1080, 2000, 400, 7);
        list.UpdateTable(true);
        var last = (UICellBase)list.tableView!.CellForRow(2)!;
        // Indexes run on past the item count: only 6 is an item, and places 7 and 8 keep their
        // cells with the content hidden.
        Assert.Equal(new[] { 6, 7, 8 }, last.listItem.Select(c => c.index));
        Assert.Equal(new[] { true, false, false }, last.listItem.Select(c => c.isContentShown));
        var first = (UICellBase)list.tableView.CellForRow(0)!;
        Assert.All(first.listItem, c => Assert.True(c.isContentShown));
        Assert.Equal(new[] { "UICellBase1", "UICellBase2", "UICellBase3" }, new[] { 0, 1, 2 }.Select(r => list.tableView.CellForRow(r)!.name));
    }

    [Fact]
    public void Recycled_rows_keep_their_name_and_cells_and_are_indexed_again()
    {
        var list = Table(1080, 800, 400, 200);
        list.UpdateTable(true);
        var table = list.tableView!;
        var made = list.numInstancesCreated;
        // Fetched before scrolling, because CellForRow returns null for a row that is no longer
        // loaded.
        var row0 = (UICellBase)table.CellForRow(0)!;
        var cells = row0.listItem.ToArray();
        var name = row0.name;
        // Far down the list: the first rows' views now show later rows.
        table.scrollPosition = 360 * 40;
        Assert.Null(table.CellForRow(0));
        var now = Enumerable.Range(table.firstLoadedRow, table.lastLoadedRow - table.firstLoadedRow + 1).Select(r => (UICellBase)table.CellForRow(r)!).ToList();
        Assert.Contains(row0, now);
        Assert.Equal(name, row0.name);
        Assert.Equal(cells, row0.listItem);
        // The same view now serves a later row, so its first cell must carry that row's first
        // item: row 40 would start at item 120.
        Assert.Equal(row0.rowIndex * 3, row0.listItem[0].index);
        // An unchanged count proves that the jump was served entirely by views made earlier.
        Assert.Equal(made, list.numInstancesCreated);
        // Every row made is named in order of making, once.
        var names = list.made.Select(c => c.name).ToList();
        Assert.Equal(Enumerable.Range(1, names.Count).Select(i => "UICellBase" + i), names);
        // A tap on a cell reaches the list with the cell's item index.
        row0.listItem[1].OnItemClick();
        Assert.Equal(row0.rowIndex * 3 + 1, list.clicked.Single().index);
    }

    [Fact]
    public void A_list_without_width_is_not_set_up()
    {
        var list = Table(0, 800, 400, 7);
        list.UpdateTable(true);
        Assert.Equal(0, list.numRows);
        // With no width there is no cell count to work out, so the table must stay without a data
        // source even though the list holds seven items.
        Assert.Null(list.tableView!.dataSource);
    }

    [Fact]
    public void Rows_made_for_another_width_get_the_new_number_of_cells()
    {
        var list = Table(1080, 800, 400, 30);
        list.UpdateTable(true);
        list.rectTransform.sizeDelta = new Vector2(720, 800);
        // The first pass left 360 here. Putting 400 back gives the second pass the starting limit
        // again: 720 / 400 = 1.8 rounds up to 2 cells, while the rows made so far hold 3.
        list.heightCell = 400;
        list.UpdateTable(true);
        Assert.Equal(2, list.oneCellNum);
        var row = (UICellBase)list.tableView!.CellForRow(0)!;
        Assert.Equal(2, row.listItem.Count);
        Assert.Equal(new[] { 0, 1 }, row.listItem.Select(c => c.index));
    }

    /// <summary>
    /// The smallest cell the list can build here: objContent refers by name to the child Content,
    /// which keeps the content apart from the cell's own background image.
    /// </summary>
    const string CellJson = """
        { "name": "DemoCell", "components": [ { "$type": "Image", "color": "255,255,255,255" }, { "$type": "UICellItemBase", "objContent": "Content" } ],
          "children": [ { "name": "Content", "components": [ { "$type": "Label", "text": "x" } ] } ] }
        """;

    sealed class TestList : UITableViewControllerBase
    {
        public readonly List<UICellItemBase> clicked = new();
        public readonly List<TableViewCell> made = new();
        public override void OnCellItemDidClick(UICellItemBase item) => clicked.Add(item);
        /// <summary>
        /// The base class may hand back a used view or build one. Only a build changes
        /// numInstancesCreated, so comparing it around the call puts each view in made once, in
        /// order of making.
        /// </summary>
        public override TableViewCell GetCellForRowInTableView(TableView tableView, int row)
        {
            int before = numInstancesCreated;
            var c = base.GetCellForRowInTableView(tableView, row);
            if (numInstancesCreated != before) made.Add(c);
            return c;
        }
    }

    /// <summary>
    /// Returns a list that is filled but not laid out; the caller must run UpdateTable. A
    /// cacheMargin of 0 keeps extra rows outside the view from being loaded, which the recycling
    /// test relies on. The items are plain numbers, as only their count matters to the grid.
    /// </summary>
    static TestList Table(float width, float height, int heightCell, int items)
    {
        var o = new SceneObject("List");
        o.rectTransform.sizeDelta = new Vector2(width, height);
        o.AddComponent(new TableView { cacheMargin = 0 });
        var list = o.AddComponent(new TestList { heightCell = heightCell });
        list.cellItemTemplate = ViewTemplate.Parse(CellJson, "test/DemoCell");
        for (int i = 0; i < items; i++) list.listItem.Add(i);
        return list;
    }

    // ---------- tabs ----------

    sealed class SegmentListener : ISegmentDelegate
    {
        public readonly List<int> got = new();
        public void SegmentDidClick(UISegment seg, SegmentItem item) => got.Add(item.index);
    }

    [Fact]
    public void The_tab_strip_selects_and_reports_the_first_tab_once_and_colours_the_selection()
    {
        // Fixed letter widths make the sums independent of a real font: at size 24 a letter is 12
        // wide, so "Green" is 60 and all three titles 144. It is set before Strip because the tab
        // sizes are read before UpdateList runs.
        UISizes.measureArial = (s, size) => s.Length * size / 2f;
        var (seg, listener) = Strip("Red", "Green", "Blue");
        Assert.Equal(3, seg.GetCount());
        Assert.Equal((3 + 5 + 4) * 12f, seg.totalStringWidth, 3);
        Assert.Equal(new Vector2(5 * 12, 128), seg.GetItem(1)!.rectTransform.size);
        seg.UpdateList();
        // Nobody tapped: UpdateList itself selects tab 0 and reports it.
        Assert.Equal(new[] { 0 }, listener.got);
        Assert.Equal(3, seg.numRows);
        AssertSelected(seg, 0);

        seg.GetItem(2)!.OnClick();
        Assert.Equal(new[] { 0, 2 }, listener.got);
        AssertSelected(seg, 2);

        // With false the selection and colours move but the listener hears nothing, so the reports
        // stay at 0 and 2.
        seg.Select(1, false);
        Assert.Equal(new[] { 0, 2 }, listener.got);
        AssertSelected(seg, 1);

        // Without a listener a tap only moves the selection.
        seg.iDelegate = null;
        seg.GetItem(0)!.OnClick();
        AssertSelected(seg, 0);
        // A null item must be ignored without an exception, and an index past the last tab gives
        // null.
        seg.SegmentItemDidClick(null!);
        Assert.Null(seg.GetItem(9));
    }

    static void AssertSelected(UISegment seg, int idx)
    {
        Assert.Equal(idx, seg.indexSelect);
        for (int i = 0; i < seg.GetCount(); i++)
        {
            // Unselected tabs are checked too, so a tab that kept its selected colour after a
            // change fails here.
            var it = seg.GetItem(i)!;
            Assert.Equal(i == idx ? seg.colorSel : seg.colorUnSel, it.textTitle!.color);
        }
    }

    static (UISegment, SegmentListener) Strip(params string[] titles)
    {
        var o = new SceneObject("Segment");
        o.rectTransform.sizeDelta = new Vector2(1000, 128);
        var content = new SceneObject("Content", o);
        content.rectTransform.sizeDelta = new Vector2(1000, 128);
        var seg = o.AddComponent(new UISegment { objContent = content });
        var listener = new SegmentListener();
        seg.iDelegate = listener;
        // Size and colours are set before the tabs are added, and the listener is already
        // attached, so a report made while adding would show up in the tests.
        seg.InitValue(24, Color.red, Color.white);
        foreach (var t in titles) seg.AddItem(new ItemInfo { title = t });
        return (seg, listener);
    }

    // ---------- dots ----------

    [Fact]
    public void Page_dots_select_the_first_and_keep_their_pictures_for_an_index_out_of_range()
    {
        var o = new SceneObject("Dots");
        o.rectTransform.sizeDelta = new Vector2(400, 40);
        var dots = o.AddComponent(new UIScrollViewDot());
        dots.SetTotal(5);
        Assert.Equal(5, dots.listItem!.Count);
        Assert.Equal(5, o.childCount);
        Assert.All(dots.listItem, d => Assert.Equal(new Vector2(40, 40), d.rectTransform.size));
        AssertDots(dots, 0);
        var sprites = dots.listItem.Select(d => d.image!.sprite).ToArray();
        dots.UpdateItem(0);
        Assert.Equal(sprites, dots.listItem.Select(d => d.image!.sprite));
        dots.UpdateItem(7);
        // The recorded index and the picture part ways here: 7 is stored, but with only five dots
        // the first keeps the selected picture.
        Assert.Equal(7, dots.indexSel);
        AssertDots(dots, 0);
        dots.UpdateItem(3);
        AssertDots(dots, 3);
        // A new total starts on the first page again.
        dots.SetTotal(3);
        // The five old dots must be gone as soon as SetTotal returns, not only after a frame.
        Assert.Equal(3, o.childCount);
        AssertDots(dots, 0);
    }

    /// <summary>After <paramref name="total"/> dots and these selections: the recorded selection and the dot that shows
    /// the selected picture (−1: none).</summary>
    [Theory]
    [InlineData(5, new int[0], 0, 0)]
    [InlineData(5, new[] { 0 }, 0, 0)]
    [InlineData(5, new[] { 7 }, 7, 0)]
    [InlineData(5, new[] { 3 }, 3, 3)]
    [InlineData(5, new[] { 3, -1 }, -1, 3)]
    [InlineData(5, new[] { 3, 7, 3 }, 3, 3)]
    [InlineData(5, new[] { 4, 5 }, 5, 4)]
    [InlineData(1, new[] { 0 }, 0, 0)]
    [InlineData(0, new int[0], 0, -1)]
    public void Dot_selection_rules(int total, int[] picks, int indexSel, int shown)
    {
        var o = new SceneObject("Dots");
        o.rectTransform.sizeDelta = new Vector2(400, 40);
        var dots = o.AddComponent(new UIScrollViewDot());
        dots.SetTotal(total);
        foreach (var p in picks) dots.UpdateItem(p);
        // An index outside the dots is recorded but moves no picture: picks 3 then -1 leave
        // indexSel at -1 with dot 3 still shown.
        Assert.Equal(indexSel, dots.indexSel);
        Assert.Equal(total, dots.listItem!.Count);
        // FindIndex gives -1 when no dot is selected, which is what a total of 0 expects.
        Assert.Equal(shown, dots.listItem.FindIndex(d => d.isSel));
        Assert.True(dots.listItem.Count(d => d.isSel) <= 1);
    }

    /// <summary>Tab actions ("list" = UpdateList, "click N" = a tap on tab N, "sel N" = Select(N, false), "selclick N" =
    /// Select(N, true)) give these reports to the strip's listener and this selection.</summary>
    [Theory]
    [InlineData(3, "list", new[] { 0 }, 0)]
    [InlineData(3, "list,click 2", new[] { 0, 2 }, 2)]
    [InlineData(3, "list,click 2,click 2", new[] { 0, 2, 2 }, 2)]
    [InlineData(3, "sel 1", new int[0], 1)]
    [InlineData(3, "selclick 1", new[] { 1 }, 1)]
    [InlineData(1, "list", new[] { 0 }, 0)]
    [InlineData(0, "list", new int[0], 0)]
    [InlineData(3, "sel 5", new int[0], 5)]
    public void Tab_selection_rules(int tabs, string actions, int[] reports, int selected)
    {
        var (seg, listener) = Strip(Enumerable.Range(0, tabs).Select(i => "Tab" + i).ToArray());
        foreach (var a in actions.Split(','))
        {
            var parts = a.Split(' ');
            switch (parts[0])
            {
                case "list": seg.UpdateList(); break;
                case "click": seg.GetItem(int.Parse(parts[1]))!.OnClick(); break;
                case "sel": seg.Select(int.Parse(parts[1]), false); break;
                case "selclick": seg.Select(int.Parse(parts[1]), true); break;
            }
        }
        Assert.Equal(reports, listener.got);
        Assert.Equal(selected, seg.indexSelect);
        // Unlike the dots, the tabs drop their mark for an index out of range: after "sel 5" no i
        // below 3 equals 5, so every tab must be unselected.
        for (int i = 0; i < tabs; i++) Assert.Equal(i == selected, seg.GetItem(i)!.isSelected);
    }

    static void AssertDots(UIScrollViewDot dots, int sel)
    {
        var on = Game.app.TextureCache.main.Load(UIDot.PIC_SEL);
        var off = Game.app.TextureCache.main.Load(UIDot.PIC_UNSEL);
        Assert.NotNull(on);
        // Compared by reference: the cache must hand out the same texture object for the same
        // picture, or equal pictures would still fail.
        foreach (var d in dots.listItem!) Assert.Same(d.index == sel ? on : off, d.image!.sprite!.texture);
    }

    [Fact]
    public void The_scroll_relay_reports_the_start_and_end_of_a_drag_of_its_table()
    {
        var o = new SceneObject("List");
        o.rectTransform.sizeDelta = new Vector2(500, 500);
        var table = o.AddComponent(new TableView());
        var relay = o.AddComponent(new UIScrollViewTouchEvent());
        var got = new List<int>();
        relay.callbackTouch = (_, s) => got.Add(s);
        table.BeginDrag();
        table.DragBy(30);
        table.EndDrag();
        // The DragBy between start and end must add no report of its own.
        Assert.Equal(new[] { UIScrollViewTouchEvent.DRAG_BEGIN, UIScrollViewTouchEvent.DRAG_END }, got);
        // A drag with no callback set must run through without an exception.
        relay.callbackTouch = null;
        table.BeginDrag();
        table.EndDrag();
    }
}

/// <summary>The shipped list templates: the developer list of 200 items builds, lays out and scrolls without errors.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class DemoTableTemplateTests : GlobalStateTest
{
    [Fact]
    public void The_demo_list_fills_its_width_with_square_cells_and_reuses_rows_while_scrolling()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>().SetScreenSize(2048, 1280);
        var t = TemplateCache.main.LoadAuto(DemoTableViewController.TEMPLATE)!;
        var obj = t.Instantiate(canvas);
        var ui = obj.GetComponent<UIDemoTable>()!;
        ui.LayOut();
        var list = ui.list!;
        var table = list.tableView!;
        Assert.Equal(200, list.totalItem);
        // Truncating the cell size loses less than a unit per cell.
        Assert.InRange(table.width - list.oneCellNum * list.heightCell, 0, list.oneCellNum);
        Assert.True(list.heightCell <= 320);
        // Whole-number division rounded up: with 7 cells, (200 + 6) / 7 = 29 rows.
        Assert.Equal((200 + list.oneCellNum - 1) / list.oneCellNum, table.numberOfRows);
        int made = list.numInstancesCreated;
        for (int i = 0; i < 200; i++) table.Tick(1 / 60f);
        table.scrollPosition = table.maxScrollPosition;
        var lastRow = (UICellBase)table.CellForRow(table.numberOfRows - 1)!;
        // Every row before the last is full, so these plus the cells shown in the last must give
        // 200: with 7 cells, 28 * 7 = 196 and 4 shown.
        Assert.Equal(200, lastRow.listItem.Count(c => c.isContentShown) + (table.numberOfRows - 1) * list.oneCellNum);
        // The rows in view, and no more, were ever made.
        Assert.InRange(list.numInstancesCreated, made, made + 2);
        Assert.True(made < 12, made + " row views for " + table.numberOfRows + " rows");
        Assert.Equal(3, ui.segment!.GetCount());
        Assert.Empty(Errors);
    }
}
