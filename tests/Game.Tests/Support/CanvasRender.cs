using Engine.Gfx;
using Engine.UI;

namespace Game.Tests.Support;

/// <summary>Draws a canvas into an offscreen picture on the GPU thread and reads it back.</summary>
public static class CanvasRender
{
    /// <summary>The canvas on <paramref name="root"/> over black, then <paramref name="after"/> if given; RGBA bytes.</summary>
    public static byte[] Render(GpuFixture gpu, SceneObject root, int w, int h, Action? after = null) => gpu.Run(() =>
    {
        using var rt = new RenderTexture(w, h);
        rt.Begin();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        root.GetComponent<Engine.UI.Canvas>()!.Draw();
        after?.Invoke();
        rt.End();
        return rt.ReadPixelsRgba();
    });

    public static (byte r, byte g, byte b) Px(byte[] p, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (p[i], p[i + 1], p[i + 2]);
    }
}
