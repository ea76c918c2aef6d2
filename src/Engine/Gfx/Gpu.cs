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

    /// <summary>The off-screen target the window draws its frame into while one is set; drawing into another target
    /// in the middle of that frame goes back to it, not to the window.</summary>
    internal static RenderTexture? frameTarget;

    /// <summary>Ends drawing into a target: back to the frame's own target, or to the window.</summary>
    internal static void EndTarget()
    {
        Raylib.EndTextureMode();
        if (frameTarget is { } t) Raylib.BeginTextureMode(t.rt);
    }

    /// <summary>Sets a y-up orthographic projection for the next draws; call inside a frame or texture mode.
    /// Vertex z in [<paramref name="near"/>, <paramref name="far"/>] maps to depth 1..0.</summary>
    public static void PushOrtho(float left, float right, float bottom, float top, float near = -1000, float far = 1000)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(left, right, bottom, top, near, far);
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

    /// <summary>Draws a picture untinted on the rectangle (x0,y0)-(x1,y1), bottom row at y0.</summary>
    public static void DrawQuad(Texture tex, float x0, float y0, float x1, float y1) =>
        DrawQuad(tex.GetGpuTexture(), x0, y0, x1, y1, RColor.White);

    /// <summary>Draws a picture tinted by <paramref name="tint"/> on the rectangle (x0,y0)-(x1,y1), bottom row at y0.</summary>
    public static void DrawQuad(Texture tex, float x0, float y0, float x1, float y1, Engine.Color tint) =>
        DrawQuad(tex.GetGpuTexture(), x0, y0, x1, y1, ToRaylib(tint));

    /// <summary>Draws textured triangles (three indices into <paramref name="vertices"/> and <paramref name="uv"/> each),
    /// moved by <paramref name="offset"/>, both faces: callers need not mind the winding.</summary>
    public static void DrawTriangles(Texture2D tex, IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector2> uv,
        IReadOnlyList<int> triangles, Vector3 offset)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Begin first: a change of primitive mode resets the batch's texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int t = 0; t < triangles.Count; t++)
        {
            int i = triangles[t];
            var v = vertices[i] + offset;
            Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
            Rlgl.Vertex3f(v.X, v.Y, 0);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
    }

    /// <summary>A plain coloured rectangle in the current y-up projection (raylib's own shapes assume y down
    /// and get culled here).</summary>
    public static void FillRect(float x0, float y0, float x1, float y1, RColor c) => FillRect(x0, y0, x1, y1, c, 0);

    public static void FillRect(float x0, float y0, float x1, float y1, Engine.Color c) => FillRect(x0, y0, x1, y1, ToRaylib(c), 0);

    internal static RColor ToRaylib(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>The same at vertex depth <paramref name="z"/>.</summary>
    internal static void FillRect(float x0, float y0, float x1, float y1, RColor c, float z)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(x0, y0, z); Rlgl.Vertex3f(x1, y0, z); Rlgl.Vertex3f(x1, y1, z); Rlgl.Vertex3f(x0, y1, z);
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
        EndTarget();
        Redraw.Mark();
    }

    public static void Finish() => GlFinish();

    const int GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401;
    const int GL_READ_FRAMEBUFFER = 0x8CA8, GL_READ_FRAMEBUFFER_BINDING = 0x8CAA;

    /// <summary>glReadPixels of a box of framebuffer <paramref name="fbo"/> into <paramref name="dst"/> (RGBA, bottom row
    /// first). Only the read binding changes, and it is put back, so this works inside a texture mode too.</summary>
    internal static unsafe void ReadFramebufferPixels(uint fbo, int x, int y, int w, int h, byte[] dst)
    {
        if (dst.Length < w * h * 4) throw new ArgumentException("buffer too small for the box", nameof(dst));
        int readBefore = 0;
        GlGetIntegerv(GL_READ_FRAMEBUFFER_BINDING, &readBefore);
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, fbo);
        // RGBA rows are whole words, so the default pack alignment (4) never pads them.
        fixed (byte* p = dst) GlReadPixels(x, y, w, h, GL_RGBA, GL_UNSIGNED_BYTE, p);
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, (uint)readBefore);
    }

    const int GL_EQUAL = 0x0202, GL_LEQUAL = 0x0203, GL_ALWAYS = 0x0207;

    /// <summary>Depth writes of every fragment, colours untouched: for passes that only set depth.</summary>
    internal static void BeginDepthOnly()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        GlDepthFunc(GL_ALWAYS);
        Rlgl.ColorMask(false, false, false, false);
    }

    /// <summary>Only fragments whose depth equals the stored depth are drawn; depth itself stays.</summary>
    internal static void BeginDepthEqual()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        GlDepthFunc(GL_EQUAL);
    }

    /// <summary>Back to raylib's defaults: no depth test, depth writes on, LEQUAL, all colours written.</summary>
    internal static void EndDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        GlDepthFunc(GL_LEQUAL);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    static extern void GlDepthFunc(int func);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    static extern unsafe void GlReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    static extern unsafe void GlGetIntegerv(int pname, int* data);
}
