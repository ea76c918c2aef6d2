using System.Numerics;
using Engine;

namespace Game.app;

/// <summary>
/// Conversions between screen pixels (origin bottom-left), world units of the orthographic main camera
/// and canvas units. Screen-to-world scales use half the screen height in whole pixels, as the camera does.
/// </summary>
public static partial class Common
{
    static int W => Screen.width;
    static int H => Screen.height;
    static int h2 => H / 2;

    public static OrthoCamera? GetMainCamera() => sceneRoot?.mainCamera;

    /// <summary>The canvas size of the scene root; the screen size while there is no scene root.</summary>
    public static Vector2 sizeCanvas => sceneRoot?.sizeCanvas ?? new Vector2(W, H);

    static float Div(float a, float b, string what)
    {
        if (b == 0)
        {
            Log.Error(what + ": division by zero");
            return 0;
        }
        return a / b;
    }

    public static Vector2 GetWorldSize(OrthoCamera cam) => new(Div(2 * cam.orthographicSize * W, H, "GetWorldSize"), 2 * cam.orthographicSize);
    /// <summary>Half the visible world width.</summary>
    public static float GetCameraWorldSizeWidth(OrthoCamera cam) => Div(cam.orthographicSize * W, H, "GetCameraWorldSizeWidth");

    public static float ScreenToWorldWidth(OrthoCamera cam, float w) => Div(cam.orthographicSize * w, h2, "ScreenToWorldWidth");
    public static float ScreenToWorldHeight(OrthoCamera cam, float h) => Div(cam.orthographicSize * h, h2, "ScreenToWorldHeight");
    public static float WorldToScreenWidth(OrthoCamera cam, float w) => Div(h2 * w, cam.orthographicSize, "WorldToScreenWidth");
    public static float WorldToScreenHeight(OrthoCamera cam, float h) => Div(h2 * h, cam.orthographicSize, "WorldToScreenHeight");

    public static Vector2 WorldToScreenSize(OrthoCamera cam, Vector2 s) =>
        new(Div(s.X * h2, cam.orthographicSize, "WorldToScreenSize"), Div(s.Y * h2, cam.orthographicSize, "WorldToScreenSize"));
    public static Vector2 ScreenToWorldSize(OrthoCamera cam, Vector2 s) =>
        new(Div(s.X * cam.orthographicSize, h2, "ScreenToWorldSize"), Div(s.Y * cam.orthographicSize, h2, "ScreenToWorldSize"));

    public static float ScreenToCanvasWidth(Vector2 sizeCanvas, float w) => Div(sizeCanvas.X * w, W, "ScreenToCanvasWidth");
    public static float ScreenToCanvasHeigt(Vector2 sizeCanvas, float h) => Div(sizeCanvas.Y * h, H, "ScreenToCanvasHeigt");
    public static Vector2 ScreenToCanvasSize(Vector2 sizeCanvas, Vector2 s) =>
        new(Div(sizeCanvas.X * s.X, W, "ScreenToCanvasSize"), Div(sizeCanvas.Y * s.Y, H, "ScreenToCanvasSize"));
    public static Vector2 ScreenToCanvasPoint(Vector2 sizeCanvas, Vector2 p) =>
        new(Div(sizeCanvas.X * p.X, W, "ScreenToCanvasPoint"), Div(sizeCanvas.Y * p.Y, H, "ScreenToCanvasPoint"));

    public static float CanvasToScreenWidth(Vector2 sizeCanvas, float w) => Div(W * w, sizeCanvas.X, "CanvasToScreenWidth");
    public static float CanvasToScreenHeight(Vector2 sizeCanvas, float h) => Div(H * h, sizeCanvas.Y, "CanvasToScreenHeight");
    public static Vector2 CanvasToScreenSize(Vector2 sizeCanvas, Vector2 s) =>
        new(Div(s.X * W, sizeCanvas.X, "CanvasToScreenSize"), Div(s.Y * H, sizeCanvas.Y, "CanvasToScreenSize"));
    public static Vector2 CanvasToScreenPoint(Vector2 sizeCanvas, Vector2 p) =>
        new(Div(p.X * W, sizeCanvas.X, "CanvasToScreenPoint"), Div(p.Y * H, sizeCanvas.Y, "CanvasToScreenPoint"));

    public static float WorldToCanvasWidth(OrthoCamera cam, Vector2 sizeCanvas, float w) =>
        Div(sizeCanvas.X * WorldToScreenWidth(cam, w), W, "WorldToCanvasWidth");
    // Heights go through the width conversion too: both scale by half the screen height.
    public static float WorldToCanvasHeight(OrthoCamera cam, Vector2 sizeCanvas, float h) =>
        Div(sizeCanvas.Y * WorldToScreenWidth(cam, h), H, "WorldToCanvasHeight");
    public static float CanvasToWorldWidth(OrthoCamera cam, Vector2 sizeCanvas, float w) =>
        ScreenToWorldWidth(cam, Div(W * w, sizeCanvas.X, "CanvasToWorldWidth"));
    public static float CanvasToWorldHeight(OrthoCamera cam, Vector2 sizeCanvas, float h) =>
        ScreenToWorldWidth(cam, Div(H * h, sizeCanvas.Y, "CanvasToWorldHeight"));

    public static Rect WorldToScreenRect(OrthoCamera cam, Rect rc) =>
        Rect.FromPositionSize(cam.WorldToScreenPoint(rc.position), WorldToScreenSize(cam, rc.size));
    public static Rect ScreenToWorldTRect(OrthoCamera cam, Rect rc) =>
        Rect.FromPositionSize(cam.ScreenToWorldPoint(rc.position), ScreenToWorldSize(cam, rc.size));

    public static Vector2 WorldToCanvasPoint(OrthoCamera cam, Vector2 sizeCanvas, Vector2 p) =>
        ScreenToCanvasPoint(sizeCanvas, cam.WorldToScreenPoint(p));

    public static Rect GetRectOfBounds(Bounds bd) =>
        new(bd.center.X - bd.size.X / 2, bd.center.Y - bd.size.Y / 2, bd.size.X, bd.size.Y);

    /// <summary>The scale that fits the content inside the rectangle; 1 for an empty rectangle.</summary>
    public static float GetBestFitScale(float w_content, float h_content, float w_rect, float h_rect)
    {
        if (w_rect == 0 || h_rect == 0) return 1;
        return Math.Min(w_rect / w_content, h_rect / h_content);
    }

    /// <summary>The scale at which the content covers the rectangle; 1 for an empty rectangle.</summary>
    public static float GetMaxFitScale(float w_content, float h_content, float w_rect, float h_rect)
    {
        if (w_rect == 0 || h_rect == 0) return 1;
        return Math.Max(w_rect / w_content, h_rect / h_content);
    }

    /// <summary>The first touch when one is down, else the pointer; screen pixels, origin bottom-left.</summary>
    public static Vector2 GetInputPosition() => Engine.Input.Input.GetInputPosition();
    public static Vector2 GetInputPositionWorld(OrthoCamera cam) => cam.ScreenToWorldPoint(GetInputPosition());
}
