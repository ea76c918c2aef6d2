using System.Globalization;
using Engine;
using Game.app;

namespace Game.db;

/// <summary>
/// The generic logic of one table in one database file. On the host back-end the database is opened once
/// and stays open; otherwise every operation opens the file and closes it again, whatever happens.
/// </summary>
public abstract class DBBase
{
    public const string KEY_id = "id";
    public const string KEY_date = "date";
    public const string KEY_addtime = "addtime";

    public string TABLE_NAME = "table_items";
    public DBToolBase dbTool;
    public string dbFileName = "";
    /// <summary>Copy a database shipped with the app before opening (host back-end only).</summary>
    public bool isNeedCopyFromAsset;
    public int colLength;
    public bool isInited;

    /// <summary>What the back-end opens: the bare file name for the host, an absolute path otherwise.</summary>
    protected string dbOpenPath = "";

    protected DBBase(DBToolBase tool) { dbTool = tool; }

    /// <summary>The table's columns in order.</summary>
    protected abstract string[] Columns { get; }

    public virtual bool AddItem(DBItemInfo info) => false;
    public virtual void ReadInfo(DBItemInfo info, SqlInfo infosql) { }

    /// <summary>Opens (or creates) the database and creates the table when it is missing.</summary>
    protected void CreateDb()
    {
        dbTool.AllowNames([TABLE_NAME, .. Columns]);
        if (isNeedCopyFromAsset) dbTool.CopyFromAsset(dbFileName);
        if (dbTool.keepsDatabaseOpen) dbTool.OpenDB(dbOpenPath);
        colLength = Columns.Length;
        var types = Enumerable.Repeat("text", colLength).ToArray();
        Run(() =>
        {
            if (!dbTool.IsExitTable(TABLE_NAME)) dbTool.CreateTable(TABLE_NAME, Columns, types);
            return 0;
        });
    }

    protected T Run<T>(Func<T> op)
    {
        bool each = !dbTool.keepsDatabaseOpen;
        if (each) dbTool.OpenDB(dbOpenPath);
        try { return op(); }
        finally { if (each) dbTool.CloseDB(); }
    }

    /// <summary>Local date as year.month.day without leading zeros.</summary>
    public static string DateString(DateTime t) =>
        t.Year.ToString(CultureInfo.InvariantCulture) + "." + t.Month.ToString(CultureInfo.InvariantCulture) + "." + t.Day.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The time stamp for a save: local milliseconds since year 1, and always later than every stamp in the
    /// table, so the save just made sorts first even within one millisecond or after the clock went back.
    /// </summary>
    protected string NextStamp()
    {
        long now = Common.GetCurrentTimeMs();
        var info = dbTool.ExecuteQuery("SELECT " + KEY_addtime + " FROM " + TABLE_NAME + " ORDER BY CAST(" + KEY_addtime + " AS INTEGER) DESC LIMIT 1", false);
        if (dbTool.MoveToFirst(info) && long.TryParse(dbTool.GetString(info, KEY_addtime), NumberStyles.Integer, CultureInfo.InvariantCulture, out var last) && last >= now)
            now = last + 1;
        dbTool.Release(info);
        return now.ToString(CultureInfo.InvariantCulture);
    }

    public bool IsItemExist(DBItemInfo info) => Run(() =>
    {
        var sql = dbTool.ExecuteQuery("SELECT * FROM " + TABLE_NAME + " WHERE " + KEY_id + " = ?", false, info.id ?? "");
        if (!dbTool.MoveToFirst(sql)) return false;
        int count = 1;
        while (dbTool.MoveToNext(sql)) count++;
        Log.Debug("IsItemExist count=" + count);
        return true;
    });

    /// <summary>Stamps every row of info.id with today's date and a fresh time stamp.</summary>
    public bool UpdateItemTime(DBItemInfo info) => Run(() =>
    {
        var date = DateString(DateTime.Now);
        var stamp = NextStamp();
        var ok = dbTool.ExecSQL("UPDATE " + TABLE_NAME + " SET " + KEY_date + " = ?, " + KEY_addtime + " = ? WHERE " + KEY_id + " = ?",
            date, stamp, info.id ?? "") != null;
        if (ok) { info.date = date; info.addtime = stamp; }
        return ok;
    });

    /// <summary>Every row, newest first.</summary>
    public List<DBItemInfo> GetAllItem() => Run(() =>
    {
        var list = new List<DBItemInfo>();
        var sql = dbTool.ExecuteQuery("SELECT * FROM " + TABLE_NAME + " ORDER BY CAST(" + KEY_addtime + " AS INTEGER) DESC, " + KEY_addtime + " DESC", false);
        Log.Debug("GetAllItem start read");
        while (sql != null && dbTool.MoveToNext(sql))
        {
            Log.Debug("GetAllItem reading");
            var info = new DBItemInfo();
            ReadInfo(info, sql);
            list.Add(info);
        }
        Log.Debug("GetAllItem:" + list.Count);
        return list;
    });

    public bool DBEmpty() => Run(() =>
    {
        var sql = dbTool.ExecuteQuery("SELECT " + KEY_id + " FROM " + TABLE_NAME + " ORDER BY " + KEY_addtime + " DESC", false);
        return !dbTool.MoveToFirst(sql);
    });

    /// <summary>Deletes every row of info.id (a picture that is gone); the saved files are the caller's.</summary>
    public bool DeleteItem(DBItemInfo info) => Run(() =>
        dbTool.ExecSQL("DELETE FROM " + TABLE_NAME + " WHERE " + KEY_id + " = ?", info.id ?? "") != null);

    /// <summary>Deletes every row; the saved files stay.</summary>
    public bool ClearDB() => Run(() => dbTool.DeleteContents(TABLE_NAME) != null);
}
