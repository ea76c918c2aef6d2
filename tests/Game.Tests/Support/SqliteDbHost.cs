using Game.db;
using Microsoft.Data.Sqlite;

namespace Game.Tests.Support;

/// <summary>
/// Stands in for the native host's database: keeps each bare file name in one folder, takes statement text only,
/// and answers queries with a cursor that stands before its first row. Like the host, it throws on a bad statement.
/// </summary>
public sealed class SqliteDbHost(string folder) : IDbHost, IDisposable
{
    SqliteConnection? open;
    public readonly List<string> statements = new();

    public void CopyFromAsset(string dbfile) { }

    public object? OpenDB(string dbfile)
    {
        open?.Dispose();
        open = SqliteFileGuard.Open(Path.Combine(folder, dbfile), verify: true, "host");
        return open;
    }

    public void CloseDB()
    {
        open?.Dispose();
        open = null;
    }

    public void ExecSQL(object db, string sql)
    {
        statements.Add(sql);
        using var cmd = ((SqliteConnection)db).CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public IDbCursor? Query(object db, string sql)
    {
        statements.Add(sql);
        using var cmd = ((SqliteConnection)db).CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var names = Enumerable.Range(0, r.FieldCount).Select(r.GetName).ToArray();
        var rows = new List<string?[]>();
        while (r.Read())
            rows.Add(Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? null : r.GetString(i)).ToArray());
        return new Cursor(names, rows);
    }

    public void Dispose() => CloseDB();

    sealed class Cursor(string[] names, List<string?[]> rows) : IDbCursor
    {
        int pos = -1;
        public int getCount() => rows.Count;
        public int getColumnIndex(string name) => Array.FindIndex(names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        public string? getString(int index) => pos >= 0 && pos < rows.Count ? rows[pos][index] : throw new InvalidOperationException("no current row");
        public bool moveToFirst() { pos = 0; return rows.Count > 0; }
        public bool moveToNext() { if (pos < rows.Count) pos++; return pos < rows.Count; }
    }
}
