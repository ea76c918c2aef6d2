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
    }

    static void ResetAll()
    {
        BuildPlatform.Reset();
        Config.Reset();
        SettingsStore.main = new SettingsStore(null);
    }
}
