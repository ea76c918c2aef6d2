/*
 * Checks which back-end DBColor.main ends up with and where its files land. With DBToolSystem.host
 * left unset it is the embedded tool on Color.db in the data folder; with a host assigned before
 * main is read, the host's root holds the database while paintings still go to the data folder.
 * Both tests save one painting and read the row back. They work on static state, hence the globals
 * collection and the GlobalState held for the length of a test.
 */
using Game.catalogue;
using Game.colouring;
using Game.db;
using Game.Tests.Support;

namespace Game.Tests.Db;

[Collection(GlobalsCollection.Name)]
public sealed class DBColorMainTests : IDisposable
{
    readonly GlobalState g = new();

    public void Dispose()
    {
        // The host is static, and the test's own using has disposed it by now, so leaving it set
        // would hand a dead host to later code.
        DBToolSystem.host = null;
        g.Dispose();
    }

    static byte[] Png()
    {
        using var t = Engine.Gfx.Texture.FromRgba(2, 2, new byte[16], Engine.Gfx.TextureFormat.RGBA32);
        return t.EncodeToPNG();
    }

    [Fact]
    public void Without_a_host_the_database_and_the_paintings_live_in_the_data_folder()
    {
        using var log = new LogCapture();
        var db = DBColor.main;
        var file = Path.Combine(g.DataDir, "Color.db");
        Assert.IsType<DBToolSqliteKit>(db.dbTool);
        Assert.True(log.Has("appDBPath=" + file));
        Assert.True(File.Exists(file));
        Assert.Equal(Path.Combine(g.DataDir, "color"), DBColor.strSaveColorDir);

        // The catalogue's saved-work path is where a save lands.
        var info = new ColorItemInfo { id = "lvl" };
        // Asked for before the save, so the stored path is compared with the catalogue's own
        // answer.
        var expected = GameLevelParse.GetFileSave(info);
        Assert.True(db.SaveWork(info, Png()));
        Assert.Equal(expected, Assert.Single(db.GetAllItem()).filesave);
        Assert.True(File.Exists(expected));
    }

    [Fact]
    public void With_a_host_the_bare_file_name_goes_to_the_host_and_stays_open()
    {
        using var host = new SqliteDbHost(g.Root);
        DBToolSystem.host = host;
        var db = DBColor.main;
        Assert.IsType<DBToolSystem>(db.dbTool);
        Assert.True(File.Exists(Path.Combine(g.Root, "Color.db")));
        Assert.False(File.Exists(Path.Combine(g.DataDir, "Color.db")));
        Assert.True(db.SaveWork(new ColorItemInfo { id = "h" }, Png()));
        Assert.Equal("h", Assert.Single(db.GetAllItem()).id);
        Assert.True(File.Exists(Path.Combine(g.DataDir, "color", "h.png")));
    }
}
