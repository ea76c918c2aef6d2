using Game.db;
using Game.Tests.Support;

namespace Game.Tests.Db;

/// <summary>Both database back-ends on a real SQLite file in a temp folder.</summary>
public sealed class DbBackend : IDisposable
{
    public const string Embedded = "embedded";
    public const string Host = "host";
    public static TheoryData<string> All => new() { Embedded, Host };

    public readonly TempDir dir = new();
    public readonly SqliteDbHost? host;
    public readonly string kind;

    public DbBackend(string kind)
    {
        this.kind = kind;
        if (kind == Host) host = new SqliteDbHost(dir.Path);
    }

    public string DbFile => Path.Combine(dir.Path, DBColor.FILE_NAME);
    public string SaveDir => Path.Combine(dir.Path, "color");

    public DBToolBase NewTool() => kind == Host ? new DBToolSystem(host!) : new DBToolSqliteKit();

    /// <summary>What the tool's OpenDB takes: the bare name for the host, the full path otherwise.</summary>
    public string OpenPath => kind == Host ? DBColor.FILE_NAME : DbFile;

    public DBColor NewTable() => new(NewTool(), OpenPath, SaveDir);

    public void Dispose()
    {
        host?.Dispose();
        dir.Dispose();
    }
}
