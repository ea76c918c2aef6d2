/*
 * Builds a tab bar's items from one template that Awake loads, and passes their clicks on. A click
 * travels from the item to OnUITabBarItemClick, then through callbackClick to the tab controller,
 * which selects by the item's index.
 */
using Engine;
using Engine.UI;

namespace Game.ui;

public delegate void OnUITabBarClickDelegate(UITabBar bar, UITabBarItem item);
public delegate void OnUITabBarItemClickDelegate(UITabBarItem ui);

/// <summary>The bar of a tab controller; it makes one item from the item template per tab.</summary>
public class UITabBar : UIView
{
    public static readonly string[] TemplatesItem = { "App/Prefab/TabBar/UITabBarItem", "Common/Prefab/TabBar/UITabBarItem" };

    public Image? imageBg;
    /// <summary>The last item created.</summary>
    public UITabBarItem? uiTabBarItem;
    /// <summary>
    /// While this is null, CreateTabItem returns null and AddItem leaves the bar as it is.
    /// </summary>
    public ViewTemplate? templateItem;
    public OnUITabBarClickDelegate? callbackClick;

    protected override void Awake()
    {
        // The app's own template wins; the shared one is tried only when that does not load.
        foreach (var p in TemplatesItem)
            if ((templateItem = TemplateCache.main.Load(p)) != null) break;
        if (templateItem == null) Log.Error("UITabBar: no tab bar item template (" + string.Join(", ", TemplatesItem) + ")");
    }

    public UITabBarItem? CreateTabItem()
    {
        if (templateItem == null) return null;
        var item = templateItem.InstantiateWith<UITabBarItem>(sceneObject, "UITabBar: the item template");
        if (item == null) return null;
        item.callbackClick = OnUITabBarItemClick;
        UIViewController.CloneTemplateRect(templateItem, item.sceneObject);
        uiTabBarItem = item;
        return item;
    }

    public void AddItem(TabBarItemInfo info, int idx)
    {
        var item = CreateTabItem();
        if (item == null) return;
        item.index = idx;
        item.UpdateItem(info);
        // Runs after the item is filled, so the pass covers the new item with its title and
        // picture.
        LayOut();
    }

    public void OnUITabBarItemClick(UITabBarItem ui) => callbackClick?.Invoke(this, ui);

    public float GetBarHeight() => rectTransform.size.Y;
}
