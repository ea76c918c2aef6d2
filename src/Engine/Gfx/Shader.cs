using System.Numerics;
using Raylib_cs;

namespace Engine.Gfx;

/// <summary>A named GLSL program loaded from the shader folder: NAME.vs and NAME.fs, where
/// "Custom/FillColor" lives at shaders/Custom/FillColor.{vs,fs}.</summary>
public sealed class Shader : IDisposable
{
    public string name { get; }
    internal Raylib_cs.Shader sh;
    readonly Dictionary<string, int> locs = new();

    Shader(string name, Raylib_cs.Shader sh) { this.name = name; this.sh = sh; }

    static readonly Dictionary<string, Shader> cache = new();
    public static string ShaderDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "shaders");

    /// <summary>Finds a shader by name, once per run. Null (and a logged error) when it is missing or does not compile.</summary>
    public static Shader? Find(string name)
    {
        Gpu.RequireMainThread();
        if (cache.TryGetValue(name, out var s)) return s;
        var vsPath = Path.Combine(ShaderDir, name + ".vs");
        var fsPath = Path.Combine(ShaderDir, name + ".fs");
        if (!File.Exists(fsPath))
        {
            Log.Error("Shader.Find: no shader " + name + " at " + fsPath);
            return null;
        }
        string? vs = File.Exists(vsPath) ? File.ReadAllText(vsPath) : null;
        var fs = File.ReadAllText(fsPath);
        var r = Raylib.LoadShaderFromMemory(vs, fs);
        if (r.Id == 0 || r.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(r))
        {
            Log.Error("Shader.Find: shader " + name + " did not compile");
            return null;
        }
        s = new Shader(name, r);
        cache[name] = s;
        return s;
    }

    /// <summary>A shader of the engine's own, from source (cached under <paramref name="name"/>); null (logged) when it does not compile.</summary>
    internal static Shader? FromSource(string name, string? vs, string fs)
    {
        Gpu.RequireMainThread();
        if (cache.TryGetValue(name, out var s)) return s;
        var r = Raylib.LoadShaderFromMemory(vs, fs);
        if (r.Id == 0 || r.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(r))
        {
            Log.Error("Shader.FromSource: shader " + name + " did not compile");
            return null;
        }
        s = new Shader(name, r);
        cache[name] = s;
        return s;
    }

    internal static void ForgetAll() => cache.Clear();

    public int Loc(string uniform)
    {
        if (!locs.TryGetValue(uniform, out var l))
        {
            l = Raylib.GetShaderLocation(sh, uniform);
            locs[uniform] = l;
        }
        return l;
    }

    public void Begin() => Raylib.BeginShaderMode(sh);
    public void End() => Raylib.EndShaderMode();

    public void Dispose() { }
}

/// <summary>A shader with its parameter values; values are pushed when the material is bound for a draw.</summary>
public sealed class Material
{
    public Shader shader { get; }
    readonly Dictionary<string, Vector4> colors = new();
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Func<Texture2D>> textures = new();

    public Material(Shader shader) { this.shader = shader; }

    // A material may be on show (a picture drawn through it), so a new parameter value marks the frame.
    public void SetColor(string name, Vector4 c)
    {
        if (colors.TryGetValue(name, out var old) && old == c) return;
        colors[name] = c;
        Redraw.Mark();
    }
    public Vector4 GetColor(string name) => colors.TryGetValue(name, out var c) ? c : default;
    public void SetFloat(string name, float v)
    {
        if (floats.TryGetValue(name, out var old) && old == v) return;
        floats[name] = v;
        Redraw.Mark();
    }
    public void SetTexture(string name, Texture? t)
    {
        if (t == null) textures.Remove(name);
        else textures[name] = t.GetGpuTexture;
        Redraw.Mark();
    }
    public void SetTexture(string name, RenderTexture? t)
    {
        if (t == null) textures.Remove(name);
        else textures[name] = () => t.texture;
        Redraw.Mark();
    }
    public bool HasTexture(string name) => textures.ContainsKey(name);

    /// <summary>The texture drawn as the primitive's own texture (texture0) rather than as a sampler parameter.</summary>
    public const string MainTex = "_MainTex";
    public Texture2D? GetMainTexture() => textures.TryGetValue(MainTex, out var f) ? f() : null;

    /// <summary>Binds the shader and its parameters. Textures go last: a batch flush drops them.</summary>
    public void Begin()
    {
        var bound = textures.Select(kv => (kv.Key, tex: kv.Value())).ToList();
        shader.Begin();
        foreach (var (k, v) in colors)
        {
            var loc = shader.Loc(k);
            if (loc >= 0) Raylib.SetShaderValue(shader.sh, loc, v, ShaderUniformDataType.Vec4);
        }
        foreach (var (k, v) in floats)
        {
            var loc = shader.Loc(k);
            if (loc >= 0) Raylib.SetShaderValue(shader.sh, loc, v, ShaderUniformDataType.Float);
        }
        foreach (var (k, tex) in bound)
        {
            if (k == MainTex) continue;
            var loc = shader.Loc(k);
            if (loc >= 0) Raylib.SetShaderValueTexture(shader.sh, loc, tex);
        }
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        shader.End();
    }
}
