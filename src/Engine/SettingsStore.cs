using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The persistent key-value store of ints, floats and strings. One JSON file in the data folder,
/// replaced atomically on every save; a corrupt file is kept aside and the store starts from defaults.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    enum Kind { Int, Float, String }
    readonly Dictionary<string, (Kind kind, long i, double f, string s)> values = new();
    readonly string? path;
    bool dirty;

    static SettingsStore? main_;
    /// <summary>The app's store, in the data folder. Replaced by tests and by --data-dir.</summary>
    public static SettingsStore main
    {
        get => main_ ??= new SettingsStore(Path.Combine(DataPaths.DataDir, FileName));
        set => main_ = value;
    }

    /// <summary>A store backed by <paramref name="filePath"/>, or in memory only when null.</summary>
    public SettingsStore(string? filePath)
    {
        path = filePath;
        if (path != null) Load();
    }

    void Load()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("top level is not an object");
            foreach (var (k, node) in root)
            {
                if (node is not JsonObject o) continue;
                var t = (string?)o["t"];
                var v = o["v"];
                if (v == null) continue;
                switch (t)
                {
                    case "i": values[k] = (Kind.Int, v.GetValue<long>(), 0, ""); break;
                    case "f": values[k] = (Kind.Float, 0, v.GetValue<double>(), ""); break;
                    case "s": values[k] = (Kind.String, 0, 0, v.GetValue<string>()); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            values.Clear();
            var aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            Log.Error("SettingsStore: corrupt settings file " + path + " (" + e.Message + "); kept as " + aside + ", using defaults");
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int def = 0) =>
        values.TryGetValue(key, out var v) && v.kind == Kind.Int ? (int)v.i : def;
    public float GetFloat(string key, float def = 0) =>
        values.TryGetValue(key, out var v) && v.kind == Kind.Float ? (float)v.f : def;
    public string GetString(string key, string def = "") =>
        values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.s : def;

    public void SetInt(string key, int v) { values[key] = (Kind.Int, v, 0, ""); Changed(); }
    public void SetFloat(string key, float v) { values[key] = (Kind.Float, 0, v, ""); Changed(); }
    public void SetString(string key, string v) { values[key] = (Kind.String, 0, 0, v ?? ""); Changed(); }
    public void DeleteKey(string key) { if (values.Remove(key)) Changed(); }
    public void DeleteAll() { values.Clear(); Changed(); }

    /// <summary>Saves at once: a child's choices must survive a crash or a closed lid.</summary>
    void Changed() { dirty = true; Save(); }

    public void Save()
    {
        if (path == null || !dirty) return;
        var root = new JsonObject();
        foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            root[k] = v.kind switch
            {
                Kind.Int => new JsonObject { ["t"] = "i", ["v"] = v.i },
                Kind.Float => new JsonObject { ["t"] = "f", ["v"] = v.f },
                _ => new JsonObject { ["t"] = "s", ["v"] = v.s },
            };
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("SettingsStore: cannot write " + path + ": " + e.Message);
        }
    }
}
