using System.Numerics;
using Engine.Gfx;

namespace Engine.UI;

/// <summary>How a canvas turns window pixels into canvas units.</summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

    ScaleMode _uiScaleMode = ScaleMode.ScaleWithScreenSize;
    Vector2 _referenceResolution = new(800, 600);
    float _matchWidthOrHeight;
    float _scaleFactor = 1;

    public ScaleMode uiScaleMode { get => _uiScaleMode; set { _uiScaleMode = value; Refit(); } }

    /// <summary>The design size: a window of exactly this size gives scale 1.</summary>
    public Vector2 referenceResolution { get => _referenceResolution; set { _referenceResolution = value; Refit(); } }

    /// <summary>0 follows the width, 1 the height, values between blend the two logarithmically.</summary>
    public float matchWidthOrHeight { get => _matchWidthOrHeight; set { _matchWidthOrHeight = Math.Clamp(value, 0, 1); Refit(); } }

    /// <summary>Pixels per canvas unit in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get => _scaleFactor; set { _scaleFactor = value; Refit(); } }

    void Refit()
    {
        // A change shows at once, so code that reads the canvas size right after setting the scaler sees the new size.
        var canvas = sceneObject?.GetComponent<Canvas>();
        canvas?.Refresh();
    }

    /// <summary>Pixels per canvas unit for a window of <paramref name="screen"/> pixels.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (_uiScaleMode == ScaleMode.ConstantPixelSize) return _scaleFactor > 0 ? _scaleFactor : 1;
        return MatchScale(screen, _referenceResolution, _matchWidthOrHeight);
    }

    /// <summary>exp(lerp(ln(w / refW), ln(h / refH), match)); 1 for an empty window or reference.</summary>
    public static float MatchScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1;
        double lw = Math.Log(screen.X / (double)reference.X);
        double lh = Math.Log(screen.Y / (double)reference.Y);
        return (float)Math.Exp(lw + (lh - lw) * Math.Clamp(match, 0, 1));
    }
}

/// <summary>
/// The root of a UI tree: its rectangle is the whole window in canvas units, centred on the canvas-space origin.
/// Put it on a root object that is added to a <see cref="Scene"/>; a <see cref="CanvasScaler"/> on the same object
/// decides the scale. Screen points have their origin at the bottom-left (as in Engine.Input); canvas points are
/// measured from the canvas centre, y up.
/// </summary>
public sealed class Canvas : Component
{
    int _sortingOrder;
    /// <summary>Canvases with a higher order are drawn above.</summary>
    public int sortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; sceneObject?.MarkIfShown(); } } }
    /// <summary>Drawn by <see cref="Scene.DrawOnTop"/> at the very end of the frame, over every other drawing, instead of
    /// with the other canvases (surfaces that stand for the host's own windows). It still takes pointer events.</summary>
    public bool drawOnTop;
    public int screenWidth { get; private set; }
    public int screenHeight { get; private set; }
    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor { get; private set; } = 1;

    static bool warnedNoGpu;

    /// <summary>Width and height of the canvas in canvas units.</summary>
    public Vector2 size => rectTransform.size;

    protected internal override void Awake() => Refresh();

    /// <summary>Fits the canvas to a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void SetScreenSize(int width, int height)
    {
        // A minimised window reports 0; keep the last good size.
        if (width <= 0 || height <= 0) return;
        screenWidth = width;
        screenHeight = height;
        Refresh();
    }

    /// <summary>Recomputes the scale and size from the last window size.</summary>
    public void Refresh()
    {
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
        rt.localScale = Vector3.One;
        rt.anchoredPosition = Vector2.Zero;
        if (screenWidth <= 0 || screenHeight <= 0) return;
        var scaler = sceneObject.GetComponent<CanvasScaler>();
        var screen = new Vector2(screenWidth, screenHeight);
        scaleFactor = scaler?.ScaleFor(screen) ?? 1;
        rt.sizeDelta = screen / scaleFactor;
    }

    public Vector2 ScreenToCanvasPoint(Vector2 screen) => screen / scaleFactor - size / 2;
    public Vector2 CanvasToScreenPoint(Vector2 canvas) => (canvas + size / 2) * scaleFactor;
    public float ScreenToCanvasLength(float pixels) => pixels / scaleFactor;
    public float CanvasToScreenLength(float units) => units * scaleFactor;

    /// <summary>The canvas an object is drawn on: the nearest one up its tree.</summary>
    public static Canvas? Of(SceneObject? obj) => obj?.GetComponentInParent<Canvas>();

    /// <summary>The topmost object under a screen point that has an enabled raycast-target graphic.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        if (!sceneObject.activeInHierarchy || !enabled) return null;
        return RaycastNode(sceneObject, ScreenToCanvasPoint(screen));
    }

    // Reverse drawing order: later children (drawn above) first, then the object itself.
    static SceneObject? RaycastNode(SceneObject o, Vector2 p)
    {
        if (!o.activeSelf) return null;
        var kids = o.children;
        var clip = CanvasClip.Find(o);
        // Children of a clipping object take hits only inside its rectangle.
        if (clip == null || !clip.clipsChildren || o.rectTransform.ContainsWorldPoint(p))
            for (int i = kids.Count - 1; i >= 0; i--)
            {
                if (clip != null && !clip.IsChildShown(kids[i])) continue;
                var hit = RaycastNode(kids[i], p);
                if (hit != null) return hit;
            }
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].asGraphic is { } g && g.enabled && !g.isDestroyed && g.raycastTarget && g.Raycast(p))
                return o;
        return null;
    }

    /// <summary>Draws the canvas over whatever is in the current target, in canvas units. GL thread only.</summary>
    public void Draw()
    {
        if (!Gpu.IsReady)
        {
            if (!warnedNoGpu) { warnedNoGpu = true; Log.Warn("Canvas.Draw: no GL context on this thread; nothing drawn"); }
            return;
        }
        if (!sceneObject.activeInHierarchy || !enabled) return;
        var s = size;
        if (s.X <= 0 || s.Y <= 0) return;
        Gpu.PushOrtho(-s.X / 2, s.X / 2, -s.Y / 2, s.Y / 2);
        var ctx = new DrawContext(Vector2.One, Vector2.Zero, scaleFactor);
        drawSize = s;
        try { DrawNode(sceneObject, ctx); }
        finally
        {
            // Blending back on also ends the copy program: it is only used without blending.
            CanvasDraw.SetOpaque(false);
            CanvasClip.Reset();
        }
        Gpu.PopOrtho();
    }

    static Vector2 drawSize;

    // Index loops: a foreach over the read-only lists would allocate an enumerator per object and frame.
    static void DrawNode(SceneObject o, DrawContext parent)
    {
        if (!o.activeSelf) return;
        var rt = o.rectTransform;
        var lp = rt.localPosition;
        var ctx = new DrawContext(parent.scale * new Vector2(rt.localScale.X, rt.localScale.Y),
            parent.offset + parent.scale * new Vector2(lp.X, lp.Y), parent.pixelsPerUnit);
        var comps = o.componentList;
        for (int i = 0; i < comps.Count; i++)
            // A fully transparent graphic draws nothing (every kind returns at once); passing it by keeps it from
            // switching the blend mode, which would end the batch of the opaque pictures around it.
            if (comps[i].asGraphic is { } g && g.enabled && !g.isDestroyed && g.color.a > 0)
            {
                try
                {
                    CanvasDraw.SetOpaque(g.drawsOpaque);
                    g.Draw(ctx);
                }
                catch (Exception e) { Log.Error(g.GetType().Name + ".Draw on " + o.name + " failed: " + e.Message); }
            }
        var kids = o.childList;
        if (kids.Count == 0) return;
        var clip = CanvasClip.Find(o);
        bool scissor = clip != null && clip.clipsChildren;
        if (scissor)
        {
            var r = rt.rect;
            var a = (ctx.ToCanvas(r.x, r.y) + drawSize / 2) * ctx.pixelsPerUnit;
            var b = (ctx.ToCanvas(r.xMax, r.yMax) + drawSize / 2) * ctx.pixelsPerUnit;
            CanvasClip.Push(a.X, a.Y, b.X, b.Y);
        }
        for (int i = 0; i < kids.Count; i++)
        {
            if (clip != null && !clip.IsChildShown(kids[i])) continue;
            DrawNode(kids[i], ctx);
        }
        if (scissor) CanvasClip.Pop();
    }
}

/// <summary>Where an object's own space lands on the canvas: canvas = local × scale + offset.</summary>
public readonly struct DrawContext
{
    public readonly Vector2 scale;
    public readonly Vector2 offset;
    /// <summary>Window pixels per canvas unit (the canvas scale factor).</summary>
    public readonly float pixelsPerUnit;

    public DrawContext(Vector2 scale, Vector2 offset, float pixelsPerUnit)
    {
        this.scale = scale;
        this.offset = offset;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public Vector2 ToCanvas(Vector2 local) => local * scale + offset;
    public Vector2 ToCanvas(float x, float y) => new Vector2(x, y) * scale + offset;
}
