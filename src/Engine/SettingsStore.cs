using System.Globalization;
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
        // A file from an earlier build may still be readable by everyone; it can hold a secret.
        try { AtomicFile.RestrictToOwner(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("SettingsStore: cannot make " + path + " private: " + e.Message);
        }
        string? problem;
        try
        {
            problem = Read(File.ReadAllText(path));
        }
        catch (JsonException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        if (problem == null) return;

        values.Clear();
        var aside = MoveAside(path);
        if (aside != null)
            Log.Error("SettingsStore: unreadable settings file " + path + " (" + problem + "); kept as " + aside + ", starting on defaults");
        else
            Log.Error("SettingsStore: unreadable settings file " + path + " (" + problem + ") could not be moved aside; starting on defaults");
    }

    /// <summary>Fills the values from the file's text; null when it read whole, else what is wrong with it.
    /// The store writes only its own {"t","v"} entries, so anything else means a damaged or foreign file.</summary>
    string? Read(string text)
    {
        if (JsonInput.ParseNode(text) is not JsonObject root) return "the top level is not an object";
        foreach (var (k, node) in root)
        {
            if (node is not JsonObject o || o["t"] is not JsonValue tv || !tv.TryGetValue<string>(out var t) || o["v"] is not JsonValue v)
                return "entry \"" + k + "\" is not a typed value";
            var kind = v.GetValueKind();
            switch (t)
            {
                case "i" when kind == JsonValueKind.Number && v.TryGetValue<long>(out var i):
                    values[k] = (Kind.Int, i, 0, ""); break;
                case "f" when kind == JsonValueKind.Number && v.TryGetValue<double>(out var f):
                    values[k] = (Kind.Float, 0, f, ""); break;
                case "s" when kind == JsonValueKind.String:
                    values[k] = (Kind.String, 0, 0, v.GetValue<string>()); break;
                default:
                    return "entry \"" + k + "\" has a value of the wrong type";
            }
        }
        return null;
    }

    /// <summary>Renames the file to name + ".corrupt-" + its time; never over an earlier one. The new name, or null.</summary>
    static string? MoveAside(string file)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = file + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = file + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(file, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("SettingsStore: cannot move " + file + " aside: " + e.Message);
            return null;
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int def = 0) =>
        Find(key, Kind.Int) is { } v && v.i is >= int.MinValue and <= int.MaxValue ? (int)v.i : Wrong(key, "an int", def);
    public float GetFloat(string key, float def = 0) =>
        Find(key, Kind.Float) is { } v && float.IsFinite((float)v.f) ? (float)v.f : Wrong(key, "a float", def);
    public string GetString(string key, string def = "") =>
        Find(key, Kind.String) is { } v ? v.s : Wrong(key, "a string", def);

    /// <summary>The value of the key when it holds that kind; a missing key and another kind are both null.</summary>
    (Kind kind, long i, double f, string s)? Find(string key, Kind kind) =>
        values.TryGetValue(key, out var v) && v.kind == kind ? v : null;

    readonly HashSet<string> reportedWrong = new(StringComparer.Ordinal);

    /// <summary>The default for a key that holds something its reader cannot use (logged once per key);
    /// a missing key gives the default quietly.</summary>
    T Wrong<T>(string key, string wanted, T def)
    {
        if (values.ContainsKey(key) && reportedWrong.Add(key))
            Log.Error("SettingsStore: " + key + " does not hold " + wanted + " in range; the default is used");
        return def;
    }

    public void SetInt(string key, int v) { values[key] = (Kind.Int, v, 0, ""); Changed(); }
    public void SetFloat(string key, float v)
    {
        // JSON has no NaN or infinity: such a value could never be written.
        if (!float.IsFinite(v)) { Log.Error("SettingsStore: " + key + " refused a value that is not a finite number"); return; }
        values[key] = (Kind.Float, 0, v, ""); Changed();
    }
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
            // Readable by the owner only: the file may hold the speech service's secret.
            AtomicFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), ownerOnly: true);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("SettingsStore: cannot write " + path + ": " + e.Message);
        }
    }
}
