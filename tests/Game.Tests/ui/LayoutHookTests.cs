/*
 * Checks how the layout components respond to the replaceable hooks of LayoutUtil.main, which
 * supply the banner height, the orientation and the canvas size. The constructor points the first
 * two at fields of the test instance, so a test changes the banner or the orientation by assigning
 * a field. Dispose clears the three hooks again because LayoutUtil.main outlives the instance. The
 * scale test relies on Routines.main instead, stepping its frames by hand.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.ui;

namespace Game.Tests.ui;

// The banner height, orientation and frame routines are process-wide, so these tests run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LayoutHooksCollection { public const string Name = "layout-hooks"; }

[Collection(LayoutHooksCollection.Name)]
public sealed class LayoutHookTests : IDisposable
{
    /// <summary>
    /// Read through the hook's closure when a layout asks for it, so a new value counts from the
    /// next LayOut call.
    /// </summary>
    float banner;
    bool landscape = true;

    public LayoutHookTests()
    {
        LayoutUtil.main.getAdBannerHeight = () => banner;
        LayoutUtil.main.getIsLandscape = () => landscape;
    }

    public void Dispose()
    {
        LayoutUtil.main.getAdBannerHeight = null;
        LayoutUtil.main.getIsLandscape = null;
        // Set by just one test, but cleared after each, so that no later test measures against its
        // canvas.
        LayoutUtil.main.getCanvasSize = null;
    }

    [Fact]
    public void A_shown_banner_shortens_a_parent_matched_height_when_asked()
    {
        banner = 50;
        var parent = Tree.Box("parent", null, 600, 400);
        var withBanner = Tree.Box("a", parent, 10, 10);
        var plain = Tree.Box("b", parent, 10, 10);
        foreach (var (o, flag) in new[] { (withBanner, true), (plain, false) })
        {
            var l = o.AddComponent<LayOutSize>();
            l.enableOffsetAdBanner = flag;
            l._typeX = LayOutSize.Type.MATCH_PARENT;
            l.typeY = LayOutSize.Type.MATCH_PARENT;
            l.LayOut();
        }
        // The width keeps the full 600; only the flagged element's height loses the banner, 400 −
        // 50.
        Assert.Equal(new Vector2(600, 350), Tree.Size(withBanner));
        Assert.Equal(new Vector2(600, 400), Tree.Size(plain));
    }

    [Fact]
    public void The_banner_lifts_a_relation_once_however_often_it_runs()
    {
        var parent = Tree.Box("parent", null, 1000, 500);
        var down = Tree.Box("down", parent, 100, 100);
        var l = down.AddComponent<LayOutRelation>();
        l.align = LayOutBase.Align.DOWN;
        l.enableOffsetAdBanner = true;
        banner = 50;
        l.LayOut();
        l.LayOut();
        // Resting on the parent's bottom edge puts the centre at −250 + 50 = −200. A second pass
        // that added the banner again would give −100.
        Assert.Equal(-200 + 50, Tree.Pos(down).Y, 3);

        // A kind that does not compute y: the banner term is still added, but only once.
        var free = Tree.Box("free", parent, 100, 100, 0, 10);
        var n = free.AddComponent<LayOutRelation>();
        n._type = LayOutRelation.Type.NONE;
        n.enableOffsetAdBanner = true; // set after creation, so the passes below are the first with the banner
        n.LayOut();
        n.LayOut();
        n.LayOut();
        Assert.Equal(60, Tree.Pos(free).Y, 3);
        banner = 0;
        n.LayOut();
        // With the banner gone its earlier share is taken back out: 60 − 50 = 10.
        Assert.Equal(10, Tree.Pos(free).Y, 3);
        banner = 20;
        free.rectTransform.SetLocalXY(0, 100); // moved by someone else: the banner goes on top of the new place
        n.LayOut();
        n.LayOut();
        Assert.Equal(120, Tree.Pos(free).Y, 3);
    }

    [Fact]
    public void The_banner_counts_in_the_gap_above_the_bottom_edge()
    {
        banner = 40;
        var parent = Tree.Box("parent", null, 1000, 500);
        var o = Tree.Box("o", parent, 100, 50, 0, 50);
        // The element's bottom edge is at 50 − 25 = 25 and the parent's at −250, raised by the
        // banner to −210, so the middle is −92.5.
        Assert.Equal((50 - 25 - 250 + 40) / 2f, LayoutUtil.main.GetBetweenParentCenter(o, LayOutBase.Align.DOWN, true), 3);
        Assert.Equal((50 - 25 - 250) / 2f, LayoutUtil.main.GetBetweenParentCenter(o, LayOutBase.Align.DOWN, false), 3);
        // Half of this canvas, 1000 by 500, now stands where the parent's half size did, and the
        // banner of 40 is not part of the expected values.
        LayoutUtil.main.getCanvasSize = () => new Vector2(2000, 1000);
        Assert.Equal((50 - 25 - 500) / 2f, LayoutUtil.main.GetBetweenScreenCenter(o, LayOutBase.Align.DOWN), 3);
        Assert.Equal((0 + 50 + 1000) / 2f, LayoutUtil.main.GetBetweenScreenCenter(o, LayOutBase.Align.RIGHT), 3);
    }

    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, false, true)]
    public void Orientation_only_components_act_only_in_that_orientation(bool onlyLandscape, bool onlyPortrait, bool isLandscape, bool acts)
    {
        landscape = isLandscape;
        var parent = Tree.Box("parent", null, 600, 400);
        var o = Tree.Box("o", parent, 10, 10);
        var l = o.AddComponent<LayOutSize>();
        l.isOnlyForLandscape = onlyLandscape;
        l.isOnlyForPortrait = onlyPortrait;
        l._typeX = LayOutSize.Type.MATCH_PARENT;
        Assert.Equal(acts, l.Enable());
        l.LayOut();
        Assert.Equal(acts ? 600 : 10, Tree.Size(o).X, 3);
    }

    [Fact]
    public void Scale_runs_one_frame_after_it_becomes_active_and_covers_the_canvas_from_its_centre()
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<CanvasScaler>().referenceResolution = new(2048, 1536);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SetScreenSize(1024, 768); // 2048 × 1536 canvas units
        var o = Tree.Box("bg", canvasObj, 512, 512, 300, -200);
        // Kept inactive while the component is added and configured, so that SetActive(true)
        // starts it with its type already set.
        o.SetActive(false);
        var l = o.AddComponent<LayOutScale>();
        l._scaleType = LayOutScale.Type.SCREEN_MAX;
        o.SetActive(true);
        Assert.Equal(1, o.rectTransform.localScale.X);
        // The first update only uses up the frame of waiting; the second applies the scale.
        Routines.main.Update(0.016);
        Assert.Equal(1, o.rectTransform.localScale.X);
        Routines.main.Update(0.016);
        Assert.Equal(4, o.rectTransform.localScale.X, 4); // max(2048 / 512, 1536 / 512)
        // The element started at (300, −200), so covering the canvas also has to move it to the
        // centre.
        Assert.Equal(Vector2.Zero, Tree.Pos(o));
    }
}
