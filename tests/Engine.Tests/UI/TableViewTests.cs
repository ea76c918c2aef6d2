using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A row view that counts how often it was handed out again.</summary>
sealed class CountingCell : TableViewCell
{
    public int serial;
    public int reuses;
    public override void PrepareForReuse() => reuses++;
}

/// <summary>A list of <see cref="rows"/> rows of <see cref="height"/>; rows listed in <see cref="headers"/> use the
/// "Header" row view, the others "Row". Counts the row views it had to make.</summary>
sealed class CountingSource : ITableViewDataSource
{
    public int rows;
    public float height = 100;
    public HashSet<int> headers = new();
    public int made;
    public readonly List<(int row, string id, bool recycled)> asked = new();

    public int GetNumberOfRowsForTableView(TableView t) => rows;
    public float GetHeightForRowInTableView(TableView t, int row) => height;

    public TableViewCell GetCellForRowInTableView(TableView t, int row)
    {
        string id = headers.Contains(row) ? "Header" : "Row";
        var c = (CountingCell?)t.GetReusableCell(id);
        asked.Add((row, id, c != null));
        if (c == null)
        {
            made++;
            var o = new SceneObject(id + made);
            o.AddComponent<Image>();
            c = o.AddComponent<CountingCell>();
            c.reuseIdentifier = id;
            c.serial = made;
        }
        return c;
    }
}

public class TableViewTests
{
    readonly SceneObject canvasObj;
    readonly CountingSource source = new() { rows = 100 };

    public TableViewTests()
    {
        // 800 × 600 window on an 800 × 600 design: canvas units are pixels.
        canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<CanvasScaler>().referenceResolution = new(800, 600);
        canvasObj.AddComponent<Canvas>().SetScreenSize(800, 600);
    }

    /// <summary>A 400 × 450 table centred on the canvas, without rows kept outside the view.</summary>
    TableView Table(TableView.MovementType movement = TableView.MovementType.Elastic)
    {
        var o = new SceneObject("Table", canvasObj);
        o.rectTransform.sizeDelta = new Vector2(400, 450);
        var t = o.AddComponent<TableView>();
        t.cacheMargin = 0;
        t.movementType = movement;
        t.dataSource = source;
        t.ReloadData();
        return t;
    }

    static void Run(TableView t, int frames, float dt = 1 / 60f)
    {
        for (int i = 0; i < frames; i++) t.Tick(dt);
    }

    [Theory]
    // rows of 100, view 450: scroll, margin, first, last
    [InlineData(0f, 0f, 0, 4)]
    [InlineData(50f, 0f, 0, 4)]
    [InlineData(100f, 0f, 1, 5)]      // row 0 ends exactly at the top edge: out
    [InlineData(99.5f, 0f, 0, 5)]
    [InlineData(9550f, 0f, 95, 99)]   // the last screenful
    [InlineData(9800f, 0f, 98, 99)]   // stretched past the end
    [InlineData(-300f, 0f, 0, 1)]     // stretched past the start
    [InlineData(-500f, 0f, 0, -1)]    // nothing in view
    [InlineData(1000f, 100f, 9, 15)]  // the margin keeps one more row each side
    [InlineData(1000f, 0.5f, 9, 14)]
    [InlineData(20000f, 0f, 0, -1)]
    public void Visible_range_of_equal_rows(float scroll, float margin, int first, int last)
    {
        var tops = Enumerable.Range(0, 101).Select(i => i * 100f).ToArray();
        TableView.VisibleRange(tops, scroll, 450, margin, out int f, out int l);
        Assert.Equal((first, last), (f, l));
    }

    [Theory]
    // rows of 10, 300, 0, 50, 200 (tops 0, 10, 310, 310, 360, 560), view 100
    [InlineData(0f, 0, 1)]
    [InlineData(200f, 1, 1)]
    [InlineData(305f, 1, 4)]   // the empty row 2 at 310 lies inside the view
    [InlineData(360f, 4, 4)]
    [InlineData(470f, 4, 4)]
    public void Visible_range_of_mixed_rows(float scroll, int first, int last)
    {
        float[] tops = { 0, 10, 310, 310, 360, 560 };
        TableView.VisibleRange(tops, scroll, 100, 0, out int f, out int l);
        Assert.Equal((first, last), (f, l));
    }

    [Fact]
    public void Only_rows_in_view_have_row_views_placed_from_the_top()
    {
        var t = Table();
        Assert.Equal((0, 4), (t.firstLoadedRow, t.lastLoadedRow));
        Assert.Equal(5, source.made);
        Assert.Equal(10000f, t.contentHeight);
        t.scrollPosition = 1030;
        Assert.Equal((10, 14), (t.firstLoadedRow, t.lastLoadedRow));
        Assert.Null(t.CellForRow(4));
        var c = t.CellForRow(11)!;
        Assert.Equal(11, c.row);
        // Row 11 spans 1100..1200 of the list; scrolled by 1030 its top is 70 below the table's top edge.
        var r = c.rectTransform;
        Assert.Equal(new Vector2(400, 100), r.size);
        Assert.Equal(225f - 70f, r.localPosition.Y, 3);
        Assert.Equal(t.sceneObject, c.sceneObject.parent);
    }

    [Fact]
    public void Scrolling_the_whole_list_reuses_the_first_row_views_by_identifier()
    {
        source.headers = new HashSet<int> { 0, 30, 60, 90 };
        var t = Table();
        int warm = source.made;
        // A header and rows in view from the start; one more of each is needed while one slides out as the next comes.
        for (float s = 0; s <= t.maxScrollPosition; s += 7) t.scrollPosition = s;
        for (float s = t.maxScrollPosition; s >= 0; s -= 13) t.scrollPosition = s;
        int afterFirstPass = source.made;
        Assert.True(afterFirstPass <= warm + 2, "made " + afterFirstPass + " row views, " + warm + " at the start");
        for (int pass = 0; pass < 3; pass++)
        {
            for (float s = 0; s <= t.maxScrollPosition; s += 7) t.scrollPosition = s;
            for (float s = t.maxScrollPosition; s >= 0; s -= 13) t.scrollPosition = s;
        }
        Assert.Equal(afterFirstPass, source.made);
        // A recycled row view always came back under its own identifier.
        foreach (var (row, id, _) in source.asked)
            Assert.Equal(source.headers.Contains(row) ? "Header" : "Row", id);
        Assert.Contains(source.asked, a => a.recycled && a.id == "Header");
        var loaded = new List<TableViewCell>();
        t.GetLoadedCells(loaded);
        foreach (var c in loaded) Assert.Equal(source.headers.Contains(c.row) ? "Header" : "Row", c.reuseIdentifier);
        Assert.True(loaded.Cast<CountingCell>().All(c => c.reuses > 0));
    }

    /// <summary>However far it scrolls, the table never has more row views out than it says it has at most, for rows
    /// taller and shorter than its margin; and at some point it has that many.</summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(100, 100)]
    [InlineData(37, 100)]
    [InlineData(450, 100)]
    [InlineData(320, 100)]
    public void The_rows_bound_at_once_never_exceed_the_most_the_table_names(float height, float margin)
    {
        source.height = height;
        var t = Table();
        t.cacheMargin = margin;
        t.ReloadData();
        int most = t.MostRowsBound(height), seen = 0;
        var loaded = new List<TableViewCell>();
        for (float s = 0; s <= t.maxScrollPosition; s += 3)
        {
            t.scrollPosition = s;
            loaded.Clear();
            t.GetLoadedCells(loaded);
            seen = Math.Max(seen, loaded.Count);
        }
        Assert.InRange(seen, 1, most);
        Assert.True(seen >= most - 1, "at most " + seen + " rows bound, " + most + " named");
    }

    [Fact]
    public void Recycled_row_views_are_neither_drawn_nor_hit()
    {
        var t = Table();
        t.scrollPosition = 60; // six rows in view
        var first = (CountingCell)t.CellForRow(0)!;
        t.scrollPosition = 2000; // five rows: one row view stays in the pool
        Assert.True(first.isInPool);
        Assert.Equal(-1, first.row);
        var clip = (IClipChildren)t;
        Assert.False(clip.IsChildShown(first.sceneObject));
        Assert.True(clip.IsChildShown(t.CellForRow(21)!.sceneObject));
        // Row 21 is the second row in view; a press there reaches it and nothing of the pooled row view.
        var canvas = canvasObj.GetComponent<Canvas>()!;
        var hit = canvas.Raycast(new Vector2(400, 300 + 225 - 150));
        Assert.Equal(t.CellForRow(21)!.sceneObject, hit);
    }

    [Theory]
    [InlineData(TableView.MovementType.Clamped)]
    [InlineData(TableView.MovementType.Elastic)]
    public void Scrolling_stops_at_the_ends(TableView.MovementType movement)
    {
        var t = Table(movement);
        float max = 10000 - 450;
        Assert.Equal(max, t.maxScrollPosition);
        t.scrollPosition = -50;
        Assert.Equal(0f, t.scrollPosition);
        t.scrollPosition = 1e9f;
        Assert.Equal(max, t.scrollPosition);
        t.ScrollBy(-3); // wheel towards the end: already there
        Assert.Equal(max, t.scrollPosition);
        t.ScrollBy(2);
        Assert.Equal(max - 2 * t.scrollSensitivity, t.scrollPosition);

        // A flick past the end comes to rest at the end.
        t.scrollPosition = max - 200;
        t.Fling(20000);
        Run(t, 300);
        Assert.Equal(max, t.scrollPosition, 2);
        Assert.Equal(0f, t.velocity);
        Assert.Equal((95, 99), (t.firstLoadedRow, t.lastLoadedRow));

        // A drag past the start: clamped stays at 0, elastic stretches less than the finger moved and springs back.
        t.scrollPosition = 0;
        t.BeginDrag();
        for (int i = 0; i < 10; i++) { t.Tick(1 / 60f); t.DragBy(-30); }
        if (movement == TableView.MovementType.Clamped) Assert.Equal(0f, t.scrollPosition);
        else Assert.InRange(t.scrollPosition, -299f, -1f);
        t.EndDrag();
        Run(t, 120);
        Assert.Equal(0f, t.scrollPosition);
        Assert.Equal(0f, t.velocity);
    }

    [Fact]
    public void A_released_drag_goes_on_slower_and_slower_and_stops()
    {
        var t = Table();
        t.BeginDrag();
        for (int i = 0; i < 6; i++) { t.Tick(1 / 60f); t.DragBy(20); }
        Assert.Equal(120f, t.scrollPosition, 3);
        t.EndDrag();
        Assert.Equal(1200f, t.velocity, 0); // 20 units a frame at 60 frames a second
        float prevSpeed = t.velocity, prevPos = t.scrollPosition;
        int frames = 0;
        while (t.velocity != 0 && frames < 2000)
        {
            t.Tick(1 / 60f);
            frames++;
            Assert.True(t.velocity < prevSpeed || t.velocity == 0);
            Assert.True(t.scrollPosition > prevPos || t.velocity == 0);
            prevSpeed = t.velocity;
            prevPos = t.scrollPosition;
        }
        Assert.InRange(frames, 60, 600);
        // v0 / ln(1 / rate) is where exponential decay ends: about 600 units past the release.
        Assert.InRange(t.scrollPosition - 120, 500f, 610f);
        Run(t, 60);
        Assert.Equal(prevPos, t.scrollPosition);
    }

    [Theory]
    // frames of rest before lifting the finger, expected speed
    [InlineData(0, 1200f)]
    [InlineData(3, 1200f)]
    [InlineData(10, 0f)]
    public void A_finger_that_rests_before_lifting_throws_nothing(int restFrames, float speed)
    {
        var t = Table();
        t.BeginDrag();
        for (int i = 0; i < 6; i++) { t.Tick(1 / 60f); t.DragBy(20); }
        Run(t, restFrames);
        t.EndDrag();
        Assert.Equal(speed, t.velocity, 0);
    }

    [Fact]
    public void Without_inertia_the_list_stops_with_the_finger()
    {
        var t = Table();
        t.inertia = false;
        t.BeginDrag();
        for (int i = 0; i < 6; i++) { t.Tick(1 / 60f); t.DragBy(20); }
        t.EndDrag();
        Run(t, 30);
        Assert.Equal(120f, t.scrollPosition);
    }

    [Fact]
    public void A_row_view_destroyed_while_in_the_pool_is_not_handed_out()
    {
        var t = Table();
        t.scrollPosition = 60;  // six rows in view
        var first = t.CellForRow(0)!;
        t.scrollPosition = 2000; // five: row 0's view waits in the pool
        Assert.True(first.isInPool);
        first.sceneObject.Destroy();
        int made = source.made;
        t.scrollPosition = 2060;
        Assert.Equal(made + 1, source.made);
        for (int r = t.firstLoadedRow; r <= t.lastLoadedRow; r++)
            Assert.False(t.CellForRow(r) is null or { isDestroyed: true }, "row " + r);
        Assert.Equal(0, t.PooledCount("Row"));
    }

    [Fact]
    public void A_list_hidden_in_the_middle_of_a_drag_scrolls_again_when_shown()
    {
        var t = Table();
        int ended = 0;
        t.DragEnded += (_, _) => ended++;
        t.BeginDrag();
        t.Tick(1 / 60f);
        t.DragBy(50);
        t.sceneObject.SetActive(false);
        t.sceneObject.SetActive(true);
        Assert.False(t.isDragging);
        Assert.Equal(1, ended);
        t.ScrollBy(-1);
        Assert.Equal(50 + t.scrollSensitivity, t.scrollPosition);
        t.Fling(600);
        Assert.Equal(600f, t.velocity);
    }

    [Fact]
    public void Reload_with_fewer_rows_pools_the_rest_and_pulls_the_scroll_back()
    {
        var t = Table();
        t.scrollPosition = 9000;
        var before = new List<TableViewCell>();
        t.GetLoadedCells(before);
        int made = source.made;

        source.rows = 7;
        t.ReloadData();
        Assert.Equal(7, t.numberOfRows);
        Assert.Equal(700 - 450f, t.scrollPosition);
        Assert.Equal((2, 6), (t.firstLoadedRow, t.lastLoadedRow));
        Assert.Equal(made, source.made);
        Assert.Null(t.CellForRow(90));

        source.rows = 2;
        t.ReloadData();
        Assert.Equal(0f, t.scrollPosition);
        Assert.Equal((0, 1), (t.firstLoadedRow, t.lastLoadedRow));
        var loaded = new List<TableViewCell>();
        t.GetLoadedCells(loaded);
        Assert.Equal(new[] { 0, 1 }, loaded.Select(c => c.row));
        Assert.Equal(before.Count - 2, t.PooledCount("Row"));
        var clip = (IClipChildren)t;
        Assert.Equal(2, t.sceneObject.children.Count(ch => clip.IsChildShown(ch)));

        source.rows = 0;
        t.ReloadData();
        Assert.Equal((0, -1), (t.firstLoadedRow, t.lastLoadedRow));
        Assert.Equal(0f, t.contentHeight);
        t.ScrollBy(-5);
        t.Fling(1000);
        Run(t, 120);
        Assert.Equal(0f, t.scrollPosition);
    }

    [Fact]
    public void A_data_source_that_fails_leaves_rows_empty_without_breaking_the_table()
    {
        var t = Table();
        var bad = new FailingSource();
        t.dataSource = bad;
        t.ReloadData();
        Assert.Equal(50, t.numberOfRows);
        Assert.Equal(2500f, t.contentHeight); // the bad heights count as 0
        t.scrollPosition = 1000;
        Assert.Null(t.CellForRow(t.firstLoadedRow));
        t.dataSource = null;
        t.ReloadData();
        Assert.Equal(0, t.numberOfRows);
    }

    sealed class FailingSource : ITableViewDataSource
    {
        public int GetNumberOfRowsForTableView(TableView t) => 50;
        public float GetHeightForRowInTableView(TableView t, int row) =>
            row % 2 == 0 ? 100 : row % 3 == 0 ? float.NaN : -5;
        public TableViewCell GetCellForRowInTableView(TableView t, int row) => throw new InvalidOperationException("no rows today");
    }
}

/// <summary>Pointer input reaches the table through the event system, which reads the process-wide input frame.</summary>
[Collection(InputCollection.Name)]
public class TableViewInputTests
{
    readonly Scene scene = new();
    readonly SceneObject canvasObj;
    readonly TableView table;
    readonly CountingSource source = new() { rows = 100 };

    public TableViewInputTests()
    {
        canvasObj = new SceneObject("Canvas");
        // A 1600 × 1200 window on an 800 × 600 design: two pixels per canvas unit.
        canvasObj.AddComponent<CanvasScaler>().referenceResolution = new(800, 600);
        canvasObj.AddComponent<Canvas>();
        scene.Add(canvasObj);
        scene.SetScreenSize(1600, 1200);
        var o = new SceneObject("Table", canvasObj);
        o.rectTransform.sizeDelta = new Vector2(400, 450);
        table = o.AddComponent<TableView>();
        table.cacheMargin = 0;
        table.dataSource = source;
        table.ReloadData();
    }

    void Frame(params (Vector2 p, TouchPhase phase)[] touches)
    {
        Input.Input.Set(f =>
        {
            foreach (var (p, phase) in touches) { f.pointer = p; f.touches.Add(new Touch(0, p, phase)); }
        });
        scene.eventSystem.Process();
        scene.Update(1 / 60f);
    }

    static Vector2 Px(float cx, float cy) => new(800 + 2 * cx, 600 + 2 * cy);

    [Fact]
    public void A_drag_moves_the_list_by_canvas_units_and_a_fling_carries_on()
    {
        var clicks = 0;
        var cellObj = table.CellForRow(1)!.sceneObject;
        cellObj.AddComponent<Clickable>().callbackClick = _ => clicks++;

        Frame((Px(0, 50), TouchPhase.Began));
        for (int i = 1; i <= 8; i++) Frame((Px(0, 50 + 20 * i), TouchPhase.Moved));
        Assert.True(table.isDragging);
        // 320 pixels of finger travel are 160 canvas units; the move that passed the drag threshold counts in full.
        Assert.Equal(160f, table.scrollPosition, 3);
        Frame((Px(0, 210), TouchPhase.Ended));
        Assert.False(table.isDragging);
        Assert.Equal(0, clicks);
        Assert.InRange(table.velocity, 1100f, 1300f);
        float atRelease = table.scrollPosition;
        for (int i = 0; i < 30; i++) Frame();
        Assert.True(table.scrollPosition > atRelease + 100);

        // A press on the moving list stops it, and the tap is not a drag.
        Frame((Px(0, 0), TouchPhase.Began));
        Assert.Equal(0f, table.velocity);
        float held = table.scrollPosition;
        Frame((Px(0, 0), TouchPhase.Ended));
        Frame();
        Assert.Equal(held, table.scrollPosition);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_only()
    {
        table.scrollPosition = 1000;
        Input.Input.Set(f => { f.pointer = Px(0, 0); f.zoomSteps = 2; });
        scene.eventSystem.Process();
        Assert.Equal(1000 - 2 * table.scrollSensitivity, table.scrollPosition);
        Input.Input.Set(f => { f.pointer = Px(0, 0); f.zoomSteps = -1; });
        scene.eventSystem.Process();
        Assert.Equal(1000 - table.scrollSensitivity, table.scrollPosition);
        // Outside the table, or with ctrl held (a pinch), nothing scrolls.
        Input.Input.Set(f => { f.pointer = Px(300, 0); f.zoomSteps = 3; });
        scene.eventSystem.Process();
        Input.Input.Set(f => { f.pointer = Px(0, 0); f.zoomSteps = 3; f.ctrl = true; });
        scene.eventSystem.Process();
        Assert.Equal(1000 - table.scrollSensitivity, table.scrollPosition);
        Input.Input.Set(_ => { });
    }
}
