using Tarvik;

namespace Game.Tests.Support;

/// <summary>A host that reports the app identity a test chooses, with its cache in the test's folder.</summary>
public sealed class IdentityBridge(string package, string version = "1.2.0", string name = "Colouring Book", string? cache = null) : CommonBridge
{
    public override string GetAppPackage() => package;
    public override string GetAppVersion() => version;
    public override string GetAppName() => name;
    public override string GetCachePath() => cache ?? "";
}
