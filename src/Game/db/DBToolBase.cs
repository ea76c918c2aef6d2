using Engine;

namespace Game.db;

/// <summary>
/// One way to reach an SQLite database: open it, run statements, read rows by column name as text.
/// Values always travel apart from the statement text; table and column names must be plain identifiers
/// that the owning table object allowed beforehand, so no data can change what a statement does.
/// The statement-building operations live here; the back-ends only run statements and walk rows.
/// </summary>
public abstract class DBToolBase
{
    static readonly string[] ColumnTypes = ["text", "integer", "real", "blob", "numeric"];
    static readonly string[] Operations = ["=", "!=", "<>", "<", "<=", ">", ">=", "like"];

    readonly HashSet<string> allowedNames = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The back-end for this platform: the host's database when a host is wired, else our own SQLite.</summary>
    public static DBToolBase CreateDefault() =>
        DBToolSystem.host != null ? new DBToolSystem(DBToolSystem.host) : new DBToolSqliteKit();

    /// <summary>True when the database is opened once and kept open for the process.</summary>
    public virtual bool keepsDatabaseOpen => false;

    /// <summary>Adds table or column names that statements of this tool may use.</summary>
    public void AllowNames(params string[] names)
    {
        foreach (var n in names)
        {
            if (!SqlText.IsPlainIdentifier(n))
            {
                Log.Error("DBToolBase: not a plain identifier, refused: " + n);
                continue;
            }
            allowedNames.Add(n);
        }
    }

    protected bool NamesAllowed(string op, params IEnumerable<string>[] groups)
    {
        foreach (var g in groups)
            foreach (var n in g)
                if (n == null || !allowedNames.Contains(n) || !SqlText.IsPlainIdentifier(n))
                {
                    Log.Error("DBToolBase." + op + ": table or column name not allowed: " + (n ?? "(null)"));
                    return false;
                }
        return true;
    }

    // ---- back-end operations ----

    public virtual void CopyFromAsset(string dbfile) { }
    public virtual void OpenDB(string dbfile) { }
    public virtual void CloseDB() { }

    /// <summary>Runs <paramref name="sqlQuery"/> with one "?" per value. With <paramref name="isStep"/> the
    /// statement is run to completion (writes); without, the handle reads result rows. Null on failure.</summary>
    public virtual SqlInfo? ExecuteQuery(string sqlQuery, bool isStep, params string?[] values) => null;

    /// <summary>Runs a statement that returns no rows. Null (with a logged error) when it failed.</summary>
    public virtual SqlInfo? ExecSQL(string sqlQuery, params string?[] values) => null;

    public virtual bool MoveToFirst(SqlInfo? info) => false;
    public virtual bool MoveToNext(SqlInfo? info) => false;
    /// <summary>The text of column <paramref name="key"/> of the current row; "" when absent or NULL.</summary>
    public virtual string GetString(SqlInfo? info, string key) => "";
    public virtual int GetCount(SqlInfo? info) => 0;
    /// <summary>Drops the handle's reader early (handles are otherwise released when the database closes).</summary>
    public virtual void Release(SqlInfo? info) { }

    // ---- statements built from allowed names ----

    public virtual SqlInfo? ReadFullTable(string tableName)
    {
        if (!NamesAllowed(nameof(ReadFullTable), [tableName])) return null;
        return ExecuteQuery("SELECT * FROM " + tableName, false);
    }

    /// <summary>One row, values in the table's column order; the value count must match the columns.</summary>
    public virtual SqlInfo? InsertInto(string tableName, params string?[] values)
    {
        if (!NamesAllowed(nameof(InsertInto), [tableName])) return null;
        if (values.Length == 0) { Log.Error("DBToolBase.InsertInto: no values for " + tableName); return null; }
        return ExecSQL("INSERT INTO " + tableName + " VALUES (" + string.Join(", ", Enumerable.Repeat("?", values.Length)) + ")", values);
    }

    public virtual SqlInfo? UpdateInto(string tableName, string[] cols, string?[] colsValues, string selectKey, string? selectValue)
    {
        if (cols.Length == 0 || cols.Length != colsValues.Length)
        {
            Log.Error("DBToolBase.UpdateInto: " + cols.Length + " columns but " + colsValues.Length + " values");
            return null;
        }
        if (!NamesAllowed(nameof(UpdateInto), [tableName, selectKey], cols)) return null;
        var set = string.Join(", ", cols.Select(c => c + " = ?"));
        return ExecSQL("UPDATE " + tableName + " SET " + set + " WHERE " + selectKey + " = ?", [.. colsValues, selectValue]);
    }

    /// <summary>Deletes the rows matching every column/value pair.</summary>
    public virtual SqlInfo? Delete(string tableName, string[] cols, string?[] colsvalues)
    {
        if (cols.Length == 0 || cols.Length != colsvalues.Length)
        {
            Log.Error("DBToolBase.Delete: " + cols.Length + " columns but " + colsvalues.Length + " values");
            return null;
        }
        if (!NamesAllowed(nameof(Delete), [tableName], cols)) return null;
        return ExecSQL("DELETE FROM " + tableName + " WHERE " + string.Join(" AND ", cols.Select(c => c + " = ?")), colsvalues);
    }

    public virtual SqlInfo? DeleteContents(string tableName)
    {
        if (!NamesAllowed(nameof(DeleteContents), [tableName])) return null;
        return ExecSQL("DELETE FROM " + tableName);
    }

    public virtual bool IsExitTable(string name)
    {
        var info = ExecuteQuery("SELECT name FROM sqlite_master WHERE type = 'table' AND name = ?", false, name);
        int count = 0;
        while (MoveToNext(info)) count++;
        Release(info);
        Log.Debug("IsExitTable:count=" + count);
        return count > 0;
    }

    /// <summary>Creates the table with one column per name and type; nothing when the lists differ in length.</summary>
    public virtual SqlInfo? CreateTable(string name, string[] col, string[] colType)
    {
        if (col.Length != colType.Length || col.Length == 0) return null;
        if (!NamesAllowed(nameof(CreateTable), [name], col)) return null;
        foreach (var t in colType)
            if (!ColumnTypes.Contains(t, StringComparer.OrdinalIgnoreCase))
            {
                Log.Error("DBToolBase.CreateTable: column type not allowed: " + t);
                return null;
            }
        var cols = string.Join(", ", col.Select((c, i) => c + " " + colType[i]));
        return ExecSQL("CREATE TABLE " + name + " (" + cols + ")");
    }

    /// <summary>SELECT items FROM table WHERE col[i] operation[i] values[i] (all joined by AND).</summary>
    public virtual SqlInfo? SelectWhere(string tableName, string[] items, string[] col, string[] operation, string?[] values)
    {
        if (items.Length == 0 || col.Length != operation.Length || col.Length != values.Length)
        {
            Log.Error("DBToolBase.SelectWhere: mismatched lists");
            return null;
        }
        if (!NamesAllowed(nameof(SelectWhere), [tableName], items, col)) return null;
        foreach (var op in operation)
            if (!Operations.Contains(op, StringComparer.OrdinalIgnoreCase))
            {
                Log.Error("DBToolBase.SelectWhere: operation not allowed: " + op);
                return null;
            }
        var sql = "SELECT " + string.Join(", ", items) + " FROM " + tableName;
        if (col.Length > 0) sql += " WHERE " + string.Join(" AND ", col.Select((c, i) => c + " " + operation[i] + " ?"));
        return ExecuteQuery(sql, false, values);
    }
}
