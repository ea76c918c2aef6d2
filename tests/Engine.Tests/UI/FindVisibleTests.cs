/*
 * Checks the scene's lookup of an object by name, which returns the topmost one that shows, or
 * null. Each test builds an 800 by 600 canvas, places boxes on it by centre and size, and then
 * hides, moves or clips them to see the answer change. Clipper stands for a list that clips its
 * children and can also hide a single one.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Which object of a name a script's tap finds: the one drawn on top among those that show.</summary>
public class FindVisibleTests
{
    /// <summary>
    /// Always clips, and hides at most the one child held in hidden; null hides none.
    /// </summary>
    sealed class Clipper : Component, IClipChildren
    {
        public bool clipsChildren => true;
        public SceneObject? hidden;
        public bool IsChildShown(SceneObject child) => child != hidden;
    }

    static SceneObject Box(string name, SceneObject parent, float x, float y, float size = 100)
    {
        var o = new SceneObject(name, parent);
        o.rectTransform.sizeDelta = new Vector2(size, size);
        o.rectTransform.anchoredPosition = new Vector2(x, y);
        return o;
    }

    static (Scene scene, SceneObject canvas) Canvas()
    {
        var scene = new Scene();
        var c = new SceneObject("Canvas");
        c.AddComponent<Canvas>().SetScreenSize(800, 600);
        scene.Add(c);
        return (scene, c);
    }

    [Fact]
    public void The_later_drawn_of_two_wins_hidden_and_off_window_ones_never_do()
    {
        var (scene, canvas) = Canvas();
        var under = Box("Btn", canvas, -100, 0);
        var panel = Box("Panel", canvas, 0, 0, 400);
        var over = Box("Btn", panel, 100, 0);
        Assert.Same(over, scene.FindTopmostVisible("Btn"));

        // Only the parent is switched off, yet the box inside it drops out and the lower one is
        // found.
        panel.SetActive(false);
        Assert.Same(under, scene.FindTopmostVisible("Btn"));

        // Its centre outside the 800 x 600 window.
        under.rectTransform.anchoredPosition = new Vector2(500, 0);
        Assert.Null(scene.FindTopmostVisible("Btn"));
        Assert.Null(scene.FindTopmostVisible("Nothing"));
    }

    [Fact]
    public void A_list_keeps_out_the_rows_it_hides_and_the_part_of_a_row_outside_it()
    {
        var (scene, canvas) = Canvas();
        var list = Box("List", canvas, 0, 0, 200);
        var clip = list.AddComponent(new Clipper());
        var kept = Box("Row", list, 0, 0, 50);
        Assert.Same(kept, scene.FindTopmostVisible("Row"));
        clip.hidden = kept;
        Assert.Null(scene.FindTopmostVisible("Row"));
        // Shows the row again, so that the next check depends on its position alone.
        clip.hidden = null;
        // Scrolled out of the list's rectangle, though still inside the window.
        kept.rectTransform.anchoredPosition = new Vector2(0, 180);
        Assert.Null(scene.FindTopmostVisible("Row"));
    }

    [Fact]
    public void An_empty_rectangle_is_not_found()
    {
        var (scene, canvas) = Canvas();
        // Active and centred in the window, so only its zero size can rule it out.
        Box("Dot", canvas, 0, 0, 0);
        Assert.Null(scene.FindTopmostVisible("Dot"));
    }
}
