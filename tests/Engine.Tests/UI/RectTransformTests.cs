/*
 * Checks how a RectTransform derives its size, position and corners from anchors, pivot, size
 * delta and anchored position, with the numbers worked out by hand. The tests in the first class
 * build a 400 × 200 parent through Parent, set a child's properties and compare what is read back
 * through Near. No canvas or scene is created: an object without a parent sits at the canvas
 * origin. The second class covers sizes that are kept between reads, so it reads a three-level
 * tree, changes one object and reads again; it runs in a collection that is not run in parallel
 * with others.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Allows 0.001 either way, because sizes and positions come out of float products such as 0.3
    /// × 360 that need not be exact.
    /// </summary>
    static void Near(float expected, float actual) => Assert.InRange(actual, expected - 1e-3f, expected + 1e-3f);
    static void Near(Vector2 e, Vector2 a) { Near(e.X, a.X); Near(e.Y, a.Y); }

    /// <summary>
    /// The pivot decides where the 400 × 200 rectangle lies around the origin: at 0.5 it spans
    /// -200..200 by -100..100, at 0 it spans 0..400 by 0..200.
    /// </summary>
    static SceneObject Parent(float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var p = new SceneObject("parent");
        p.rectTransform.sizeDelta = new Vector2(400, 200);
        p.rectTransform.pivot = new Vector2(pivotX, pivotY);
        return p;
    }

    // Parent 400 × 200 at the canvas origin (pivot given). Columns: anchorMin, anchorMax, pivot, sizeDelta,
    // anchoredPosition, parent pivot, then the expected size, localPosition and canvas-space rectangle (x, y).
    [Theory]
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 100, 50, 10, 20, .5f, 100, 50, 10, 20, -40, -5)]      // centred: offset of centres
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, .5f, 400, 200, 0, 0, -200, -100)]                  // full stretch
    [InlineData(0, 0, 0, 0, 0, 0, 50, 30, 5, 5, .5f, 50, 30, -195, -95, -195, -95)]                  // lower-left corner
    [InlineData(1, 1, 1, 1, 1, 1, 80, 40, -10, -10, .5f, 80, 40, 190, 90, 110, 50)]                  // upper-right corner
    [InlineData(0, .5f, 1, .5f, .5f, 1, -20, 60, 0, 0, .5f, 380, 60, 0, 0, -190, -60)]               // stretched across, pivot at top
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 100, 50, 0, 0, 0, 100, 50, 200, 100, 150, 75)]         // parent pivot at its corner
    public void Anchors_offsets_and_pivot_give_size_position_and_corners(
        float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY, float sdX, float sdY, float apX, float apY,
        float parentPivot, float sizeX, float sizeY, float lpX, float lpY, float worldX, float worldY)
    {
        // One value serves both axes of the parent's pivot. In the row stretched across, the width
        // is the anchor span plus the delta, 400 - 20 = 380, while the height has coinciding
        // anchors and is the delta alone, 60. The pivot at the top then puts the lower edge at
        // -60.
        var parent = Parent(parentPivot, parentPivot);
        var o = new SceneObject("o", parent);
        var rt = o.rectTransform;
        rt.anchorMin = new(aminX, aminY);
        rt.anchorMax = new(amaxX, amaxY);
        rt.pivot = new(pivX, pivY);
        rt.sizeDelta = new(sdX, sdY);
        rt.anchoredPosition = new(apX, apY);

        Near(new Vector2(sizeX, sizeY), rt.size);
        Near(new Vector2(lpX, lpY), new Vector2(rt.localPosition.X, rt.localPosition.Y));
        var w = rt.worldRect;
        Near(new Vector2(worldX, worldY), new Vector2(w.x, w.y));
        Near(new Vector2(sizeX, sizeY), new Vector2(w.width, w.height));
        // The corner offsets are the distances of the corners from the anchor corners.
        var pr = parent.rectTransform.worldRect;
        // For the upper-right corner row the rectangle starts at (110, 50) and its anchor corner
        // is (200, 100), so offsetMin is (-90, -50). offsetMax is (190 - 200, 90 - 100) = (-10,
        // -10).
        Near(new Vector2(w.x - (pr.x + aminX * pr.width), w.y - (pr.y + aminY * pr.height)), rt.offsetMin);
        Near(new Vector2(w.xMax - (pr.x + amaxX * pr.width), w.yMax - (pr.y + amaxY * pr.height)), rt.offsetMax);
    }

    [Fact]
    public void Setting_one_corner_offset_keeps_the_other_corner()
    {
        var o = new SceneObject("o", Parent());
        var rt = o.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        // With a pivot off the centre, moving one corner has to change both the size delta and the
        // anchored position. A setter that split the change evenly would shift the opposite
        // corner.
        rt.pivot = new(0.3f, 0.8f);
        rt.offsetMin = new(10, 20);
        rt.offsetMax = new(-30, -40);
        Near(new Vector2(10, 20), rt.offsetMin);
        Near(new Vector2(-30, -40), rt.offsetMax);
        // The width is 400 - 10 - 30 = 360 and the height 200 - 20 - 40 = 140. The corners follow
        // from the parent's own: (-200 + 10, -100 + 20) and (200 - 30, 100 - 40).
        Near(new Vector2(360, 140), rt.size);
        var w = rt.worldRect;
        Near(new Vector2(-190, -80), new Vector2(w.x, w.y));
        Near(new Vector2(170, 60), new Vector2(w.xMax, w.yMax));
    }

    [Fact]
    public void LocalPosition_round_trips_for_any_anchoring_and_keeps_depth()
    {
        var o = new SceneObject("o", Parent(0.2f, 0.7f));
        var rt = o.rectTransform;
        rt.anchorMin = new(0.1f, 0.9f);
        rt.anchorMax = new(0.6f, 1f);
        rt.pivot = new(0, 1);
        // The anchors, both pivots and the parent's size all enter the conversion between local
        // and anchored position, so none of them is left at a centred value that would hide a
        // missing term. Z takes no part in anchoring and must come back as it was set.
        rt.localPosition = new Vector3(33, -44, 5);
        Near(new Vector2(33, -44), new Vector2(rt.localPosition.X, rt.localPosition.Y));
        Assert.Equal(5, rt.localPosition.Z);
        rt.SetLocalXY(1, 2);
        Assert.Equal(5, rt.localPosition.Z);
    }

    [Fact]
    public void Scale_applies_down_the_tree_for_corners_hits_and_positions()
    {
        var parent = Parent();
        parent.rectTransform.localScale = new Vector3(2, 2, 1);
        var o = new SceneObject("o", parent);
        o.rectTransform.sizeDelta = new(100, 50);
        o.rectTransform.anchoredPosition = new(10, 0);
        // The corners run from lower left to upper left, upper right and lower right. Before
        // scaling the child spans -40..60 by -25..25 in its parent; the parent's scale of 2 makes
        // that -80..120 by -50..50.
        var c = o.rectTransform.GetWorldCorners();
        Near(new Vector2(-80, -50), c[0]);
        Near(new Vector2(-80, 50), c[1]);
        Near(new Vector2(120, 50), c[2]);
        Near(new Vector2(120, -50), c[3]);
        // The two points lie one unit either side of the scaled right edge at 120; without the
        // parent's scale the edge would be at 60 and the first would miss.
        Assert.True(o.rectTransform.ContainsWorldPoint(new(119, 49)));
        Assert.False(o.rectTransform.ContainsWorldPoint(new(121, 0)));
        Near(new Vector2(20, 0), new Vector2(o.rectTransform.position.X, o.rectTransform.position.Y));

        // Setting the canvas position has to undo the parent's scale: -40 / 2 = -20 and 30 / 2 =
        // 15.
        o.rectTransform.position = new Vector3(-40, 30, 0);
        Near(new Vector2(-20, 15), new Vector2(o.rectTransform.localPosition.X, o.rectTransform.localPosition.Y));

        // A zero scale flattens the rectangle and cannot be inverted, so even the element's own
        // pivot point must count as a miss.
        o.rectTransform.localScale = new Vector3(0, 1, 1);
        Assert.False(o.rectTransform.ContainsWorldPoint(o.rectTransform.position.AsVector2()));
    }

    [Fact]
    public void SetSize_gives_a_stretched_element_that_size_and_keeps_its_pivot()
    {
        var o = new SceneObject("o", Parent());
        var rt = o.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.anchoredPosition = new(5, 5);
        // The size delta is what remains after the anchor span: 100 - 400 = -300 and 60 - 200 =
        // -140. SetWidth later does the same for x alone and leaves the height at 60.
        rt.SetSize(new(100, 60));
        Near(new Vector2(100, 60), rt.size);
        Near(new Vector2(5, 5), rt.anchoredPosition);
        Near(new Vector2(-300, -140), rt.sizeDelta);
        rt.SetWidth(120);
        Near(new Vector2(120, 60), rt.size);
    }

    [Fact]
    public void Reparenting_keeps_local_values_or_the_canvas_position()
    {
        var a = Parent();
        var b = new SceneObject("b", a);
        b.rectTransform.localScale = new Vector3(2, 2, 1);
        b.rectTransform.anchoredPosition = new(100, 0);
        var o = new SceneObject("o", a);
        o.rectTransform.anchoredPosition = new(50, 20);

        // Under b, which sits at (100, 0) with scale 2, the same canvas place is ((50 - 100) / 2,
        // 20 / 2) = (-25, 10), and a scale of 1 / 2 keeps the apparent size.
        o.SetParent(b, keepWorldPosition: true);
        Near(new Vector2(50, 20), o.rectTransform.position.AsVector2());
        Near(new Vector2(0.5f, 0.5f), new Vector2(o.rectTransform.localScale.X, o.rectTransform.localScale.Y));
        Near(new Vector2(-25, 10), o.rectTransform.anchoredPosition);

        // Without keepWorldPosition the local values are carried over unchanged, so the object
        // moves on the canvas instead.
        o.SetParent(a);
        Near(new Vector2(-25, 10), o.rectTransform.anchoredPosition);
    }
}

static class VecExt
{
    /// <summary>
    /// Drops Z, so that positions can go to Near and to the hit test, which take two coordinates.
    /// </summary>
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}

// Sizes are kept until a process-wide count of size changes moves, and any scene object a test beside these makes
// moves it: run alone, a change these miss would not pass unseen.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SizeCollection { public const string Name = "sizes"; }

[Collection(SizeCollection.Name)]
public class RectTransformSizeTests
{
    // Each change that alters a size somewhere up the tree, made after the sizes were read once: the next read shows it.
    public static TheoryData<string, Action<SceneObject, SceneObject, SceneObject>, Vector2> SizeChanges => new()
    {
        { "its own size", (root, mid, leaf) => leaf.rectTransform.sizeDelta = new(-20, -20), new(280, 130) },
        { "its own anchors", (root, mid, leaf) => leaf.rectTransform.anchorMin = new(0.5f, 0), new(140, 140) },
        { "its own upper anchor", (root, mid, leaf) => leaf.rectTransform.anchorMax = new(0.5f, 1), new(140, 140) },
        { "the parent's size", (root, mid, leaf) => mid.rectTransform.sizeDelta = new(-100, -100), new(290, 90) },
        { "the root's size", (root, mid, leaf) => root.rectTransform.sizeDelta = new(800, 400), new(690, 340) },
        { "the parent's anchors", (root, mid, leaf) => mid.rectTransform.anchorMax = new(0.5f, 0.5f), new(90, 40) },
        { "a new parent", (root, mid, leaf) => leaf.SetParent(root), new(390, 190) },
        { "a move only", (root, mid, leaf) => mid.rectTransform.anchoredPosition = new(30, 40), new(290, 140) },
    };

    /// <summary>
    /// Expected sizes add up down the tree. For the root's size, 800 - 100 - 10 = 690 and 400 - 50
    /// - 10 = 340; for the leaf's own anchors, half of mid's 300 less 10 is 140.
    /// </summary>
    [Theory, MemberData(nameof(SizeChanges))]
    public void A_size_follows_every_change_up_the_tree_after_it_was_read(string because, Action<SceneObject, SceneObject, SceneObject> change, Vector2 expected)
    {
        // Root 400 x 200; mid stretched over it less 100 x 50; leaf stretched over mid less 10 x 10.
        var root = new SceneObject("root");
        root.rectTransform.sizeDelta = new(400, 200);
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        foreach (var (o, inset) in new[] { (mid, new Vector2(-100, -50)), (leaf, new Vector2(-10, -10)) })
        {
            o.rectTransform.anchorMin = Vector2.Zero;
            o.rectTransform.anchorMax = Vector2.One;
            o.rectTransform.sizeDelta = inset;
        }
        // These reads must come before the change: they make the table keep its sizes, so a change
        // that fails to outdate them shows as the old value below.
        Assert.Equal(new Vector2(290, 140), leaf.rectTransform.size);
        Assert.Equal(new Vector2(300, 150), leaf.rectTransform.parentSize);
        change(root, mid, leaf);
        var r = leaf.rectTransform.rect;
        Assert.True(MathF.Abs(expected.X - r.width) < 1e-3f && MathF.Abs(expected.Y - r.height) < 1e-3f,
            because + ": " + r.width + " x " + r.height);
    }
}
