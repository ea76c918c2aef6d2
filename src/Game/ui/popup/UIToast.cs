using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;
using Color = Engine.Color;

namespace Game.ui;

/// <summary>
/// A short notice near the top of the screen: an icon first, then one line of text. It takes no taps (the picture
/// under it still fills) and goes away by itself after a few seconds. Sized from the shorter side of the canvas,
/// so it reads the same in portrait and landscape.
/// </summary>
public static class UIToast
{
    public const float SECONDS = 4f;
    public const string NAME = "UIToast";
    public const string BOARD = "Common/UI/UIKit/UIViewAlert/alert_board";
    /// <summary>The icon of the notice that a painting was brought back: a tick, nothing was lost.</summary>
    public const string ICON_RESTORED = "AppCommon/UI/Game/ColorTools/btn_yes";
    public const string STR_RESTORED = "STR_JOURNAL_RESTORED";

    static readonly Color Ink = Color.FromBytes(50, 40, 30);

    /// <summary>Shows the notice over the main canvas (or <paramref name="parent"/>); null (logged) without one.</summary>
    public static SceneObject? Show(string text, string iconPath, float seconds = SECONDS, SceneObject? parent = null)
    {
        parent ??= AppSceneBase.main?.canvasMain?.sceneObject;
        if (parent == null)
        {
            Log.Warn("UIToast: no canvas to show \"" + text + "\"");
            return null;
        }
        var size = parent.rectTransform.size;
        float shorter = MathF.Max(1, MathF.Min(size.X, size.Y));
        float h = shorter * 0.12f, pad = h * 0.18f, icon = h - 2 * pad;
        float w = MathF.Min(size.X * 0.92f, h * 7.5f);

        var o = new SceneObject(NAME, parent);
        var rt = o.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(w, h);
        // Below the tool bar's band at the top of the screen.
        rt.anchoredPosition = new Vector2(0, -MathF.Max(size.Y * 0.13f, h * 0.6f));
        var bg = o.AddComponent<Image>();
        var board = LoadTexture.LoadFromResource(BOARD);
        if (board != null)
        {
            bg.sprite = TextureUtil.CreateSpriteFromTex(board, new Vector4(40, 40, 40, 40));
            bg.type = Image.Type.Sliced;
            bg.pixelsPerUnitMultiplier = 80f / MathF.Max(8, h * 0.5f);
        }
        else bg.color = Color.FromBytes(255, 250, 236);
        bg.raycastTarget = false;

        var iconTex = LoadTexture.LoadFromResource(iconPath);
        var io = new SceneObject("Icon", o);
        var irt = io.rectTransform;
        irt.anchorMin = irt.anchorMax = new Vector2(0, 0.5f);
        irt.pivot = new Vector2(0, 0.5f);
        irt.sizeDelta = new Vector2(icon, icon);
        irt.anchoredPosition = new Vector2(pad * 1.5f, 0);
        var ii = io.AddComponent<Image>();
        if (iconTex != null) ii.sprite = TextureUtil.CreateSpriteFromTex(iconTex);
        ii.preserveAspect = true;
        ii.raycastTarget = false;

        var to = new SceneObject("Text", o);
        var trt = to.rectTransform;
        trt.anchorMin = Vector2.Zero;
        trt.anchorMax = Vector2.One;
        trt.offsetMin = new Vector2(pad * 2.5f + icon, pad * 0.5f);
        trt.offsetMax = new Vector2(-pad * 1.5f, -pad * 0.5f);
        var label = to.AddComponent<Label>();
        label.text = text;
        label.fontSize = (int)MathF.Max(8, h * 0.34f);
        label.alignment = TextAnchor.MiddleLeft;
        label.color = Ink;
        label.raycastTarget = false;

        Routines.main.Delay(seconds, () => { if (!o.isDestroyed) o.Destroy(); });
        Log.Info("UIToast: " + text);
        return o;
    }

    /// <summary>The notice that a painting left unsaved by a crash was brought back.</summary>
    public static SceneObject? ShowRestored(SceneObject? parent = null) =>
        Show(Language.main.GetString(STR_RESTORED), ICON_RESTORED, SECONDS, parent);
}
