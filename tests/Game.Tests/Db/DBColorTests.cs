/*
 * Exercises DBColor, the table of saved paintings, through both back-ends on real files. Most
 * tests build a DbBackend, take a table from NewTable, save levels with SaveWork and then compare
 * three things: the return value, the rows from GetAllItem and the files in SaveDir. Row order
 * matters, since GetAllItem is expected to list the most recently saved work first. The error
 * cases also read the captured log, because a refused save only returns false.
 */
using System.Text.RegularExpressions;
using Engine.Gfx;
using Game.colouring;
using Game.db;
using Game.Tests.Support;

namespace Game.Tests.Db;

public class DBColorTests
{
    /// <summary>
    /// The shade goes into red and green, so the first byte of the decoded picture tells which save
    /// produced it: Png(30) must read back as 30.
    /// </summary>
    static byte[] Png(byte shade)
    {
        var px = new byte[4 * 4 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = shade; px[i + 1] = shade; px[i + 2] = 0; px[i + 3] = 255; }
        using var t = Texture.FromRgba(4, 4, px, TextureFormat.RGBA32);
        return t.EncodeToPNG();
    }

    static ColorItemInfo Level(string id) => new() { id = id };

    [Theory, MemberData(nameof(DbBackend.All), MemberType = typeof(DbBackend))]
    public void Saving_A_then_B_then_A_again_leaves_two_rows_with_A_first(string kind)
    {
        using var b = new DbBackend(kind);
        var db = b.NewTable();
        // The same object is saved twice, and its infoDB is filled in by the first save, so the
        // second one has to update the row rather than add another.
        var a = Level("A");
        Assert.True(db.SaveWork(a, Png(10)));
        var fileA = a.infoDB!.filesave;
        Assert.True(db.SaveWork(Level("B"), Png(20)));
        Assert.True(db.SaveWork(a, Png(30)));

        var rows = db.GetAllItem();
        Assert.Equal(["A", "B"], rows.Select(r => r.id));
        Assert.Equal(fileA, rows[0].filesave);
        Assert.Equal(Path.Combine(b.SaveDir, "A.png"), rows[0].filesave);
        // Compared as numbers, since as text "9" would sort after "10". The test is strict: saves
        // made in quick succession still need distinct, rising times.
        Assert.True(long.Parse(rows[0].addtime!) > long.Parse(rows[1].addtime!));
        // Month and day carry no leading zero: a month written 3 matches, 03 does not.
        Assert.Matches(new Regex(@"^\d{4}\.[1-9]\d?\.[1-9]\d?$"), rows[0].date!);
        Assert.Equal(DBBase.DateString(DateTime.Now), rows[0].date);
        Assert.Equal("", rows[0].pic);
        using var saved = Texture.LoadFromData(File.ReadAllBytes(fileA!));
        Assert.Equal(30, saved!.ToRgba()[0]);
    }

    /// <summary>
    /// Each id is paired with each back-end, giving 2 x 6 = 12 cases, because one back-end may pass
    /// values in a different way from the other.
    /// </summary>
    public static TheoryData<string, string> SqlIds()
    {
        var d = new TheoryData<string, string>();
        foreach (var k in new[] { DbBackend.Embedded, DbBackend.Host })
            foreach (var id in new[] { "it's", "a'; DROP TABLE table_color; --", "\" OR \"1\"=\"1", "semi;colon -- x", "what?", "ünï 字" })
                d.Add(k, id);
        return d;
    }

    [Theory, MemberData(nameof(SqlIds))]
    public void Ids_with_quotes_semicolons_and_dashes_are_stored_found_and_updated_unchanged(string kind, string id)
    {
        using var b = new DbBackend(kind);
        var db = b.NewTable();
        // A bystander row. A condition that leaked out of the tested id, such as one that is true
        // for all rows, would show up as a change here.
        var other = new DBItemInfo { id = "other", filesave = "/x/other.png" };
        db.AddItem(other);
        var row = new DBItemInfo { id = id, filesave = "/x/" + id + ".png", pic = id };
        Assert.True(db.AddItem(row));
        Assert.True(db.IsItemExist(row));
        Assert.True(db.UpdateItemTime(row));

        var rows = db.GetAllItem();
        Assert.Equal(2, rows.Count);
        Assert.Equal(id, rows[0].id);
        Assert.Equal(id, rows[0].pic);
        Assert.Equal("/x/" + id + ".png", rows[0].filesave);
        Assert.Equal("other", rows[1].id);
        Assert.Equal(other.addtime, rows[1].addtime);
        // Guards against a lookup that answers true for anything.
        Assert.False(db.IsItemExist(new DBItemInfo { id = id + "x" }));
    }

    [Theory, MemberData(nameof(DbBackend.All), MemberType = typeof(DbBackend))]
    public void Clearing_empties_the_table_and_keeps_the_pictures(string kind)
    {
        using var b = new DbBackend(kind);
        var db = b.NewTable();
        Assert.True(db.DBEmpty());
        Assert.True(db.SaveWork(Level("one"), Png(1)));
        Assert.True(db.SaveWork(Level("it's two"), Png(2)));
        Assert.False(db.DBEmpty());

        // ClearDB drops rows only, so both files must outlive it; ClearAllWork is the call that
        // also deletes paintings.
        Assert.True(db.ClearDB());
        Assert.True(db.DBEmpty());
        Assert.Empty(db.GetAllItem());
        Assert.True(File.Exists(Path.Combine(b.SaveDir, "one.png")));
        Assert.True(File.Exists(Path.Combine(b.SaveDir, "it's two.png")));
    }

    [Theory, MemberData(nameof(DbBackend.All), MemberType = typeof(DbBackend))]
    public void Rows_survive_a_restart(string kind)
    {
        using var b = new DbBackend(kind);
        Assert.True(b.NewTable().SaveWork(Level("kept"), Png(5)));
        // The host object outlives the table, so its connection is closed to make the second table
        // read from disk. For the embedded kind host is null and the call is skipped.
        b.host?.CloseDB();
        var rows = b.NewTable().GetAllItem();
        Assert.Equal("kept", Assert.Single(rows).id);
    }

    public static TheoryData<string, string> BadDatabaseFiles => new()
    {
        { DbBackend.Embedded, "text" },
        { DbBackend.Embedded, "header" },
        { DbBackend.Host, "text" },
        { DbBackend.Host, "header" },
    };

    [Theory, MemberData(nameof(BadDatabaseFiles))]
    public void A_damaged_database_file_is_kept_aside_and_a_fresh_one_used(string kind, string damage)
    {
        using var b = new DbBackend(kind);
        using var log = new LogCapture();
        // "text" lacks the SQLite signature altogether. "header" starts with the valid 16 bytes
        // followed by 4000 bytes of filler (0, 7, 14, ... wrapping at 256), so looking at the
        // signature alone would let it through.
        byte[] bad = damage == "text"
            ? "this is not a database, just a note"u8.ToArray()
            : [.. "SQLite format 3\0"u8.ToArray(), .. Enumerable.Range(0, 4000).Select(i => (byte)(i * 7))];
        File.WriteAllBytes(b.DbFile, bad);

        var db = b.NewTable();
        Assert.True(log.HasError(b.DbFile + " is damaged"));
        // One file set aside, byte for byte the damaged one, means the user's data can still be
        // examined after the fresh database takes its place.
        var aside = Assert.Single(Directory.GetFiles(b.dir.Path, "Color.db.corrupt-*"));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.True(db.SaveWork(Level("after"), Png(9)));
        Assert.Equal("after", Assert.Single(db.GetAllItem()).id);
    }

    /// <summary>
    /// Covers both slash styles, parent steps, and characters that are special in paths or SQL.
    /// "sub/../../x" looks as if it starts inside the folder but resolves one level above it.
    /// </summary>
    public static TheoryData<string> UnsafeIds => new() { "../evil", "a/b", "a\\b", "..", "", "c:d", "x\0y", "q\"uote", "sub/../../x" };

    [Theory, MemberData(nameof(UnsafeIds))]
    public void Ids_that_would_leave_the_saved_work_folder_are_refused(string id)
    {
        using var b = new DbBackend(DbBackend.Embedded);
        using var log = new LogCapture();
        var db = b.NewTable();
        Assert.False(db.SaveWork(Level(id), Png(3)));
        Assert.True(log.HasError("refused level id"));
        Assert.True(db.DBEmpty());
        // Searches from the temp root, not SaveDir, because "../evil" would land beside the folder
        // as evil.png.
        Assert.Empty(Directory.GetFiles(b.dir.Path, "*.png", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_failed_save_keeps_the_previous_painting_and_no_temp_files_stay()
    {
        using var b = new DbBackend(DbBackend.Embedded);
        using var log = new LogCapture();
        var db = b.NewTable();
        Assert.True(db.SaveWork(Level("p"), Png(40)));
        // A second good save makes the painting an overwritten one, so the bytes kept below are
        // those of shade 50.
        Assert.True(db.SaveWork(Level("p"), Png(50)));
        var good = File.ReadAllBytes(Path.Combine(b.SaveDir, "p.png"));
        // Nine bytes are longer than the 8-byte PNG signature, so the content has to be looked at
        // to refuse them.
        Assert.False(db.SaveWork(Level("p"), [1, 2, 3, 4, 5, 6, 7, 8, 9]));
        Assert.True(log.HasError("not PNG data for p"));
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(b.SaveDir, "p.png")));
        Assert.Equal(["p.png"], Directory.GetFiles(b.SaveDir).Select(Path.GetFileName));
        Assert.Single(db.GetAllItem());
    }

    [Fact]
    public void Temp_files_left_by_an_interrupted_save_are_removed_at_start()
    {
        using var b = new DbBackend(DbBackend.Embedded);
        Directory.CreateDirectory(b.SaveDir);
        File.WriteAllBytes(Path.Combine(b.SaveDir, ".p.png.1a2b3c4d.tmp"), [1, 2]);
        File.WriteAllBytes(Path.Combine(b.SaveDir, "p.png"), Png(1));
        // Only the constructor runs, so the sweep cannot depend on a later save. It must tell the
        // temp name from the finished p.png beside it.
        b.NewTable();
        Assert.Equal(["p.png"], Directory.GetFiles(b.SaveDir).Select(Path.GetFileName));
    }

    [Fact]
    public void Statements_sent_to_the_host_carry_values_as_quoted_literals()
    {
        using var b = new DbBackend(DbBackend.Host);
        var db = b.NewTable();
        db.AddItem(new DBItemInfo { id = "o'k" });
        // The quote inside the value is doubled, so o'k becomes 'o''k'. Only the start is compared
        // because later values, such as the time, vary.
        Assert.Contains(b.host!.statements, s => s.StartsWith("INSERT INTO table_color VALUES ('o''k', ''", StringComparison.Ordinal));
    }
}
