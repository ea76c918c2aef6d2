/*
 * Keeps a platform's source name with its app id and key, in fields that stay writable after
 * construction.
 */
namespace Tarvik.Share;

/// <summary>One sharing platform of the configuration; "0" means none.</summary>
public sealed class SharePlatformInfo
{
    public string source = "";
    public string appId = "0";
    public string appKey = "0";

    /// <summary>
    /// Leaves the field defaults standing, so the entry counts as none until filled.
    /// </summary>
    public SharePlatformInfo() { }
    public SharePlatformInfo(string source, string appId, string appKey)
    {
        this.source = source;
        this.appId = appId;
        this.appKey = appKey;
    }

    public override string ToString() => source;
}
