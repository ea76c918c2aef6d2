using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.app;

/// <summary>
/// Base of scene scripts: fits a canvas scaler to the screen's orientation (the long side of the design size along
/// the long side of the screen) and records the canvas size every canvas conversion uses.
/// </summary>
public class ScriptBase : Component
{
    public OrthoCamera? mainCamera { get; set; }
    /// <summary>The scaler's reference resolution after orientation matching.</summary>
    public Vector2 sizeRef;
    /// <summary>The main canvas's size in canvas units.</summary>
    public Vector2 sizeCanvas { get; set; }
    /// <summary>Set when the one-time start work may run in the next update.</summary>
    public bool isHasStarted;

    Scene sceneOrMain => sceneObject.scene ?? Scene.main;

    /// <summary>The scaler on this object, else on the object named "Canvas", else on "UI".</summary>
    CanvasScaler? FindScaler(out bool foundUiObject)
    {
        foundUiObject = true;
        var own = GetComponent<CanvasScaler>();
        if (own != null) return own;
        var obj = sceneOrMain.Find("Canvas") ?? sceneOrMain.Find("UI");
        foundUiObject = obj != null;
        return obj?.GetComponent<CanvasScaler>();
    }

    public void InitScalerMatch()
    {
        var scaler = FindScaler(out _);
        if (scaler == null)
        {
            Log.Debug("InitScalerMatch canvasScaler is null");
            return;
        }
        Match(scaler);
    }

    /// <summary>The same matching on the scaler of <paramref name="obj"/>; nothing when it has none.</summary>
    public void SetCanvasScalerMatch(SceneObject? obj)
    {
        var scaler = obj?.GetComponent<CanvasScaler>();
        if (scaler == null) return;
        Match(scaler);
    }

    void Match(CanvasScaler scaler)
    {
        var r = scaler.referenceResolution;
        sizeRef = r;
        float lo = MathF.Min(r.X, r.Y), hi = MathF.Max(r.X, r.Y);
        if (Screen.width < Screen.height)
        {
            scaler.matchWidthOrHeight = 1;
            scaler.referenceResolution = new Vector2(lo, hi);
        }
        else
        {
            scaler.matchWidthOrHeight = 0;
            scaler.referenceResolution = new Vector2(hi, lo);
        }
        sizeRef = scaler.referenceResolution;
    }

    /// <summary>Reads the canvas size and the reference resolution from the main canvas's scaler.</summary>
    public void InitUiScaler()
    {
        var scaler = FindScaler(out bool foundUi);
        if (!foundUi)
        {
            Log.Debug("InitUiScaler not Find UI");
            return;
        }
        if (scaler == null)
        {
            Log.Debug("InitUiScaler canvasScaler is null");
            return;
        }
        sizeCanvas = scaler.rectTransform.size;
        sizeRef = scaler.referenceResolution;
    }
}
