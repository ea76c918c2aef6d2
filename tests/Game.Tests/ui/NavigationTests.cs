/*
 * Checks when controllers load and unload their views as they are pushed, popped, selected as tabs
 * or shown as overlays, and how views find their controller and look up texts and colours. Host
 * supplies a canvas as scene root; SetViewParent attaches a controller to it, which loads its
 * view. Counting records loads and unloads, so most navigation checks compare such pairs after
 * each step. Some tests also use the shared Routines.main and Language.main.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.ui;

/// <summary>Controllers, the navigation stack, tabs and overlays, without a window (the shipped bar templates).</summary>
[Collection(GlobalsCollection.Name)]
public sealed class NavigationTests : GlobalStateTest
{
    /// <summary>
    /// The overrides still call the base methods and only add a count, so the controller behaves as
    /// usual while a test compares (loads, unloads).
    /// </summary>
    sealed class Counting : UIViewController
    {
        public int loads, unloads;
        public override void ViewDidLoad() { base.ViewDidLoad(); loads++; }
        public override void ViewDidUnLoad() { base.ViewDidUnLoad(); unloads++; }
    }

    static SceneObject Host()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>().SetScreenSize(1280, 720);
        return canvas;
    }

    [Fact]
    public void Only_the_top_of_the_stack_has_a_view_and_each_showing_loads_it_again()
    {
        var navi = new NaviViewController();
        var a = new Counting { title = "A" };
        var b = new Counting { title = "B" };
        navi.Push(a);
        // Nowhere to show it before the navigation controller has loaded.
        Assert.Equal(0, a.loads);
        Assert.Null(a.objController);

        // Attaching the navigation controller loads it, and it then shows the controller that was
        // pushed earlier.
        navi.SetViewParent(Host());
        Assert.Equal(1, a.loads);
        Assert.Same(navi.objContent, a.objController!.parent);
        Assert.Equal(UIViewController.Type.NAVIBAR, a.type);
        Assert.Same(navi, a.naviController);
        // The bar is drawn above the content: it comes after it.
        Assert.Equal(new[] { "Content", "UINaviBar" }, navi.objController!.children.Select(c => c.name));

        navi.Push(b);
        var aContainer = a.objController;
        // The covered controller stays in the stack but loses its container and its view; only b
        // has one now.
        Assert.Null(a.objController);
        Assert.Equal((1, 1), (a.loads, a.unloads));
        Assert.Equal(1, b.loads);
        Assert.Same(b, navi.rootController);
        Assert.Equal(nameof(Counting), b.objController!.name);

        navi.Pop();
        // Uncovering a loads its view afresh instead of bringing back the old one, hence the
        // second load.
        Assert.Equal((2, 1), (a.loads, a.unloads));
        Assert.Equal((1, 1), (b.loads, b.unloads));
        Assert.False(b.isActive);
        Assert.True(a.isActive);
        Assert.Null(b.objController);
        // The popped controller keeps its navigation controller.
        Assert.Same(navi, b.naviController);
        Assert.Same(a, navi.rootController);
        Assert.Single(navi.listController);

        // Pushing null leaves the stack as it was.
        navi.Push(null);
        Assert.Single(navi.listController);
        navi.Pop();
        // The stack is already empty here, and popping it again does nothing.
        navi.Pop();
        Assert.Empty(navi.listController);
        // One unload came from being covered by b, the other from being popped.
        Assert.Equal(2, a.unloads);
        _ = aContainer;
    }

    [Fact]
    public void The_back_button_shows_with_two_screens_and_the_title_follows_the_top()
    {
        var navi = new NaviViewController();
        navi.SetViewParent(Host());
        var bar = navi.uiNaviBar;
        Assert.NotNull(bar);
        navi.Push(new Counting { title = "Places" });
        // A single screen has nothing to go back to, so the button stays hidden until the second
        // push.
        Assert.False(bar!.isBtnBackShown);
        Assert.Equal("Places", bar.textTitle!.text);

        navi.Push(new Counting { title = "Levels" });
        Assert.True(bar.isBtnBackShown);
        Assert.Equal("Levels", bar.textTitle.text);

        // The bar's back button pops.
        bar.btnBack!.onClick.Invoke(bar.btnBack.sceneObject);
        Assert.False(bar.isBtnBackShown);
        Assert.Equal("Places", bar.textTitle.text);
        Assert.Single(navi.listController);

        // Hiding deactivates the bar's scene object; the bar itself is not destroyed.
        navi.HideNavibar(true);
        Assert.False(bar.sceneObject.activeSelf);
    }

    [Fact]
    public void Selecting_the_shown_tab_again_only_logs_and_another_tab_replaces_it()
    {
        var tabs = new TabBarViewController();
        tabs.SetViewParent(Host());
        var c0 = new Counting();
        var c1 = new Counting();
        tabs.AddItem(new TabBarItemInfo { controller = c0, title = "Draw" });
        tabs.AddItem(new TabBarItemInfo { controller = c1, title = "Saved" });
        var items = tabs.uiTabBar!.sceneObject.GetComponentsInChildren<UITabBarItem>();
        Assert.Equal(new[] { 0, 1 }, items.Select(i => i.index));
        Assert.Equal(new[] { "Draw", "Saved" }, items.Select(i => i.textTitle!.text));
        // Adding items selects none of them; −1 stands for no selection.
        Assert.Equal(-1, tabs.selectIndex);

        // A click on the second item selects it.
        items[1].GetComponent<Clickable>()!.onClick.Invoke(items[1].sceneObject);
        Assert.Equal(1, tabs.selectIndex);
        Assert.Same(tabs.objContent, c1.objController!.parent);

        tabs.SelectItem(1);
        Assert.Contains("tabbar click the same item selectIndex=1", logs.Select(l => l.text));
        // Choosing the shown tab again must not reload it, which would throw away the state of its
        // view.
        Assert.Equal((1, 0), (c1.loads, c1.unloads));
        Assert.Same(c1, tabs.rootController);

        tabs.SelectItem(0);
        Assert.Equal((1, 1), (c1.loads, c1.unloads));
        Assert.Equal(1, c0.loads);

        // With two items, index 5 is out of range: the call is logged, and the selection and the
        // shown controller stay as they were.
        tabs.SelectItem(5);
        Assert.Contains("SelectItem null,idx=5", logs.Select(l => l.text));
        Assert.Equal(0, tabs.selectIndex);
        Assert.True(c0.isActive);
        Assert.Equal(180, tabs.GetBarHeight());
    }

    sealed class Overlay : PopViewController { }

    /// <summary>
    /// Notes the state during the callback itself, because once Close has returned the container is
    /// destroyed and the controller inactive.
    /// </summary>
    sealed class Watcher : IPopViewControllerDelegate
    {
        public bool containerAliveWhenTold;
        public int told;
        public void OnPopViewControllerDidClose(PopViewController controller)
        {
            told++;
            containerAliveWhenTold = controller.objController is { isDestroyed: false } && controller.isActive;
        }
    }

    [Fact]
    public void An_overlay_tells_its_delegate_before_its_container_goes()
    {
        var parent = new Counting();
        parent.SetViewParent(Host());
        var pop = new Overlay();
        var w = new Watcher();
        pop.Show(parent, w);
        // Kept in a local because Close sets objController to null, and the destroyed container is
        // checked afterwards.
        var container = pop.objController!;
        // The overlay's container goes inside that of the covered controller, which therefore
        // stays loaded below it.
        Assert.Same(parent.objController, container.parent);

        pop.Close();
        Assert.Equal(1, w.told);
        Assert.True(w.containerAliveWhenTold);
        Assert.True(container.isDestroyed);
        Assert.Null(pop.objController);
        Assert.False(pop.isActive);
        // The covered controller stays.
        Assert.True(parent.isActive);
    }

    [Fact]
    public void A_view_finds_its_controller_through_its_ancestors()
    {
        var con = new Counting();
        con.SetViewParent(Host());
        var main = new SceneObject("Main").AddComponent<UIView>();
        main.SetController(con);
        // SetController works both ways: it makes main the controller's view and moves main's
        // scene object into the controller's container.
        Assert.Same(main, con.view);
        Assert.Same(con.objController, main.sceneObject.parent);
        // This view is never given a controller and its direct parent Mid has no view, so the
        // lookup has to climb past Mid to main.
        var deep = new SceneObject("Deep", new SceneObject("Mid", main.sceneObject)).AddComponent<UIView>();
        Assert.Same(con, deep.controller);

        var outside = new SceneObject("Loose").AddComponent<UIView>();
        Assert.Null(outside.controller);
    }

    [Fact]
    public void Key_lookups_answer_blank_keys_with_defaults()
    {
        var v = new SceneObject("V").AddComponent<UIView>();
        // A key of only spaces counts as blank, just like an empty one.
        Assert.Equal("", v.GetTextOfKey(" "));
        Assert.Equal("", v.GetKeyText());
        // The two defaults differ: a blank key passed in gives black, while a view whose own key
        // is unset gives white.
        Assert.Equal(Color.black, v.GetColorOfKey(""));
        Assert.Equal(Color.white, v.GetKeyColor());
        Assert.Equal("", v.GetKeyImage());
        v.keyText = "APP_NAME";
        // The text comes from the current language, so the language is fixed before the lookup.
        Language.main.SetLanguage(Language.LANGUAGE_ENGLISH);
        Assert.Equal("Colouring Book", v.GetKeyText());
        v.keyColor = "NaviBarTitle";
        Assert.Equal(new Color(64 / 255f, 64 / 255f, 64 / 255f, 1), v.GetKeyColor());
    }

    [Fact]
    public void The_finish_report_reaches_the_controller_a_tenth_of_a_second_later()
    {
        var con = new Counting();
        con.SetViewParent(Host());
        var v = new SceneObject("Main").AddComponent<UIView>();
        v.SetController(con);
        int finished = 0;
        con.callbackUIFinish = () => finished++;
        v.OnUIDidFinish(0);
        // Frames of 1/60 s: nothing before 0.1 s has passed, the report within a frame or two after.
        double elapsed = 0;
        // The loop runs six frames, 0.1 s in all, and expects no report after any of them. The
        // three frames that follow must bring exactly one.
        while (elapsed < 0.095) { Routines.main.Update(1 / 60.0); elapsed += 1 / 60.0; Assert.Equal(0, finished); }
        for (int i = 0; i < 3; i++) Routines.main.Update(1 / 60.0);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Language_update_reaches_the_views_below_the_main_view_but_not_the_main_view()
    {
        var con = new Counting();
        con.SetViewParent(Host());
        var main = new SceneObject("Main").AddComponent<CountingView>();
        main.SetController(con);
        var child = new SceneObject("Child", main.sceneObject).AddComponent<CountingView>();
        var hidden = new SceneObject("Hidden", main.sceneObject).AddComponent<CountingView>();
        hidden.sceneObject.SetActive(false);
        con.UpdateLanguage();
        // The inactive child is updated like the active one, so a view shown later is not left in
        // the old language.
        Assert.Equal((0, 1, 1), (main.updates, child.updates, hidden.updates));
    }

    /// <summary>
    /// Counts without calling the base method, so the number of calls is all that an update leaves
    /// behind.
    /// </summary>
    sealed class CountingView : UIView
    {
        public int updates;
        public override void UpdateLanguage() => updates++;
    }

    [Fact]
    public void A_container_fills_its_parent_less_the_edge_insets()
    {
        var con = new Counting();
        var host = Host();
        // Given as left, bottom, right and top, and set before SetViewParent so that the container
        // is created with them.
        con.edgeInsets = new Vector4(10, 20, 30, 40);
        con.SetViewParent(host);
        var rt = con.objController!.rectTransform;
        Assert.Equal((Vector2.Zero, Vector2.One), (rt.anchorMin, rt.anchorMax));
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        // The right and top insets turn negative, since offsetMax is measured from the parent's
        // upper right corner. The size thus loses 10 + 30 across and 20 + 40 in height.
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
        var size = host.rectTransform.size;
        Assert.Equal(new Vector2(size.X - 40, size.Y - 60), rt.size);
    }
}
