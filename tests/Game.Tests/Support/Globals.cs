/*
 * Redirects the data and assets folders for as long as the object lives: field initializers note
 * the old folders before the constructor body changes them, and Dispose restores them before the
 * temp folder goes.
 */
using Engine;

namespace Game.Tests.Support;

/// <summary>Points the data folder, the assets folder and the settings store at a temp folder and puts them back.</summary>
public sealed class GlobalState : IDisposable
{
    readonly DataFolderRestore oldDataDir = new();
    readonly string oldAssets = DataPaths.AssetsDir;
    readonly TempDir tmp = new();

    public string Root => tmp.Path;
    public string DataDir { get; }
    public string AssetsDir { get; }

    public GlobalState()
    {
        DataDir = Path.Combine(tmp.Path, "data");
        AssetsDir = Path.Combine(tmp.Path, "assets");
        // Only the assets folder is created here; the data folder is just a path at this point.
        Directory.CreateDirectory(AssetsDir);
        DataPaths.DataDir = DataDir;
        DataPaths.AssetsDir = AssetsDir;
        SettingsStore.main = new SettingsStore(null);
        ResetSingletons();
    }

    public static void ResetSingletons()
    {
        Game.catalogue.LevelManager.ResetMain();
        Game.db.DBColor.ResetMain();
    }

    public void Dispose()
    {
        ResetSingletons();
        oldDataDir.Dispose();
        DataPaths.AssetsDir = oldAssets;
        // The store from before the test isn't kept; a fresh one takes its place.
        SettingsStore.main = new SettingsStore(null);
        tmp.Dispose();
    }
}
