using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Gfx;

/// <summary>Knows whether a GL context exists and which thread owns it, and draws textured quads
/// in the y-up conventions the game uses (row 0 of every texture is the picture's bottom row).</summary>
public static class Gpu
{
    static int ownerThread = -1;

    public static bool IsReady => ownerThread == Environment.CurrentManagedThreadId;

    /// <summary>Called by the window once the GL context exists on this thread.</summary>
    internal static void MarkReady() => ownerThread = Environment.CurrentManagedThreadId;
    internal static void MarkGone() => ownerThread = -1;

    public static void RequireMainThread()
    {
        if (!IsReady)
            throw new InvalidOperationException("GL work needs the window's thread (no GL context here)");
    }

    /// <summary>Blend that copies source pixels exactly, alpha included.</summary>
    public static void BeginCopyBlend()
    {
        Rlgl.SetBlendFactors(1, 0, 0x8006); // GL_ONE, GL_ZERO, GL_FUNC_ADD
        Raylib.BeginBlendMode(BlendMode.Custom);
    }

    public static void EndBlend() => Raylib.EndBlendMode();

    /// <summary>Sets a y-up orthographic projection for the next draws; call inside a frame or texture mode.</summary>
    public static void PushOrtho(float left, float right, float bottom, float top)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(left, right, bottom, top, -1000, 1000);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
    }

    public static void PopOrtho()
    {
        Rlgl.DrawRenderBatchActive();
        // One matrix stack serves both modes: pop in the reverse order of the pushes.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Draws <paramref name="tex"/> on the rectangle (x0,y0)-(x1,y1) of the current y-up projection,
    /// texture v = 0 at y0 so the bottom row stays at the bottom.</summary>
    public static void DrawQuad(Texture2D tex, float x0, float y0, float x1, float y1, RColor tint) =>
        DrawQuadUV(tex, x0, y0, x1, y1, 0, 0, 1, 1, tint);

    /// <summary>A plain coloured rectangle in the current y-up projection (raylib's own shapes assume y down
    /// and get culled here).</summary>
    public static void FillRect(float x0, float y0, float x1, float y1, RColor c)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(x0, y0); Rlgl.Vertex2f(x1, y0); Rlgl.Vertex2f(x1, y1); Rlgl.Vertex2f(x0, y1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws the texture-coordinate box (u0,v0)-(u1,v1) of <paramref name="tex"/> on the rectangle (x0,y0)-(x1,y1).</summary>
    public static void DrawQuadUV(Texture2D tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1) =>
        DrawQuadUV(tex, x0, y0, x1, y1, u0, v0, u1, v1, RColor.White);

    static void DrawQuadUV(Texture2D tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RColor tint)
    {
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Copies a texture into a render texture pixel for pixel (row r to row r), alpha included.</summary>
    public static void Blit(Texture2D src, RenderTexture dst, Material? material = null)
    {
        Raylib.BeginTextureMode(dst.rt);
        PushOrtho(0, dst.width, 0, dst.height);
        BeginCopyBlend();
        material?.Begin();
        DrawQuad(src, 0, 0, dst.width, dst.height, RColor.White);
        Rlgl.DrawRenderBatchActive();
        material?.End();
        EndBlend();
        PopOrtho();
        Raylib.EndTextureMode();
        Redraw.Mark();
    }

    public static void Finish() => GlFinish();

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();
}
