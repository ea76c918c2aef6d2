using System.Numerics;
using Engine;
using Engine.UI;
using Game.ui;

namespace Game.net;

/// <summary>
/// The way to the online pictures: a round button a screen (the home screen) hosts with one call,
/// <see cref="AddTo"/>. It is made only when the addresses of the online pictures are set (<see cref="NetImageUrls"/>),
/// so with the shipped settings there is no button and nothing reaches the network. The button places itself on every
/// layout pass of its screen, in the lower left corner, a sixth of the shorter side, clear of the edge.
/// </summary>
public sealed class UINetImageEntry : LayOutBase
{
    public const string TEMPLATE = "AppCommon/Prefab/NetImage/BtnNetImage";
    public const string NAME = "BtnNetImage";
    /// <summary>The button's side as a share of its screen's shorter side.</summary>
    public const float SIDE_SHARE = 0.16f;

    /// <summary>Puts the button on <paramref name="screen"/> when the online pictures are set up; null (and nothing
    /// made) otherwise.</summary>
    public static UINetImageEntry? AddTo(UIView screen)
    {
        if (!NetImageUrls.isEnabled)
        {
            Log.Debug("UINetImageEntry: the online pictures are not set up; no button");
            return null;
        }
        var t = TemplateCache.main.LoadAuto(TEMPLATE);
        var entry = t?.InstantiateWith<UINetImageEntry>(screen.sceneObject, "UINetImageEntry: " + TEMPLATE);
        if (entry == null) return null;
        entry.sceneObject.name = NAME;
        entry.LayOut();
        return entry;
    }

    public override void LayOut()
    {
        var parent = sceneObject.parent?.rectTransform;
        if (parent == null) return;
        var size = parent.size;
        float side = SIDE_SHARE * MathF.Min(size.X, size.Y);
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(side, side);
        rt.anchoredPosition = new Vector2(ListScreenLayout.MarginShare * size.X * 1.5f, ListScreenLayout.MarginShare * size.Y * 1.5f);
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
