using Engine;

namespace Game.db;

/// <summary>
/// The host back-end: the database belongs to the native host, which only takes statement text.
/// Each value is therefore written as an SQL string literal with its quotes doubled; names are still
/// allowed identifiers only. The database is opened once and kept open.
/// </summary>
public sealed class DBToolSystem : DBToolBase
{
    /// <summary>The host's database calls; set at start-up on platforms whose host owns the database.</summary>
    public static IDbHost? host;

    public readonly IDbHost db;
    /// <summary>The handle of the opened database.</summary>
    public object? objDb;

    public DBToolSystem(IDbHost host) { db = host; }

    public override bool keepsDatabaseOpen => true;

    // Host failures arrive as whatever the bridge throws; they are logged and answered like a failed statement.
    bool Try(string what, Action a, string? sql = null)
    {
        try { a(); return true; }
        catch (Exception e)
        {
            Log.Error("DBToolSystem." + what + " failed (" + e.Message + ")" + (sql == null ? "" : ": " + sql));
            return false;
        }
    }

    public override void CopyFromAsset(string dbfile) => Try(nameof(CopyFromAsset), () => db.CopyFromAsset(Path.GetFileName(dbfile)));

    public override void OpenDB(string dbfile) => Try(nameof(OpenDB), () => objDb = db.OpenDB(Path.GetFileName(dbfile)));

    public override void CloseDB()
    {
        Try(nameof(CloseDB), db.CloseDB);
        objDb = null;
    }

    public override SqlInfo? ExecuteQuery(string sqlQuery, bool isStep, params string?[] values)
    {
        if (isStep) return ExecSQL(sqlQuery, values);
        var text = Prepare(sqlQuery, values);
        if (text == null) return null;
        IDbCursor? cursor = null;
        if (!Try("Query", () => cursor = db.Query(objDb!, text), text)) return null;
        return new SqlInfo { sql = text, obj = cursor };
    }

    public override SqlInfo? ExecSQL(string sqlQuery, params string?[] values)
    {
        var text = Prepare(sqlQuery, values);
        if (text == null) return null;
        return Try(nameof(ExecSQL), () => db.ExecSQL(objDb!, text), text) ? new SqlInfo { sql = text } : null;
    }

    string? Prepare(string sqlQuery, string?[] values)
    {
        if (objDb == null)
        {
            Log.Error("DBToolSystem: database not open, statement not run: " + sqlQuery);
            return null;
        }
        return SqlText.InlineValues(sqlQuery, values);
    }

    public override bool MoveToFirst(SqlInfo? info)
    {
        if (info?.obj is not IDbCursor c) { Log.Debug("MoveToFirst obj is null"); return false; }
        bool r = false;
        return Try(nameof(MoveToFirst), () => r = c.moveToFirst()) && r;
    }

    public override bool MoveToNext(SqlInfo? info)
    {
        if (info?.obj is not IDbCursor c) { Log.Debug("MoveToNext obj is null"); return false; }
        bool r = false;
        return Try(nameof(MoveToNext), () => r = c.moveToNext()) && r;
    }

    public override string GetString(SqlInfo? info, string key)
    {
        if (info?.obj is not IDbCursor c) return "";
        string? s = null;
        Try(nameof(GetString), () =>
        {
            int i = c.getColumnIndex(key);
            s = i < 0 ? null : c.getString(i);
        });
        return s ?? "";
    }

    public override int GetCount(SqlInfo? info)
    {
        if (info?.obj is not IDbCursor c) return 0;
        int n = 0;
        Try(nameof(GetCount), () => n = c.getCount());
        return n;
    }
}
