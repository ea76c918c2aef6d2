using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Game.app;
using Game.catalogue;
using Game.db;

namespace Game.colouring;

/// <summary>One of the child's own pictures: its level id and the name of the file it was made from.</summary>
public sealed record OwnPicture(string id, string? source);

/// <summary>
/// The child's own pictures, kept in the data folder as one more place, "My pictures" (id <see cref="PlaceId"/>),
/// laid out as a shipped place is: "GameRes/image/mine/draw|mask|json|thumb/ID.png|json" and the level list
/// "GameRes/guanka/item_mine.json". The catalogue reads them through "userdata:" paths (see <see cref="FileUtil"/>).
/// <para>Every file is written to a temporary file and renamed, and a picture exists once its id is in the level
/// list, which is written last: a crash part-way through an import leaves files no list names, and they are
/// removed at the next start (<see cref="Tidy"/>). A level list that cannot be read is set aside and made again
/// from the pictures whose files are all there, so nothing made is lost.</para>
/// Any thread: the list and the files are changed under one lock.
/// </summary>
public static class OwnPictures
{
    public const string PlaceId = "mine";
    /// <summary>The <see cref="ItemInfo.source"/> of the place: its files are in the data folder.</summary>
    public const string PlaceSource = "userdata";
    /// <summary>The folder of the data folder whose pictures are added at start.</summary>
    public const string FolderName = "my-pictures";
    public const string IdPrefix = "mine_";
    public const string ImageDir = "GameRes/image/" + PlaceId;
    public const string LevelFile = "GameRes/guanka/item_" + PlaceId + ".json";

    /// <summary>The four files of a picture, as a shipped picture has them.</summary>
    public static readonly string[] Parts = ["draw", "mask", "json", "thumb"];

    static readonly object gate = new();
    static readonly HashSet<int> reserved = new();

    /// <summary>The folder a family puts pictures in, to be added at start.</summary>
    public static string DropFolder => Path.Combine(DataPaths.DataDir, FolderName);

    static string Full(string rel) => Path.Combine(DataPaths.DataDir, rel.Replace('/', Path.DirectorySeparatorChar));
    static string Ext(string part) => part == "json" ? ".json" : ".png";

    /// <summary>The file of one part of a picture.</summary>
    public static string FilePath(string id, string part) => Full(ImageDir + "/" + part + "/" + id + Ext(part));

    /// <summary>The catalogue's path of one part of a picture ("userdata:…").</summary>
    public static string CataloguePath(string id, string part) => FileUtil.UserDataPrefix + ImageDir + "/" + part + "/" + id + Ext(part);

    static int? Number(string? id) =>
        id != null && id.StartsWith(IdPrefix, StringComparison.Ordinal)
        && int.TryParse(id.AsSpan(IdPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;

    // ---------------------------------------------------------------- the level list

    /// <summary>The pictures, oldest first. Empty when there are none or the list cannot be read (logged).</summary>
    public static List<OwnPicture> List()
    {
        lock (gate) return Read(out _, out _);
    }

    /// <summary>The level list as it is on disk; <paramref name="readable"/> false (logged) when it is there but
    /// broken. A missing list is an empty one.</summary>
    static List<OwnPicture> Read(out int next, out bool readable)
    {
        next = 1;
        readable = true;
        var items = new List<OwnPicture>();
        var path = Full(LevelFile);
        if (!File.Exists(path)) return items;
        try
        {
            using var doc = JsonInput.ParseDocument(File.ReadAllText(path, Encoding.UTF8));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("items", out var arr) || arr.ValueKind != JsonValueKind.Array)
                throw new JsonException("no \"items\" array");
            if (root.TryGetProperty("next", out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out int stored) && stored > 0) next = stored;
            foreach (var e in arr.EnumerateArray())
            {
                var id = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("id", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                if (Number(id) == null)
                {
                    Log.Error("OwnPictures: " + LevelFile + " lists a picture with no usable id, skipped");
                    continue;
                }
                var source = e.TryGetProperty("source", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                items.Add(new OwnPicture(id!, source));
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Log.Error("OwnPictures: cannot read " + path + ": " + e.Message);
            readable = false;
            items.Clear();
        }
        return items;
    }

    static void Write(List<OwnPicture> items, int next)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("type", PlaceId);
            w.WriteNumber("next", next);
            w.WriteStartArray("items");
            foreach (var p in items)
            {
                w.WriteStartObject();
                w.WriteString("id", p.id);
                if (p.source != null) w.WriteString("source", p.source);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var path = Full(LevelFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, ms.ToArray());
    }

    /// <summary>The list to change: as it is, or (when it is broken) set aside and made again from the pictures
    /// whose files are all there.</summary>
    static List<OwnPicture> ReadForChange(out int next)
    {
        var items = Read(out next, out bool readable);
        if (readable) return items;
        var path = Full(LevelFile);
        var aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int k = 2; File.Exists(aside); k++) aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + k;
        File.Move(path, aside);
        Log.Error("OwnPictures: the level list was set aside as " + Path.GetFileName(aside) + "; made again from the pictures found");
        items = FilesOnDisk().Where(Complete).OrderBy(n => n).Select(n => new OwnPicture(IdPrefix + n, null)).ToList();
        next = 1;
        Write(items, NextNumber(items, next));
        return items;
    }

    static bool Complete(int n) => Parts.All(part => File.Exists(FilePath(IdPrefix + n, part)));

    /// <summary>The numbers of every picture that has at least one file.</summary>
    static HashSet<int> FilesOnDisk()
    {
        var found = new HashSet<int>();
        foreach (var part in Parts)
        {
            var dir = Full(ImageDir + "/" + part);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, IdPrefix + "*" + Ext(part)))
                if (Number(Path.GetFileNameWithoutExtension(f)) is { } n) found.Add(n);
        }
        return found;
    }

    static int NextNumber(List<OwnPicture> items, int stored)
    {
        int next = stored;
        foreach (var p in items) next = Math.Max(next, Number(p.id)!.Value + 1);
        foreach (int n in reserved) next = Math.Max(next, n + 1);
        return next;
    }

    // ---------------------------------------------------------------- adding and deleting

    /// <summary>A new id, never used before (the list keeps the next number, so a deleted picture's id, and the
    /// pictures cached under its paths, never come back). Commit or release it.</summary>
    internal static string Reserve()
    {
        lock (gate)
        {
            var items = Read(out int next, out _);
            int n = NextNumber(items, next);
            foreach (int f in FilesOnDisk()) n = Math.Max(n, f + 1);
            reserved.Add(n);
            return IdPrefix + n.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Gives back an id that was not committed, and removes whatever files it has.</summary>
    internal static void Release(string id)
    {
        lock (gate)
        {
            RemoveFiles(id);
            if (Number(id) is { } n) reserved.Remove(n);
        }
    }

    /// <summary>Adds a picture whose files are written to the level list: from now on it exists.</summary>
    internal static void Commit(string id, string? source)
    {
        lock (gate)
        {
            var items = ReadForChange(out int next);
            items.Add(new OwnPicture(id, source));
            Write(items, NextNumber(items, next));
            reserved.Remove(Number(id)!.Value);
        }
    }

    /// <summary>
    /// Deletes one of the child's pictures: its files, the painting saved of it (and the journal of fills not yet
    /// saved) and its row in the saved-work table, then its entry in the level list (the files go first: a crash between leaves an entry whose files
    /// are gone, which the next start drops). Main thread (the saved-work table). False when there is no such
    /// picture or a file could not be removed (logged).
    /// </summary>
    public static bool Delete(string id)
    {
        if (Number(id) == null)
        {
            Log.Error("OwnPictures.Delete: \"" + id + "\" is not one of the child's pictures");
            return false;
        }
        bool ok;
        lock (gate)
        {
            var items = ReadForChange(out int next);
            int at = items.FindIndex(p => p.id == id);
            if (at < 0)
            {
                Log.Error("OwnPictures.Delete: no picture " + id);
                return false;
            }
            ok = RemoveFiles(id);
            var saved = GameLevelParse.SaveFilePath(id);
            if (saved != null) ok &= RemoveFile(saved);
            // The fills of a painting not yet saved go with it.
            if (GameFillColor.JournalPathFor(id) is { } journal)
                ok &= RemoveFile(journal) & RemoveFile(Path.ChangeExtension(journal, null) + GameFillColor.CHECKPOINT_EXT);
            items.RemoveAt(at);
            Write(items, NextNumber(items, next));
        }
        if (!DBColor.main.DeleteItem(new DBItemInfo { id = id })) Log.Error("OwnPictures.Delete: the saved-work row of " + id + " was not removed");
        Log.Info("OwnPictures: deleted " + id);
        return ok;
    }

    static bool RemoveFiles(string id)
    {
        bool ok = true;
        foreach (var part in Parts) ok &= RemoveFile(FilePath(id, part));
        return ok;
    }

    static bool RemoveFile(string path)
    {
        try
        {
            // File.Delete throws for a file whose folder is missing, which is as gone as a file can be.
            if (File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("OwnPictures: cannot delete " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// At start: removes temporary files left by a crash, the files of pictures the level list does not name (an
    /// import that never finished), and drops the entries whose files are not all there. Returns how many
    /// pictures are kept.
    /// </summary>
    public static int Tidy()
    {
        lock (gate)
        {
            try
            {
                foreach (var dir in Parts.Select(p => Full(ImageDir + "/" + p)).Append(Full(ImageDir)).Append(Path.GetDirectoryName(Full(LevelFile))!))
                    if (Directory.Exists(dir))
                        foreach (var f in Directory.EnumerateFiles(dir, ".*.tmp")) File.Delete(f);
                var items = ReadForChange(out int next);
                var listed = items.Select(p => Number(p.id)!.Value).ToHashSet();
                foreach (int n in FilesOnDisk())
                    if (!listed.Contains(n) && !reserved.Contains(n))
                    {
                        Log.Info("OwnPictures: removing the files of " + IdPrefix + n + ", an import that did not finish");
                        RemoveFiles(IdPrefix + n);
                    }
                var broken = items.Where(p => !Complete(Number(p.id)!.Value)).ToList();
                foreach (var p in broken)
                {
                    // A painting saved of it stays: that is the child's.
                    Log.Error("OwnPictures: " + p.id + " has lost some of its files and is dropped");
                    RemoveFiles(p.id);
                    items.Remove(p);
                }
                if (broken.Count > 0) Write(items, NextNumber(items, next));
                return items.Count;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("OwnPictures: cannot tidy " + Full(ImageDir) + ": " + e.Message);
                return 0;
            }
        }
    }

    // ---------------------------------------------------------------- the place

    /// <summary>The place "My pictures" at <paramref name="index"/> of the place list, or null while it has no
    /// picture. Its picture is the newest picture's thumbnail.</summary>
    public static ItemInfo? PlaceItem(int index)
    {
        var items = List();
        if (items.Count == 0) return null;
        var pic = CataloguePath(items[^1].id, "thumb");
        return new ItemInfo
        {
            id = PlaceId,
            source = PlaceSource,
            pic = pic,
            icon = pic,
            title = "STR_PLACE_" + PlaceId,
            type = LevelParseBase.PLACE_ITEM_TYPE_NONE,
            gameType = "",
            gameId = "",
            language = PlaceId,
            index = index,
            isAd = false,
        };
    }
}
