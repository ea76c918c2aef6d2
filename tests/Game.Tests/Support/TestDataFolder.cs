using System.Runtime.CompilerServices;
using Engine;

namespace Game.Tests.Support;

/// <summary>A test that opens a board or a database without pointing the data folder anywhere writes into a folder of
/// this run, never into the user's own: paintings and journals of one run must not turn up in the next.</summary>
static class TestDataFolder
{
    [ModuleInitializer]
    internal static void Init()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cb-tests-data-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..6]);
        DataPaths.DataDir = dir;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
