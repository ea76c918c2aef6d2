/*
 * Checks the geometry of the layout components (grid, row, column, relation, between, size and
 * scale), of the plain LayOut placer and of the distance functions in LayoutUtil. Tree builds
 * small scenes of centre-anchored boxes, so a position is the offset between two centres, with y
 * pointing up. A test sets the fields, calls LayOut or assigns a property that lays out at once,
 * and compares the outcome with numbers worked out by hand. Elements often start at odd positions,
 * so that an axis the layout should leave alone can be told from one it computes.
 */
using System.Numerics;
using Engine.Gfx;
using Engine.UI;
using Game.ui;

namespace Game.Tests.ui;

static class Tree
{
    /// <summary>A centre-anchored element with a centred pivot: position = offset of centres.</summary>
    public static SceneObject Box(string name, SceneObject? parent, float w, float h, float x = 0, float y = 0)
    {
        // Anchors and pivot are not set here, so the centred geometry rests on the defaults of a
        // new SceneObject. A null parent makes the box a root.
        var o = new SceneObject(name, parent);
        o.rectTransform.sizeDelta = new(w, h);
        o.rectTransform.anchoredPosition = new(x, y);
        return o;
    }

    /// <summary>
    /// Reads localPosition although Box writes anchoredPosition; the two agree because anchors and
    /// pivots are centred.
    /// </summary>
    public static Vector2 Pos(SceneObject o) => new(o.rectTransform.localPosition.X, o.rectTransform.localPosition.Y);
    public static Vector2 Size(SceneObject o) => o.rectTransform.size;
}

public class LayoutTests
{
    /// <summary>
    /// Allows a thousandth on each axis, since values such as 100 / 3 have no exact float form.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.InRange(actual.X, expected.X - 1e-3f, expected.X + 1e-3f);
        Assert.InRange(actual.Y, expected.Y - 1e-3f, expected.Y + 1e-3f);
    }

    // ----- grid: row 2, col 3, items 100 × 50, spacing (10, 10), element 400 × 200 -----

    static (SceneObject grid, LayOutGrid layout, List<SceneObject> items) Grid(int count = 6)
    {
        var g = Tree.Box("grid", null, 400, 200);
        var items = Enumerable.Range(0, count).Select(i => Tree.Box("item" + i, g, 100, 50)).ToList();
        var l = g.AddComponent<LayOutGrid>();
        l.row = 2;
        l.col = 3;
        l.space = new(10, 10);
        return (g, l, items);
    }

    /// <summary>
    /// Each row holds the alignment, the two fill orders, the child's index and its expected
    /// centre. The spacing also surrounds the block, which makes it 3 × 100 + 4 × 10 = 340 wide and
    /// 2 × 50 + 3 × 10 = 130 high. From x0 = −170 the first column's centre is −170 + 10 + 50 =
    /// −110. From y0 = −65 the bottom row is at −65 + 10 + 25 = −30 and the top row 60 higher.
    /// </summary>
    public static TheoryData<LayOutBase.Align, LayOutBase.DispLayHorizontal, LayOutBase.DispLayVertical, int, float, float> GridCases => new()
    {
        // The worked example: x0 = −170, y0 = −65; the first child in the top row, the fourth below it.
        { LayOutBase.Align.CENTER, LayOutBase.DispLayHorizontal.LEFT_TO_RIGHT, LayOutBase.DispLayVertical.TOP_TO_BOTTOM, 0, -110, 30 },
        { LayOutBase.Align.CENTER, LayOutBase.DispLayHorizontal.LEFT_TO_RIGHT, LayOutBase.DispLayVertical.TOP_TO_BOTTOM, 1, 0, 30 },
        { LayOutBase.Align.CENTER, LayOutBase.DispLayHorizontal.LEFT_TO_RIGHT, LayOutBase.DispLayVertical.TOP_TO_BOTTOM, 2, 110, 30 },
        { LayOutBase.Align.CENTER, LayOutBase.DispLayHorizontal.LEFT_TO_RIGHT, LayOutBase.DispLayVertical.TOP_TO_BOTTOM, 3, -110, -30 },
        { LayOutBase.Align.CENTER, LayOutBase.DispLayHorizontal.LEFT_TO_RIGHT, LayOutBase.DispLayVertical.TOP_TO_BOTTOM, 5, 110, -30 },
        // Right to left: the first child in the rightmost column.
        { LayOutBase.Align.CENTER, LayOutBase.DispLayHorizontal.RIGHT_TO_LEFT, LayOutBase.DispLayVertical.TOP_TO_BOTTOM, 0, 110, 30 },
        // Bottom to top: the first child in the bottom row.
        { LayOutBase.Align.CENTER, LayOutBase.DispLayHorizontal.LEFT_TO_RIGHT, LayOutBase.DispLayVertical.BOTTOM_TO_TOP, 0, -110, -30 },
        // One alignment drives both axes: LEFT starts the rows at y0 = 0, UP starts the columns at x0 = 0.
        { LayOutBase.Align.LEFT, LayOutBase.DispLayHorizontal.LEFT_TO_RIGHT, LayOutBase.DispLayVertical.TOP_TO_BOTTOM, 0, -140, 95 },
        { LayOutBase.Align.UP, LayOutBase.DispLayHorizontal.LEFT_TO_RIGHT, LayOutBase.DispLayVertical.TOP_TO_BOTTOM, 0, 60, 65 },
        { LayOutBase.Align.RIGHT, LayOutBase.DispLayHorizontal.LEFT_TO_RIGHT, LayOutBase.DispLayVertical.TOP_TO_BOTTOM, 0, -80, 95 },
        { LayOutBase.Align.DOWN, LayOutBase.DispLayHorizontal.LEFT_TO_RIGHT, LayOutBase.DispLayVertical.TOP_TO_BOTTOM, 3, 60, -65 },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void Grid_places_children_by_row_and_column(LayOutBase.Align align, LayOutBase.DispLayHorizontal h,
        LayOutBase.DispLayVertical v, int child, float x, float y)
    {
        // The alignment moves only the block's starting corner. For RIGHT, x0 = 200 − 340 = −140,
        // so the first child is at −140 + 60 = −80; y0 = 0 puts the top row at 10 + 50 + 10 + 25 =
        // 95.
        var (_, l, items) = Grid();
        l.align = align;
        l.dispLayHorizontal = h;
        l.dispLayVertical = v;
        l.LayOut();
        Near(new(x, y), Tree.Pos(items[child]));
    }

    [Fact]
    public void Grid_child_control_and_force_expand_rewrite_sizes_and_spacing()
    {
        var (_, l, items) = Grid();
        l.childControlWidth = true;
        l.LayOut();
        Near(new(120, 50), Tree.Size(items[0]));     // (400 − 10 × 4) / 3
        Near(new(-130, 30), Tree.Pos(items[0]));     // x0 = −(120 × 3 + 40) / 2 = −200

        // A fresh grid, because the first pass has already widened the other one's items to 120
        // and these sums need items of 100.
        var (_, l2, items2) = Grid();
        l2.childForceExpandWidth = true;
        l2.childForceExpandHeight = true;
        l2.LayOut();
        Near(new(25, 100f / 3), l2.space);           // (400 − 300) / 4, (200 − 100) / 3
        // The widened spacing makes the block fill the element, so x0 = −200 and y0 = −100. That
        // gives x = −200 + 25 + 50, and for the top row two gaps, one full row and half a row
        // above −100, about 41.67.
        Near(new(-125, 100f / 3 * 2 + 25 - 100 + 50), Tree.Pos(items2[0]));
    }

    [Fact]
    public void Grid_counts_only_laid_out_children_and_refuses_a_zero_column_count()
    {
        var (g, l, items) = Grid(4);
        items[0].AddComponent<LayOutElement>().ignoreLayout = true;
        items[1].SetActive(false);
        l.enableHide = false;
        // Off the grid's cells, so that any move of the ignored child would show.
        items[0].rectTransform.anchoredPosition = new(7, 7);
        l.LayOut();
        Near(new(7, 7), Tree.Pos(items[0]));
        Near(new(-110, 30), Tree.Pos(items[2])); // item 2 is the first laid-out child
        Near(new(0, 30), Tree.Pos(items[3]));
        // Four children less the ignored one make 3 with hidden ones counted; leaving out the
        // inactive item 1 as well makes 2.
        Assert.Equal(2, l.GetChildCount(false));
        Assert.Equal(3, LayoutUtil.main.GetChildCount(g, true));

        l.col = 0;
        l.LayOut(); // logged, nothing moves
        Near(new(0, 30), Tree.Pos(items[3]));
    }

    // ----- rows and columns -----

    static (SceneObject row, LayOutHorizontal l, List<SceneObject> items) Row(int n = 3)
    {
        var r = Tree.Box("row", null, 600, 100);
        // The items start at y = 33, off the centre line, so an expected y of 0 proves that the
        // row sets y too.
        var items = Enumerable.Range(0, n).Select(i => Tree.Box("item" + i, r, 100, 50, 0, 33)).ToList();
        var l = r.AddComponent<LayOutHorizontal>();
        l.space = new(10, 10);
        return (r, l, items);
    }

    [Theory]
    [InlineData(LayOutBase.Align.CENTER, -150, 0, 150)]   // TW = 3 × (100 + 40) = 420: gaps of 50, margins of 10
    [InlineData(LayOutBase.Align.RIGHT, -60, 90, 240)]    // x0 = 300 − 420
    [InlineData(LayOutBase.Align.LEFT, -240, -90, 60)]    // x0 = −300
    public void Row_places_items_with_the_spacing_around_each(LayOutBase.Align align, float x0, float x1, float x2)
    {
        // For CENTER, x0 = −210 and the first centre is −210 + 10 + 50 = −150. What remains, 420 −
        // 300 − 20 = 100, is split into two gaps, so the items step by 150. The other alignments
        // change x0 alone.
        var (_, l, items) = Row();
        l.align = align;
        l.LayOut();
        Assert.Equal((1, 3), (l.row, l.col));
        Near(new(x0, 0), Tree.Pos(items[0]));
        Near(new(x1, 0), Tree.Pos(items[1]));
        Near(new(x2, 0), Tree.Pos(items[2]));
        // An index asks for one item's share, its width plus all four spacings of the row: 100 + 4
        // × 10 = 140. The argument −1 asks for the sum over the items.
        Assert.Equal(420, l.GetWidthTotalItem(-1), 3);
        Assert.Equal(140, l.GetWidthTotalItem(0), 3);
    }

    [Fact]
    public void Row_with_a_hidden_child_and_enableHide_off_lays_out_and_counts_only_the_visible()
    {
        var (_, l, items) = Row(4);
        items[1].SetActive(false);
        l.enableHide = false;
        var hiddenAt = Tree.Pos(items[1]);
        l.LayOut();
        // The three visible items get the same places as a plain row of three, so item 2 moves up
        // into the middle place.
        Assert.Equal(3, l.col);
        Assert.Equal(3, l.listItem.Count);
        Near(new(-150, 0), Tree.Pos(items[0]));
        Near(new(0, 0), Tree.Pos(items[2]));
        Near(new(150, 0), Tree.Pos(items[3]));
        Near(hiddenAt, Tree.Pos(items[1])); // left where it was

        l.enableHide = true; // the hidden child counts again
        l.LayOut();
        // Four columns mean five spacings per item, 100 + 50 = 150. With x0 = −300 the first
        // centre is −300 + 10 + 50 = −240.
        Assert.Equal(4, l.col);
        Near(new(-240, 0), Tree.Pos(items[0])); // TW = 4 × 150 = 600
    }

    [Fact]
    public void Row_right_to_left_and_child_controlled_width()
    {
        var (_, l, items) = Row();
        l.dispLayHorizontal = LayOutBase.DispLayHorizontal.RIGHT_TO_LEFT;
        l.LayOut();
        // The places are those of the left-to-right row, handed out from the right end.
        Near(new(150, 0), Tree.Pos(items[0]));
        Near(new(-150, 0), Tree.Pos(items[2]));

        l.dispLayHorizontal = LayOutBase.DispLayHorizontal.LEFT_TO_RIGHT;
        l.childControlWidth = true;
        // Without spacing the row's whole 600 is shared out among the items, which puts their
        // centres 200 apart.
        l.space = new(0, 0);
        l.LayOut();
        Near(new(200, 50), Tree.Size(items[0]));  // 600 / 3, items touch
        Near(new(-200, 0), Tree.Pos(items[0]));
        Near(new(200, 0), Tree.Pos(items[2]));
    }

    [Fact]
    public void Column_fills_from_the_top_by_default()
    {
        var c = Tree.Box("col", null, 200, 400);
        var items = Enumerable.Range(0, 3).Select(i => Tree.Box("item" + i, c, 100, 50)).ToList();
        var l = c.AddComponent<LayOutVertical>();
        // No LayOut has run yet, so the items have to exist before AddComponent for this count to
        // hold.
        Assert.Equal((3, 1), (l.row, l.col)); // counted when created
        l.space = new(0, 10);
        // The block's top edge is at 135, so the first centre is 135 − 10 − 25 = 100. The
        // remaining 270 − 150 − 20 = 100 makes two gaps of 50, hence steps of 100 downwards.
        l.LayOut();
        // TH = 3 × (50 + 40) = 270
        Near(new(0, 100), Tree.Pos(items[0]));
        Near(new(0, 0), Tree.Pos(items[1]));
        Near(new(0, -100), Tree.Pos(items[2]));
    }

    // ----- relation -----

    [Theory]
    [InlineData(LayOutBase.Align.DOWN_RIGHT, false, 430, -180)] // the worked example
    [InlineData(LayOutBase.Align.UP, false, 3, 180)]
    [InlineData(LayOutBase.Align.LEFT, false, -430, 4)]
    [InlineData(LayOutBase.Align.UP_LEFT, false, -430, 180)]
    [InlineData(LayOutBase.Align.DOWN_LEFT, false, -430, -180)]
    [InlineData(LayOutBase.Align.UP_RIGHT, true, 480, 230)]   // outside: the centre on the edge, moved in by the offset
    [InlineData(LayOutBase.Align.CENTER, false, 3, 4)]        // other alignments leave the position
    public void Relation_to_the_parent_sits_against_an_edge_or_corner(LayOutBase.Align align, bool outside, float x, float y)
    {
        var parent = Tree.Box("parent", null, 1000, 500);
        // A 3 or a 4 in the cases above marks an axis that the alignment leaves where it started.
        var o = Tree.Box("o", parent, 100, 100, 3, 4);
        var l = o.AddComponent<LayOutRelation>();
        l.align = align;
        l.isOutSide = outside;
        // Against the parent the offset points inwards. DOWN_RIGHT gives x = 500 − 50 − 20 = 430
        // and y = −250 + 50 + 20 = −180; outside, the half size drops out and x = 500 − 20 = 480.
        l._offset = new(20, 20);
        l.LayOut();
        Near(new(x, y), Tree.Pos(o));
    }

    [Theory]
    [InlineData(LayOutBase.Align.RIGHT, true, 210, 4)]   // outside: the centre on the target's right edge plus the offset
    [InlineData(LayOutBase.Align.RIGHT, false, 260, 4)]
    [InlineData(LayOutBase.Align.LEFT, false, -60, 4)]
    [InlineData(LayOutBase.Align.UP, false, 3, 145)]
    [InlineData(LayOutBase.Align.DOWN, false, 3, -45)]
    [InlineData(LayOutBase.Align.DOWN_RIGHT, false, 260, -45)]
    [InlineData(LayOutBase.Align.SAME_POSTION, false, 100, 50)]
    public void Relation_to_a_target_sits_beside_it(LayOutBase.Align align, bool outside, float x, float y)
    {
        var parent = Tree.Box("parent", null, 1000, 500);
        // Its edges are at x 0 and 200 and at y 10 and 90; the expected values are measured from
        // these.
        var target = Tree.Box("target", parent, 200, 80, 100, 50);
        var o = Tree.Box("o", parent, 100, 100, 3, 4);
        var l = o.AddComponent<LayOutRelation>();
        l.target = target;
        l.align = align;
        l.isOutSide = outside;
        // Beside a target the offset points away from it: RIGHT gives 200 + 50 + 10 = 260 and DOWN
        // gives 10 − 50 − 5 = −45. SAME_POSTION copies the target's centre and ignores the offset.
        l._offset = new(10, 5);
        l._type = LayOutRelation.Type.TARGET;
        l.LayOut();
        Near(new(x, y), Tree.Pos(o));
    }

    [Fact]
    public void Relation_setters_lay_out_at_once_and_a_missing_target_leaves_the_element()
    {
        var parent = Tree.Box("parent", null, 1000, 500);
        var o = Tree.Box("o", parent, 100, 100, 3, 4);
        var l = o.AddComponent<LayOutRelation>();
        l.align = LayOutBase.Align.DOWN_RIGHT;
        l.offset = new(20, 20);
        // No LayOut call is needed, because assigning the offset property already ran the layout.
        Near(new(430, -180), Tree.Pos(o));
        l.type = LayOutRelation.Type.TARGET; // no target
        Near(new(430, -180), Tree.Pos(o));
        // With the layout switched off the setters store their values without moving anything;
        // otherwise the zero offset would give (450, −200).
        l.enableLayout = false;
        l.type = LayOutRelation.Type.PARENT;
        l.offset = new(0, 0);
        Near(new(430, -180), Tree.Pos(o));
    }

    // ----- between -----

    [Theory]
    [InlineData(LayOutBetween.Type.PARENT, LayOutBase.Align.LEFT, -370, 9)]    // (−200 − 50 − 500) / 2 + 5
    [InlineData(LayOutBetween.Type.PARENT, LayOutBase.Align.RIGHT, 180, 9)]    // (−200 + 50 + 500) / 2 + 5
    [InlineData(LayOutBetween.Type.PARENT, LayOutBase.Align.UP, 9, 150)]       // (50 + 25 + 250) / 2 = 162.5 − 12.5
    [InlineData(LayOutBetween.Type.PARENT, LayOutBase.Align.DOWN, 9, -125)]    // (50 − 25 − 250) / 2 = −112.5 − 12.5
    [InlineData(LayOutBetween.Type.TARGET, LayOutBase.Align.Horizontal, 5, 9)] // ((−200 + 50) + (200 − 50)) / 2 + 5
    [InlineData(LayOutBetween.Type.TARGET, LayOutBase.Align.Vertical, 9, 87.5f)] // ((50 + 25) + (200 − 75)) / 2 − 12.5
    public void Between_places_the_element_in_the_middle_of_a_gap(LayOutBetween.Type type, LayOutBase.Align align, float x, float y)
    {
        var parent = Tree.Box("parent", null, 1000, 500);
        var main = Tree.Box("main", parent, 100, 50, -200, 50);
        var other = Tree.Box("other", parent, 100, 150, 200, 200);
        // Its start of (9, 9) shows up in the cases as the coordinate that the alignment does not
        // compute.
        var o = Tree.Box("o", parent, 10, 10, 9, 9);
        var l = o.AddComponent<LayOutBetween>();
        l.targetMain = main;
        l.target2 = other;
        l.align = align;
        // Added with its sign, and only on the computed axis: the horizontal cases use the 5, the
        // vertical ones the −12.5.
        l._offset = new(5, -12.5f);
        l._type = type;
        l.LayOut();
        Near(new(x, y), Tree.Pos(o));
    }

    // ----- size -----

    [Fact]
    public void Size_matching_the_parent_with_ratio_and_offsets()
    {
        var parent = Tree.Box("parent", null, 600, 400);
        var o = Tree.Box("o", parent, 50, 60);
        var l = o.AddComponent<LayOutSize>();
        l.ratioW = 0.5f;
        l._offsetMin = new(10, 0);
        l._offsetMax = new(10, 0);
        // Assigning the property lays out at once, so the ratio and the offsets have to be set
        // before it.
        l.typeX = LayOutSize.Type.MATCH_PARENT;
        Near(new(280, 60), Tree.Size(o)); // 600 × 0.5 − 20; the content height is kept
        // The width comes from the parent on every pass. Were it taken from the previous result,
        // it would shrink each time.
        l.LayOut();
        l.LayOut();
        Near(new(280, 60), Tree.Size(o)); // and stays so on every pass
    }

    [Fact]
    public void Size_copying_the_height_is_square_after_one_pass()
    {
        var parent = Tree.Box("parent", null, 600, 300);
        // The width copies a height that the same pass has yet to work out. If x were settled
        // first, the old height of 50 would end up as the width.
        var o = Tree.Box("o", parent, 77, 50);
        var l = o.AddComponent<LayOutSize>();
        l._typeX = LayOutSize.Type.MATCH_HEIGHT;
        l._typeY = LayOutSize.Type.MATCH_PARENT;
        l.LayOut();
        Near(new(300, 300), Tree.Size(o));
    }

    /// <summary>
    /// Each row holds the kind for the width, the kind for the height, the rule that joins the two,
    /// and the expected size. With ratios of 0.5 the parent's smaller side gives 400 × 0.5 = 200
    /// and its larger side 600 × 0.5 = 300. MIN and MAX first work out 300 × 200 and then give both
    /// sides the smaller or the larger value.
    /// </summary>
    public static TheoryData<LayOutSize.Type, LayOutSize.Type, LayOutSize.TypeWidthHeightScale, float, float> SizeCases => new()
    {
        { LayOutSize.Type.MATCH_PARENT_MIN, LayOutSize.Type.MATCH_PARENT_MAX, LayOutSize.TypeWidthHeightScale.NONE, 200, 300 },
        { LayOutSize.Type.MATCH_TARGET, LayOutSize.Type.MATCH_TARGET, LayOutSize.TypeWidthHeightScale.NONE, 60, 40 },
        { LayOutSize.Type.MATCH_PARENT, LayOutSize.Type.MATCH_PARENT, LayOutSize.TypeWidthHeightScale.MIN, 200, 200 },
        { LayOutSize.Type.MATCH_PARENT, LayOutSize.Type.MATCH_PARENT, LayOutSize.TypeWidthHeightScale.MAX, 300, 300 },
        { LayOutSize.Type.MATCH_CONTENT, LayOutSize.Type.MATCH_WIDTH, LayOutSize.TypeWidthHeightScale.NONE, 50, 50 },
        // Gap from the target's edge to the parent's edge (target: x 100, w 120, y −50, h 80 in 600 × 400).
        { LayOutSize.Type.BETWEEN_SIDE_TARGET, LayOutSize.Type.BETWEEN_SIDE_TARGET, LayOutSize.TypeWidthHeightScale.NONE, 140, 60 },
        // Gap between target (top at −10) and target2 (bottom at 100); for the width too the lower one comes first:
        // |(100 + 60) − (−20 − 20)|.
        { LayOutSize.Type.BETWEEN_TWO_TARGET, LayOutSize.Type.BETWEEN_TWO_TARGET, LayOutSize.TypeWidthHeightScale.NONE, 200, 110 },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void Size_kinds(LayOutSize.Type x, LayOutSize.Type y, LayOutSize.TypeWidthHeightScale scale, float w, float h)
    {
        var parent = Tree.Box("parent", null, 600, 400);
        var target = Tree.Box("target", parent, 120, 80, 100, -50);
        var target2 = Tree.Box("target2", parent, 40, 60, -20, 130);
        var o = Tree.Box("o", parent, 50, 70);
        var l = o.AddComponent<LayOutSize>();
        // These uneven ratios stay in force for the content, copied-width and gap kinds, whose
        // expected sizes are unscaled. A ratio applied there by mistake would show, for example 50
        // / 3 instead of 50.
        l.ratioW = 1f / 3;
        l.ratioH = 0.75f;
        l.target = target;
        l.target2 = target2;
        // One side type serves both axes: a left/right side sizes the width, an up/down side the height.
        l.sideType = LayOutSize.SideType.RIGHT;
        l._typeX = x;
        l._typeY = y;
        l._typeWidthHeightScale = scale;
        // Halving the target's 120 × 80 gives the expected 60 × 40.
        if (x == LayOutSize.Type.MATCH_TARGET) { l.ratioW = 0.5f; l.ratioH = 0.5f; }
        if (x == LayOutSize.Type.MATCH_PARENT) { l.ratioW = 0.5f; l.ratioH = 0.5f; }
        if (x == LayOutSize.Type.MATCH_PARENT_MIN) { l.ratioW = 0.5f; l.ratioH = 0.5f; }
        // Handled apart because a side type sizes one axis only: the width needs one pass with
        // RIGHT, the height another with DOWN, and the second must keep the width of the first.
        if (x == LayOutSize.Type.BETWEEN_SIDE_TARGET)
        {
            l.LayOut();
            Near(new(140, 70), Tree.Size(o)); // |300 − (100 + 60)|, height kept
            l.sideType = LayOutSize.SideType.DOWN;
            l.LayOut();
            Near(new(140, 110), Tree.Size(o)); // |−200 − (−50 − 40)|, width kept now
            return;
        }
        l.LayOut();
        Near(new(w, h), Tree.Size(o));
    }

    // ----- scale -----

    [Theory]
    [InlineData(LayOutScale.Type.MIN, 0.5f)]
    [InlineData(LayOutScale.Type.MAX, 1f)]
    public void Scale_fits_a_picture_into_the_parent(LayOutScale.Type type, float expected)
    {
        var parent = Tree.Box("parent", null, 200, 200);
        var o = Tree.Box("o", parent, 10, 10);
        // The picture's 400 × 200 is what gets fitted, not the element's 10 × 10: min(200 / 400,
        // 200 / 200) = 0.5 and the max is 1. Going by the element's own size would give 20.
        o.AddComponent<RawImage>().texture = new Texture(400, 200, TextureFormat.RGBA32);
        var l = o.AddComponent<LayOutScale>();
        // Assigning the property runs the layout, so no LayOut call follows.
        l.scaleType = type;
        Assert.Equal(expected, o.rectTransform.localScale.X, 4);
        Assert.Equal(expected, o.rectTransform.localScale.Y, 4);
        Assert.Equal(1, o.rectTransform.localScale.Z);
    }

    [Fact]
    public void Scale_uses_sprite_texture_then_own_size_with_offsets_and_ratio()
    {
        var parent = Tree.Box("parent", null, 240, 220);
        var o = Tree.Box("o", parent, 100, 50);
        var img = o.AddComponent<Image>();
        var l = o.AddComponent<LayOutScale>();
        // The offsets shrink the parent's 240 × 220 to an area of 200 × 200: 240 − 10 − 30 and 220
        // − 10 − 10.
        l._offsetMin = new(10, 10);
        l._offsetMax = new(30, 10);
        l.ratio = 0.5f;
        l.LayOut();
        Assert.Equal(1, o.rectTransform.localScale.X); // an image without a sprite: nothing to fit
        // As long as the empty image is there it blocks the fallback; with it removed the
        // element's own 100 × 50 is used.
        img.Destroy();
        l.LayOut();
        Assert.Equal(1f, o.rectTransform.localScale.X, 4); // own size: min(200/100, 200/50) × 0.5
        var wp = o.AddComponent<WorldPicture>();
        // The size is in pixels, 100 to a world unit. Fitting the raw pixels would give max(200 /
        // 10000, 200 / 5000) × 0.5 = 0.02 instead of 2.
        wp.pictureSize = new(10000, 5000); // 100 × 50 world units
        l.scaleType = LayOutScale.Type.MAX;
        Assert.Equal(2f, o.rectTransform.localScale.X, 4); // max(200/100, 200/50) × 0.5
    }

    /// <summary>
    /// A picture source with nothing but a settable pixel size, which the layout reads through
    /// IWorldSprite.
    /// </summary>
    sealed class WorldPicture : Component, IWorldSprite
    {
        public Vector2 pictureSize { get; set; }
    }

    [Fact]
    public void Plain_grid_placer_fills_rows_from_the_bottom_left_and_fits_world_sprites()
    {
        var items = Enumerable.Range(0, 5).Select(i => new SceneObject("i" + i)).ToList();
        // Not a component: it places the items added to it inside rect. Two rows and three columns
        // cut 300 × 200 into cells of 100 × 100, so item i goes to column i % 3 and row i / 3,
        // counted from the bottom left.
        var lay = new LayOut { row = 2, col = 3, rect = new Engine.Rect(0, 0, 300, 200), isAutoFitSize = true, itemScaleRatio = 0.8f };
        foreach (var i in items) lay.AddItem(i);
        // Added after AddItem, so the picture has to be looked up when LayOutItem runs.
        items[4].AddComponent<WorldPicture>().pictureSize = new(200, 100);
        lay.LayOutItem();
        Near(new(50, 50), Tree.Pos(items[0]));
        Near(new(250, 50), Tree.Pos(items[2]));
        Near(new(50, 150), Tree.Pos(items[3]));
        Near(new(150, 150), Tree.Pos(items[4]));
        // The 200 × 100 pixels are 2 × 1 world units, and the smaller factor wins so that the
        // whole picture stays inside 0.8 of the cell.
        Assert.Equal(40f, items[4].rectTransform.localScale.X, 4); // min(100 × 0.8 / 2, 100 × 0.8 / 1)
        // The row comes first and then the column, both from zero: x = 2 × 100 + 50, y = 1 × 100 +
        // 50.
        Near(new(250, 150), lay.GetItemPostion(1, 2));
        // An index just past the last item answers null instead of throwing.
        Assert.Null(lay.GetItem(5));
        Assert.Equal(5, lay.count);
        lay.DestroyAllItem();
        Assert.True(items[0].isDestroyed);
        Assert.Equal(0, lay.count);
    }

    // ----- shared geometry -----

    [Theory]
    [InlineData(LayOutSize.SideType.LEFT, 500)]
    [InlineData(LayOutSize.SideType.RIGHT, 300)]
    [InlineData(LayOutSize.SideType.UP, 150)]
    [InlineData(LayOutSize.SideType.DOWN, 250)]
    public void Distance_from_an_edge_to_the_parent_edge(LayOutSize.SideType side, float expected)
    {
        var parent = Tree.Box("parent", null, 1000, 500);
        // Its edges are at x 0 and 200 and at y 0 and 100. The distance runs to the parent's edge
        // on the same side: RIGHT is 500 − 200 = 300 and UP is 250 − 100 = 150.
        var o = Tree.Box("o", parent, 200, 100, 100, 50);
        Assert.Equal(expected, LayoutUtil.main.GetBetweenSideAndTargetSize(o, side), 3);
    }

    [Fact]
    public void Gaps_between_two_objects()
    {
        var parent = Tree.Box("parent", null, 1000, 500);
        var hi = Tree.Box("hi", parent, 100, 50, 50, 100);
        var lo = Tree.Box("lo", parent, 100, 50, 0, -100);
        var u = LayoutUtil.main;
        Assert.Equal(150, u.GetBetweenTwoTargetSize(hi, lo, true), 3);  // |(−100 + 25) − (100 − 25)|
        // The lower object comes first for the horizontal gap too, so lo's right edge is measured
        // against hi's left edge. The boxes overlap in x here, and the result is the width of that
        // overlap.
        Assert.Equal(50, u.GetBetweenTwoTargetSize(hi, lo, false), 3);  // |(0 + 50) − (50 − 50)|, ordered by y
        // Halfway between lo's top edge at −75 and hi's bottom edge at 75.
        Assert.Equal(0, u.GetBetweenCenterY(hi, lo), 3);
        Assert.Equal(25, u.GetBetweenCenterX(hi, lo), 3);                // ((0 + 50) + (50 − 50)) / 2
        // CENTER names no side to measure towards, so the answer is 0.
        Assert.Equal(0, u.GetBetweenParentCenter(hi, LayOutBase.Align.CENTER, false));
    }

    [Fact]
    public void The_view_pass_runs_own_components_then_the_whole_subtree_inactive_ones_included()
    {
        var root = Tree.Box("root", null, 600, 400);
        var hidden = Tree.Box("hidden", root, 100, 100);
        hidden.SetActive(false);
        var leaf = Tree.Box("leaf", hidden, 10, 10);
        var size = leaf.AddComponent<LayOutSize>();
        size._typeX = LayOutSize.Type.MATCH_PARENT;
        // Resized after the component was added, so a leaf width of 300 can come only from the
        // LayOutTree pass, which must enter the inactive branch to give it.
        hidden.rectTransform.sizeDelta = new(300, 100);
        LayoutUtil.LayOutTree(root);
        Assert.Equal(300, Tree.Size(leaf).X, 3);
    }
}
