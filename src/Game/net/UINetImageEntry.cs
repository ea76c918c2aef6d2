using Engine;
using Engine.UI;
using Game.ui;

namespace Game.net;

/// <summary>
/// The way to the online pictures: a button for the home screen's row of small buttons, put there with one call,
/// <see cref="AddTo"/>; the row sizes and places it with the others. It is made only when the addresses of the online
/// pictures are set (<see cref="NetImageUrls"/>), so with the shipped settings there is no button and nothing reaches
/// the network.
/// </summary>
public sealed class UINetImageEntry : Component
{
    public const string TEMPLATE = "AppCommon/Prefab/NetImage/BtnNetImage";
    public const string NAME = "BtnNetImage";
    /// <summary>Where in the row it goes: after the first button (the saved paintings, pictures too).</summary>
    public const int ROW_INDEX = 1;

    /// <summary>Puts the button into <paramref name="row"/> when the online pictures are set up; null (and nothing
    /// made) otherwise, or when there is no row.</summary>
    public static UINetImageEntry? AddTo(SceneObject? row)
    {
        if (!NetImageUrls.isEnabled)
        {
            Log.Debug("UINetImageEntry: the online pictures are not set up; no button");
            return null;
        }
        if (row == null)
        {
            Log.Error("UINetImageEntry: no row of buttons to put the online pictures' button in");
            return null;
        }
        var t = TemplateCache.main.LoadAuto(TEMPLATE);
        var entry = t?.InstantiateWith<UINetImageEntry>(row, "UINetImageEntry: " + TEMPLATE);
        if (entry == null) return null;
        entry.sceneObject.name = NAME;
        entry.sceneObject.SetSiblingIndex(Math.Min(ROW_INDEX, row.children.Count - 1));
        return entry;
    }

    /// <summary>Opens the category screen over the screen that hosts the button.</summary>
    public void OnClickBtnNetImage()
    {
        Log.Info("Home: online pictures");
        var navi = ControllerOf(sceneObject)?.naviController;
        if (navi == null)
        {
            Log.Error("UINetImageEntry: the button is on no screen of a navigation stack");
            return;
        }
        navi.Push(NetImageViewController.main);
    }

    static UIViewController? ControllerOf(SceneObject? o)
    {
        for (; o != null; o = o.parent)
            foreach (var v in o.GetComponents<UIView>())
                if (v.controller is { } c) return c;
        return null;
    }
}
