/*
 * Runs the statements built by the base class on a connection opened through SqliteFileGuard.
 * OpenDB must succeed first; after that ExecuteQuery rewrites the placeholders, binds the values
 * and either finishes the statement or returns a handle with a live reader. Callers step that
 * handle with MoveToNext and read columns with GetString. Open handles are tracked so that CloseDB
 * can release their readers before the connection goes.
 */
using Engine;
using Microsoft.Data.Sqlite;

namespace Game.db;

/// <summary>The embedded back-end: the app opens the database file itself. Values are bound as text parameters.</summary>
public sealed class DBToolSqliteKit : DBToolBase
{
    public SqliteConnection? db;
    readonly List<SqlInfo> openHandles = new();
    // The file is checked once per process; a corruption error during use asks for a new check at the next open.
    string? verifiedPath;

    public override void OpenDB(string dbfile)
    {
        if (db != null) CloseDB();
        var path = Path.GetFullPath(dbfile);
        // The full check runs only when this path differs from the last one verified, so reopening
        // the same file skips it.
        db = SqliteFileGuard.Open(path, verify: verifiedPath != path, nameof(DBToolSqliteKit));
        if (db != null) verifiedPath = path;
    }

    public override void CloseDB()
    {
        // Calls the handle's own Release, because this class's Release would remove from the list
        // while it is being enumerated.
        foreach (var h in openHandles) h.Release();
        openHandles.Clear();
        db?.Dispose();
        db = null;
    }

    public override SqlInfo? ExecuteQuery(string sqlQuery, bool isStep, params string?[] values)
    {
        if (db == null)
        {
            Log.Error("DBToolSqliteKit: database not open, statement not run: " + sqlQuery);
            return null;
        }
        var text = SqlText.ReplacePlaceholders(sqlQuery, values.Length, i => "@p" + i);
        if (text == null) return null;
        var cmd = db.CreateCommand();
        cmd.CommandText = text;
        for (int i = 0; i < values.Length; i++)
            cmd.Parameters.Add("@p" + i, SqliteType.Text).Value = values[i] ?? "";
        var info = new SqlInfo { sql = sqlQuery };
        try
        {
            if (isStep)
            {
                cmd.ExecuteNonQuery();
                cmd.Dispose();
                return info;
            }
            info.command = cmd;
            info.sq = cmd.ExecuteReader();
            openHandles.Add(info);
            return info;
        }
        catch (SqliteException e)
        {
            // Frees the command once the handle holds it; the next line covers a failed write,
            // where the handle is still empty.
            info.Release();
            cmd.Dispose();
            Failed(sqlQuery, e);
            return null;
        }
    }

    public override SqlInfo? ExecSQL(string sqlQuery, params string?[] values) => ExecuteQuery(sqlQuery, true, values);

    void Failed(string sql, SqliteException e)
    {
        Log.Error("DBToolSqliteKit: statement failed (" + e.Message + "): " + sql);
        if (SqliteFileGuard.IsCorruption(e)) verifiedPath = null;
    }

    bool Step(SqlInfo? info)
    {
        // A null handle from a failed query reads as no rows, so a caller's loop simply ends.
        if (info?.sq == null) return false;
        try { return info.sq.Read(); }
        catch (SqliteException e) { Failed(info.sql, e); return false; }
    }

    public override bool MoveToFirst(SqlInfo? info) => Step(info);
    public override bool MoveToNext(SqlInfo? info) => Step(info);

    public override string GetString(SqlInfo? info, string key)
    {
        var r = info?.sq;
        if (r == null) return "";
        try
        {
            int i = r.GetOrdinal(key);
            return r.IsDBNull(i) ? "" : r.GetString(i);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException or SqliteException)
        {
            Log.Error("DBToolSqliteKit.GetString: no value for column " + key + ": " + e.Message);
            return "";
        }
    }

    public override void Release(SqlInfo? info)
    {
        if (info == null) return;
        info.Release();
        openHandles.Remove(info);
    }
}
