/*
 * Covers ClearAllWork and PaintingPathOf, which together decide what file a database row may lead
 * to. Stored paths are treated as data that may have been altered, so the tests plant rows that
 * point outside SaveDir and check that nothing there is deleted or returned.
 */
using Game.colouring;
using Game.db;
using Game.Tests.Support;

namespace Game.Tests.Db;

/// <summary>Clearing the saved paintings, and which files a saved row may name.</summary>
public class SavedWorkClearTests
{
    static readonly byte[] Png = CatalogueFixture.Png(4, 4, (1, 2, 3));

    [Theory, MemberData(nameof(DbBackend.All), MemberType = typeof(DbBackend))]
    public void Clearing_removes_every_row_and_its_painting_and_nothing_outside_the_paintings_folder(string kind)
    {
        using var b = new DbBackend(kind);
        var db = b.NewTable();
        Assert.True(db.SaveWork(new ColorItemInfo { id = "a" }, Png));
        Assert.True(db.SaveWork(new ColorItemInfo { id = "b" }, Png));
        // A row whose stored path leads out of the folder (a damaged or edited database).
        var outside = Path.Combine(b.dir.Path, "keep.png");
        File.WriteAllBytes(outside, Png);
        db.AddItem(new DBItemInfo { id = "x", filesave = outside });
        // Begins with SaveDir but resolves to the same outside file, so comparing the text of the
        // path's start would not be enough.
        db.AddItem(new DBItemInfo { id = "../y", filesave = Path.Combine(b.SaveDir, "..", "keep.png") });
        var unrelated = Path.Combine(b.SaveDir, "not-saved.png");
        File.WriteAllBytes(unrelated, Png);

        Assert.True(db.ClearAllWork());
        Assert.True(db.DBEmpty());
        Assert.False(File.Exists(Path.Combine(b.SaveDir, "a.png")));
        Assert.False(File.Exists(Path.Combine(b.SaveDir, "b.png")));
        Assert.True(File.Exists(outside));
        // Only the rows' paintings go.
        Assert.True(File.Exists(unrelated));
    }

    /// <summary>
    /// The file named after the id wins over the stored path. With no gone.png, the stored path is
    /// used, but only directly in the folder: old-a.png is accepted, sub/a.png is not.
    /// </summary>
    [Theory]
    [InlineData("a", null, "a.png")]
    [InlineData("a", "{dir}/old-a.png", "a.png")]
    [InlineData("gone", "{dir}/old-a.png", "old-a.png")]
    [InlineData("gone", "{out}/keep.png", null)]
    [InlineData("gone", "{dir}/../keep.png", null)]
    [InlineData("gone", "{dir}/sub/a.png", null)]
    [InlineData("../keep", null, null)]
    public void A_saved_row_names_a_painting_only_inside_the_paintings_folder(string id, string? stored, string? expected)
    {
        using var b = new DbBackend(DbBackend.Embedded);
        var db = b.NewTable();
        Directory.CreateDirectory(Path.Combine(b.SaveDir, "sub"));
        // Each file the cases point at exists, keep.png included, so a null result comes from its
        // location and not from a missing file.
        foreach (var f in new[] { Path.Combine(b.SaveDir, "a.png"), Path.Combine(b.SaveDir, "old-a.png"), Path.Combine(b.SaveDir, "sub", "a.png"), Path.Combine(b.dir.Path, "keep.png") })
            File.WriteAllBytes(f, Png);
        var row = new DBItemInfo { id = id, filesave = stored?.Replace("{dir}", b.SaveDir).Replace("{out}", b.dir.Path) };
        var found = db.PaintingPathOf(row);
        Assert.Equal(expected == null ? null : Path.Combine(b.SaveDir, expected), found);
    }
}
