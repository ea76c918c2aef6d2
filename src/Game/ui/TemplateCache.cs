using Engine;
using Engine.UI;

namespace Game.ui;

/// <summary>
/// Every view template of the app, loaded once per path from the resource store ("Common/Prefab/...": the file
/// assets/Resources/Common/Prefab/....json) and kept for the run. A path that does not load is not remembered, so a
/// later call tries again.
/// </summary>
public sealed class TemplateCache
{
    static readonly Lazy<TemplateCache> lazyMain = new(() => new TemplateCache(null));
    public static TemplateCache main => lazyMain.Value;

    /// <summary>Template path to loaded template.</summary>
    public readonly Dictionary<string, ViewTemplate> dicItem = new(StringComparer.Ordinal);
    readonly Func<string, string?> readText;

    /// <param name="readText">Reads the template text of a resource path (null when missing); null uses the resource store.</param>
    public TemplateCache(Func<string, string?>? readText)
    {
        this.readText = readText ?? ReadFromResources;
    }

    /// <summary>The app-specific folders come before the shared one.</summary>
    public static readonly string[] PrefixOrder = { "App/", "AppCommon/", "Common/" };

    static bool registered;

    /// <summary>Registers the game's components (views, layouts) with the template loader; safe to call again.</summary>
    public static void RegisterGameComponents()
    {
        if (registered) return;
        ComponentRegistry.RegisterAssembly(typeof(TemplateCache).Assembly);
        registered = true;
    }

    /// <summary>The cached template of <paramref name="filepath"/>, else loads it and, when found, caches it.</summary>
    public ViewTemplate? Load(string filepath)
    {
        if (string.IsNullOrWhiteSpace(filepath)) return null;
        var key = UIResources.StripExtension(filepath);
        lock (dicItem)
        {
            if (dicItem.TryGetValue(key, out var hit)) return hit;
        }
        RegisterGameComponents();
        var text = readText(key);
        if (text == null) return null;
        var t = ViewTemplate.Parse(text, key);
        if (t == null) return null;
        lock (dicItem) dicItem[key] = t;
        return t;
    }

    /// <summary>The first of <paramref name="paths"/> that loads.</summary>
    public ViewTemplate? LoadFirst(params string[] paths)
    {
        foreach (var p in paths)
        {
            var t = Load(p);
            if (t != null) return t;
        }
        Log.Error("TemplateCache: none of " + string.Join(", ", paths) + " exists");
        return null;
    }

    /// <summary>Loads a template by the app's lookup order: for "App/X" tries "App/X", "AppCommon/X", "Common/X"; for
    /// "AppCommon/X" tries "AppCommon/X", "Common/X"; any other path is tried as it is.</summary>
    public ViewTemplate? LoadAuto(string path) => LoadFirst(CandidatePaths(path));

    public static string[] CandidatePaths(string path)
    {
        for (int i = 0; i < PrefixOrder.Length; i++)
        {
            if (!path.StartsWith(PrefixOrder[i], StringComparison.Ordinal)) continue;
            var rest = path[PrefixOrder[i].Length..];
            return PrefixOrder.Skip(i).Select(p => p + rest).ToArray();
        }
        return new[] { path };
    }

    public void DeleteItem(string key)
    {
        lock (dicItem) dicItem.Remove(UIResources.StripExtension(key));
    }

    public void DestoryAllItem()
    {
        lock (dicItem) dicItem.Clear();
    }

    static string? ReadFromResources(string path)
    {
        var root = Path.Combine(DataPaths.AssetsDir, UIResources.ResourcesFolder);
        var file = UIResources.SafeJoin(root, path + ".json");
        if (file == null)
        {
            Log.Error("TemplateCache: refused template path " + path);
            return null;
        }
        if (!File.Exists(file)) return null;
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("TemplateCache: cannot read " + file + ": " + e.Message);
            return null;
        }
    }
}
