using System.Numerics;
using Engine.Gfx;
using Engine.UI;
using Game.Tests.Support;
using Color = Engine.Color;

namespace Game.Tests.ui;

/// <summary>Rows of 25 units, each a full-width fill: red, green, blue, white, again and again.</summary>
sealed class StripeSource : ITableViewDataSource
{
    public int rows = 12;
    public static readonly Color[] colours = { new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 1, 1) };

    public int GetNumberOfRowsForTableView(TableView t) => rows;
    public float GetHeightForRowInTableView(TableView t, int row) => 25;

    public TableViewCell GetCellForRowInTableView(TableView t, int row)
    {
        var c = t.GetReusableCell("Stripe");
        if (c == null)
        {
            var o = new SceneObject("Stripe");
            o.AddComponent<Image>();
            c = o.AddComponent<TableViewCell>();
            c.reuseIdentifier = "Stripe";
        }
        c.GetComponent<Image>()!.color = colours[row % colours.Length];
        return c;
    }
}

[Collection(GpuCollection.Name)]
public class TableViewDrawTests(GpuFixture gpu)
{
    const int W = 200, H = 100;

    byte[] Render(SceneObject root) => CanvasRender.Render(gpu, root, W, H);

    static (byte r, byte g, byte b) Px(byte[] p, int x, int y) => CanvasRender.Px(p, W, x, y);

    static (SceneObject root, TableView table) Make(StripeSource source)
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<CanvasScaler>().referenceResolution = new(W, H);
        root.AddComponent<Engine.UI.Canvas>().SetScreenSize(W, H);
        // The table covers pixels x 50..150, y 20..80 (y up); its first row's top is at y 80.
        var o = new SceneObject("Table", root);
        o.rectTransform.sizeDelta = new Vector2(100, 60);
        var t = o.AddComponent<TableView>();
        t.cacheMargin = 40; // rows kept outside the view must still not show
        t.dataSource = source;
        t.ReloadData();
        return (root, t);
    }

    [Fact]
    public void Rows_show_only_inside_the_table_and_follow_the_scroll()
    {
        var (root, t) = Make(new StripeSource());
        var p = Render(root);
        Assert.Equal((255, 0, 0), Px(p, 100, 70));    // row 0: y 55..80
        Assert.Equal((0, 255, 0), Px(p, 100, 45));    // row 1: y 30..55
        Assert.Equal((0, 0, 255), Px(p, 100, 25));    // row 2, cut at the bottom edge
        Assert.Equal((0, 0, 0), Px(p, 100, 15));      // below the table: row 2's lower part and row 3 are clipped
        Assert.Equal((0, 0, 0), Px(p, 100, 85));
        Assert.Equal((0, 0, 0), Px(p, 45, 50));       // beside it
        Assert.True(t.lastLoadedRow >= 3);

        t.scrollPosition = 35; // list position s now shows at y = 115 − s
        p = Render(root);
        Assert.Equal((0, 255, 0), Px(p, 100, 75));     // row 1 (25..50 of the list): y 65..90, cut at the top edge
        Assert.Equal((0, 0, 0), Px(p, 100, 85));
        Assert.Equal((0, 0, 255), Px(p, 100, 55));     // row 2: y 40..65
        Assert.Equal((255, 255, 255), Px(p, 100, 35)); // row 3: y 15..40, cut at the bottom edge
        Assert.Equal((255, 255, 255), Px(p, 100, 21));
        Assert.Equal((0, 0, 0), Px(p, 100, 18));
    }

    [Fact]
    public void Row_views_back_in_the_pool_are_not_drawn()
    {
        var source = new StripeSource();
        var (root, t) = Make(source);
        t.clipping = false;
        t.scrollPosition = 100;
        source.rows = 1;
        t.ReloadData();
        var p = Render(root);
        Assert.Equal((255, 0, 0), Px(p, 100, 70));
        // Without clipping only the row that is still in the list shows; the pooled ones are not drawn anywhere.
        Assert.Equal((0, 0, 0), Px(p, 100, 45));
        Assert.Equal((0, 0, 0), Px(p, 100, 10));
        Assert.Equal((0, 0, 0), Px(p, 100, 90));
    }
}
