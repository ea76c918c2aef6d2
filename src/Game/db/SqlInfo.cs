using Microsoft.Data.Sqlite;

namespace Game.db;

/// <summary>The handle of one executed statement and its result rows.</summary>
public sealed class SqlInfo
{
    /// <summary>The statement text as it was run.</summary>
    public string sql = "";
    /// <summary>Host back-end: the host's cursor.</summary>
    public object? obj;
    /// <summary>Embedded back-end: the reader over the prepared statement.</summary>
    public SqliteDataReader? sq;
    internal SqliteCommand? command;

    internal void Release()
    {
        sq?.Dispose();
        sq = null;
        command?.Dispose();
        command = null;
    }
}
