using Engine;
using Game.app;
using Game.colouring;

namespace Game.db;

/// <summary>The saved-work table: one row per saved level, pointing at its PNG in the saved-colour folder.</summary>
public sealed class DBColor : DBBase
{
    public const string KEY_filesave = "filesave";
    public const string KEY_pic = "pic";
    public const string FILE_NAME = "Color.db";
    public const string TABLE = "table_color";

    public static readonly string[] item_col = [KEY_id, KEY_pic, KEY_filesave, KEY_date, KEY_addtime];
    protected override string[] Columns => item_col;

    static DBColor? main_;
    public static DBColor main => main_ ??= CreateMain();

    /// <summary>Saved paintings live here, one PNG per level id. Kept in the data folder, not a cache,
    /// so the platform never clears a child's work.</summary>
    public static string strSaveColorDir => Path.Combine(DataPaths.DataDir, "color");

    /// <summary>Where this instance writes paintings.</summary>
    public readonly string saveColorDir;

    static DBColor CreateMain()
    {
        var tool = DBToolBase.CreateDefault();
        string path = FILE_NAME;
        if (!tool.keepsDatabaseOpen)
        {
            path = Path.Combine(DataPaths.DataDir, FILE_NAME);
            Log.Debug("appDBPath=" + path);
        }
        return new DBColor(tool, path, strSaveColorDir);
    }

    /// <summary>A table object on <paramref name="tool"/>: <paramref name="dbPath"/> is the bare file name for
    /// the host back-end, an absolute path otherwise.</summary>
    public DBColor(DBToolBase tool, string dbPath, string saveDir) : base(tool)
    {
        Log.Debug("DBColor main init");
        TABLE_NAME = TABLE;
        dbFileName = FILE_NAME;
        isNeedCopyFromAsset = false;
        dbOpenPath = dbPath;
        saveColorDir = saveDir;
        CreateDb();
        RemoveStaleTempFiles();
        isInited = true;
    }

    internal static void ResetMain() => main_ = null;

    public override bool AddItem(DBItemInfo info) => Run(() =>
    {
        var date = DateString(DateTime.Now);
        Log.Debug("date:" + date);
        var stamp = NextStamp();
        var ok = dbTool.InsertInto(TABLE_NAME, info.id ?? "", info.pic ?? "", info.filesave ?? "", date, stamp) != null;
        if (ok) { info.date = date; info.addtime = stamp; }
        return ok;
    });

    public override void ReadInfo(DBItemInfo info, SqlInfo infosql)
    {
        info.id = dbTool.GetString(infosql, KEY_id);
        info.pic = dbTool.GetString(infosql, KEY_pic);
        info.filesave = dbTool.GetString(infosql, KEY_filesave);
        info.addtime = dbTool.GetString(infosql, KEY_addtime);
        info.date = dbTool.GetString(infosql, KEY_date);
    }

    /// <summary>The saved-work path of a level id, or null (logged) for an id that cannot name a file here.</summary>
    public string? SavePathFor(string? id)
    {
        string reason = "empty";
        if (string.IsNullOrEmpty(id) || !FileNameGuard.IsSafeName(id, out reason))
        {
            Log.Error("DBColor: refused level id \"" + id + "\" as a saved-work name: " + reason);
            return null;
        }
        return Path.Combine(saveColorDir, id + ".png");
    }

    /// <summary>
    /// Saves a painting of level <c>info.id</c> from its encoded PNG and records it, newest first.
    /// The file is written beside the old one and renamed over it, and the row is written only once the
    /// file is in place: a crash leaves either the old painting with its row or the new one with its row.
    /// Fills <c>info.infoDB</c> (id, filesave, date, addtime). False (logged) when nothing new was recorded.
    /// </summary>
    public bool SaveWork(ColorItemInfo info, byte[]? png)
    {
        var path = SavePathFor(info.id);
        if (path == null) return false;
        if (png == null || png.Length < 8 || png[0] != 0x89 || png[1] != 0x50 || png[2] != 0x4E || png[3] != 0x47)
        {
            Log.Error("DBColor.SaveWork: not PNG data for " + info.id + "; previous painting kept");
            return false;
        }
        try
        {
            Directory.CreateDirectory(saveColorDir);
            AtomicFile.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("DBColor.SaveWork: cannot write " + path + ": " + e.Message + "; previous painting kept");
            return false;
        }
        var row = info.infoDB ??= new DBItemInfo();
        row.id = info.id;
        row.filesave = path;
        bool ok = IsItemExist(row) ? UpdateItemTime(row) : AddItem(row);
        if (!ok) Log.Error("DBColor.SaveWork: painting written to " + path + " but its row was not recorded");
        return ok;
    }

    /// <summary>The painting file of a saved row that exists, or null. Only files in the saved-work folder count: the
    /// path named by the level id first, then the row's stored path when it lies in that folder (the stored path is
    /// data, so it never points a reader elsewhere).</summary>
    public string? PaintingPathOf(DBItemInfo row)
    {
        foreach (var p in PaintingCandidates(row))
            if (File.Exists(p)) return p;
        return null;
    }

    IEnumerable<string> PaintingCandidates(DBItemInfo row)
    {
        var byId = FileNameGuard.IsSafeName(row.id ?? "") ? Path.Combine(saveColorDir, row.id + ".png") : null;
        if (byId != null) yield return byId;
        var full = FullPathOrNull(row.filesave);
        if (full == null) yield break;
        var dir = Path.GetFullPath(saveColorDir).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (full.StartsWith(dir, StringComparison.Ordinal) && full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            && full.IndexOf(Path.DirectorySeparatorChar, dir.Length) < 0 && full != byId)
            yield return full;
    }

    static string? FullPathOrNull(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }

    /// <summary>
    /// Clears the saved paintings: every row, then the painting file of each row, so that going on with a level after a
    /// clear starts from the bare picture. The files go only once the rows are gone: a failed delete of the rows keeps
    /// every painting. False (logged) when the rows or a file could not be removed.
    /// </summary>
    public bool ClearAllWork()
    {
        var rows = GetAllItem();
        if (!ClearDB())
        {
            Log.Error("DBColor.ClearAllWork: the rows could not be deleted; the paintings are kept");
            return false;
        }
        bool ok = true;
        int removed = 0;
        foreach (var row in rows)
            foreach (var f in PaintingCandidates(row).ToList())
            {
                try
                {
                    if (!File.Exists(f)) continue;
                    File.Delete(f);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("DBColor.ClearAllWork: cannot delete " + f + ": " + e.Message);
                    ok = false;
                }
            }
        Log.Info("DBColor.ClearAllWork: " + rows.Count + " rows and " + removed + " paintings removed");
        return ok;
    }

    // Temp files of saves cut short by a crash (see AtomicFile): never a painting, safe to drop.
    void RemoveStaleTempFiles()
    {
        try
        {
            if (!Directory.Exists(saveColorDir)) return;
            foreach (var f in Directory.EnumerateFiles(saveColorDir, ".*.png.*.tmp"))
                File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("DBColor: cannot tidy " + saveColorDir + ": " + e.Message);
        }
    }
}
