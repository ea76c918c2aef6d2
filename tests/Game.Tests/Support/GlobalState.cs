using Engine;
using Game.app;

namespace Game.Tests.Support;

/// <summary>
/// Tests that change process-wide state (the configuration, the settings store, the assets folder, the
/// language tables, the build flags) run in this one collection, never alongside other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "global state";
}

/// <summary>Puts the globals back to a desktop build with an empty in-memory settings store.</summary>
public abstract class GlobalStateTest : IDisposable
{
    readonly string assetsDir = DataPaths.AssetsDir;

    protected GlobalStateTest() => ResetAll();

    public virtual void Dispose()
    {
        DataPaths.AssetsDir = assetsDir;
        ResetAll();
        if (tempAssets != null) Directory.Delete(tempAssets, true);
    }

    string? tempAssets;

    /// <summary>Points the assets folder at a fresh temporary folder holding <paramref name="files"/> (name to UTF-8 text).</summary>
    protected string UseAssets(params (string name, string text)[] files)
    {
        tempAssets ??= Directory.CreateTempSubdirectory("assets-").FullName;
        foreach (var (name, text) in files) WriteAsset(name, System.Text.Encoding.UTF8.GetBytes(text));
        DataPaths.AssetsDir = tempAssets;
        return tempAssets;
    }

    protected void WriteAsset(string name, byte[] data)
    {
        tempAssets ??= Directory.CreateTempSubdirectory("assets-").FullName;
        var path = Path.Combine(tempAssets, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        DataPaths.AssetsDir = tempAssets;
    }

    static void ResetAll()
    {
        BuildPlatform.Reset();
        Config.Reset();
        Language.Reset();
        LanguageManager.Reset();
        Game.services.AppVersion.Reset();
        MainThread.Drain();
        Routines.main = new Routines();
        SettingsStore.main = new SettingsStore(null);
    }
}
