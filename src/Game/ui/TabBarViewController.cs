/*
 * Keeps a list of tabs and shows the controller of one at a time in a full-stretch content object,
 * with a bar to switch between them. Loading builds the content object, then the bar. A click on a
 * bar item returns through OnUITabBarClick to SelectItem, which destroys the old tab's view and
 * parents the new one. selectIndex and rootController change together, and unloading resets both.
 */
using Engine;
using Engine.UI;

namespace Game.ui;

/// <summary>One tab: the controller it shows, its title and picture.</summary>
public sealed class TabBarItemInfo
{
    public UIViewController? controller;
    public string title = "";
    public string pic = "";
    public string keyColor = "";
}

/// <summary>A tab controller: a bar of items and the selected tab's controller above "Content".</summary>
public class TabBarViewController : UIViewController
{
    public const string TEMPLATE_TABBAR = "Common/Prefab/TabBar/UITabBar";

    public SceneObject? objContent;
    public UITabBar? uiTabBar;
    public List<TabBarItemInfo> listItem = new();
    /// <summary>
    /// -1 means no tab is selected: GetItem then returns null, so layout, language and destroy
    /// calls skip the child.
    /// </summary>
    public int selectIndex = -1;
    public UIViewController? rootController;

    protected internal override UIViewController? shownChild => rootController;

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        CreateTabBar();
    }

    public override void ViewDidUnLoad()
    {
        base.ViewDidUnLoad();
        // The selected tab goes with the container; selecting it again after the next load shows it again.
        rootController?.DestroyObjController();
        rootController = null;
        // Without this reset, selecting the same tab after a reload would take the early return in
        // SelectItem and show nothing.
        selectIndex = -1;
        objContent = null;
        uiTabBar = null;
    }

    void CreateTabBar()
    {
        if (objController == null) return;
        // Made before the bar, so tabs still have a place to show when the bar template is
        // missing.
        objContent = new SceneObject("Content", objController);
        objContent.rectTransform.SetFullStretch();
        var t = TemplateCache.main.Load(TEMPLATE_TABBAR);
        if (t == null)
        {
            Log.Error("TabBarViewController: no tab bar template " + TEMPLATE_TABBAR);
            return;
        }
        uiTabBar = t.InstantiateWith<UITabBar>(objController, "TabBarViewController: the tab bar template");
        if (uiTabBar == null) return;
        uiTabBar.callbackClick = OnUITabBarClick;
        CloneTemplateRect(t, uiTabBar.sceneObject);
    }

    public void AddItem(TabBarItemInfo info)
    {
        listItem.Add(info);
        // The item's index is its place in the list (the third tab gets 3 - 1 = 2), and a click
        // hands it back to SelectItem.
        uiTabBar?.AddItem(info, listItem.Count - 1);
    }

    public TabBarItemInfo? GetItem(int idx)
    {
        if (idx < 0 || listItem == null || idx >= listItem.Count) return null;
        return listItem[idx];
    }

    public void SelectItem(int idx)
    {
        if (idx == selectIndex)
        {
            Log.Debug("tabbar click the same item selectIndex=" + idx);
            return;
        }
        var info = GetItem(idx);
        if (info == null)
        {
            Log.Debug("SelectItem null,idx=" + idx);
            return;
        }
        // Must run before selectIndex changes, because DestroyController finds the outgoing tab
        // through it.
        DestroyController();
        selectIndex = idx;
        rootController = info.controller;
        // A tab without a controller still becomes the selected one; the content object just stays
        // empty.
        if (rootController != null && objContent != null) rootController.SetViewParent(objContent);
    }

    public void OnUITabBarClick(UITabBar bar, UITabBarItem item) => SelectItem(item.index);

    public void DestroyController()
    {
        if (objController == null) return;
        var info = GetItem(selectIndex);
        if (info == null)
        {
            Log.Debug("DestroyController null,selectIndex=" + selectIndex);
            return;
        }
        // Only the view goes; the controller stays in listItem, ready to be shown again.
        info.controller?.DestroyObjController();
    }

    public void ShowImageBg(bool isShow) => uiTabBar?.imageBg?.sceneObject.SetActive(isShow);

    public float GetBarHeight() => uiTabBar?.GetBarHeight() ?? 0;

    public override void LayOutView()
    {
        base.LayOutView();
        objContent?.rectTransform.SetFullStretch();
        GetItem(selectIndex)?.controller?.UpdateCanvasSize(sizeCanvas);
    }

    /// <summary>The selected tab takes the new language (a tab controller has no view of its own).</summary>
    public override void UpdateLanguage()
    {
        base.UpdateLanguage();
        GetItem(selectIndex)?.controller?.UpdateLanguage();
    }
}
