using System.Runtime.CompilerServices;

namespace Engine.Tests;

static class QuietLog
{
    // Test output shows warnings and errors only; tests still see every line through Log.Line.
    [ModuleInitializer]
    internal static void Init() => Engine.Log.MinimumLevel = Engine.LogLevel.Warn;
}
