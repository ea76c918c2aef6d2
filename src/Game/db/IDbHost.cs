namespace Game.db;

/// <summary>
/// The native host's database calls, as the host back-end uses them. The host keeps the file where it
/// wants (a bare name such as "Color.db" is handed over) and takes statement text only, no parameters.
/// Names follow the host's own so that a bridge is a one-to-one forward.
/// </summary>
public interface IDbHost
{
    /// <summary>Copies the packaged database of that name into the host's database location.</summary>
    void CopyFromAsset(string dbfile);
    /// <summary>Opens (creating if needed) the database; the handle passed back on every call.
    /// The host answers a damaged file by setting it aside and opening a fresh one.</summary>
    object? OpenDB(string dbfile);
    void CloseDB();
    void ExecSQL(object db, string sql);
    /// <summary>A cursor standing before its first row, or null.</summary>
    IDbCursor? Query(object db, string sql);
}

/// <summary>A host cursor over the rows of one query.</summary>
public interface IDbCursor
{
    int getCount();
    /// <summary>-1 when there is no such column.</summary>
    int getColumnIndex(string name);
    string? getString(int index);
    bool moveToFirst();
    bool moveToNext();
}
