using Engine;
using Microsoft.Data.Sqlite;

namespace Game.db;

/// <summary>
/// Opens an SQLite file we own. A file that is not a database or is damaged is never thrown away:
/// it is renamed aside with a time stamp (with its journal files) and a fresh database takes its place,
/// so the app keeps working and the old file can still be looked at.
/// </summary>
public static class SqliteFileGuard
{
    const int SQLITE_CORRUPT = 11;
    const int SQLITE_NOTADB = 26;

    static readonly string[] Companions = ["-journal", "-wal", "-shm"];

    public static bool IsCorruption(SqliteException e)
    {
        int code = e.SqliteErrorCode & 0xff;
        return code == SQLITE_CORRUPT || code == SQLITE_NOTADB;
    }

    static SqliteConnection NewConnection(string path) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        // Each open really opens the file: nothing lingers after CloseDB, and a file moved aside is let go.
        Pooling = false,
    }.ToString());

    /// <summary>An open connection to <paramref name="path"/>, or null (logged) when the file cannot be
    /// opened at all. With <paramref name="verify"/> the database is checked and replaced when damaged.</summary>
    public static SqliteConnection? Open(string path, bool verify, string who)
    {
        string? problem;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // SQLite takes an empty file for a new database; ours was cut to nothing, and what it held is gone.
            if (verify && File.Exists(path) && new FileInfo(path).Length == 0)
                Log.Error(who + ": database " + path + " is empty; starting a fresh one");
            var c = NewConnection(path);
            try
            {
                c.Open();
                problem = verify ? Check(c) : null;
                if (problem == null) return c;
            }
            catch (SqliteException e) when (IsCorruption(e))
            {
                problem = e.Message;
            }
            c.Dispose();
        }
        catch (SqliteException e)
        {
            Log.Error(who + ": cannot open database " + path + ": " + e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error(who + ": cannot open database " + path + ": " + e.Message);
            return null;
        }

        var aside = MoveAside(path);
        if (aside == null)
        {
            Log.Error(who + ": database " + path + " is damaged (" + problem + ") and could not be moved aside");
            return null;
        }
        Log.Error(who + ": database " + path + " is damaged (" + problem + "); kept as " + aside + ", starting a fresh one");
        try
        {
            var fresh = NewConnection(path);
            fresh.Open();
            return fresh;
        }
        catch (SqliteException e)
        {
            Log.Error(who + ": cannot create database " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Null when the database reads fine, else what is wrong with it.</summary>
    static string? Check(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        var result = cmd.ExecuteScalar() as string;
        return result == "ok" ? null : "quick_check: " + (result ?? "no answer");
    }

    /// <summary>Renames the file and its journals to name + ".corrupt-" + time stamp; the new name, or null.</summary>
    static string? MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (int i = 1; File.Exists(aside); i++) aside = path + ".corrupt-" + stamp + "-" + i;
        try
        {
            if (File.Exists(path)) File.Move(path, aside);
            // A journal left by the damaged file must not be replayed into the fresh one.
            foreach (var s in Companions)
                if (File.Exists(path + s)) File.Move(path + s, aside + s);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("SqliteFileGuard: cannot move " + path + " aside: " + e.Message);
            return null;
        }
    }
}
