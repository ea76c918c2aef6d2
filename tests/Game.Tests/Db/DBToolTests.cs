/*
 * Tests the statement layer under DBColor, DBToolBase, mostly once per back-end so that both give
 * the same answers. Open prepares a tool with a short list of permitted names, and each test then
 * creates t_items, runs statements and closes the tool. Failure is reported by a null or false
 * result, with some cases also checked in the log, not by an exception. Queries return a cursor
 * that MoveToFirst and MoveToNext step through.
 */
using Game.db;
using Game.Tests.Support;

namespace Game.Tests.Db;

public class DBToolTests
{
    static readonly string[] Cols = ["id", "pic", "filesave"];
    static readonly string[] Types = ["text", "text", "text"];

    /// <summary>
    /// Names outside this list are refused by the tool, so a test that needs another table or
    /// column has to add it here.
    /// </summary>
    static DBToolBase Open(DbBackend b)
    {
        var tool = b.NewTool();
        tool.AllowNames("t_items", "id", "pic", "filesave");
        tool.OpenDB(b.OpenPath);
        return tool;
    }

    static int CountRows(DBToolBase tool, string table)
    {
        var info = tool.ReadFullTable(table);
        // The cursor starts before the first row, so one row gives true, then false, and a count
        // of 1. Calling MoveToFirst beforehand would lose a row.
        int n = 0;
        while (tool.MoveToNext(info)) n++;
        tool.Release(info);
        return n;
    }

    [Theory, MemberData(nameof(DbBackend.All), MemberType = typeof(DbBackend))]
    public void Table_check_is_false_on_a_new_file_and_true_after_CreateTable(string kind)
    {
        using var b = new DbBackend(kind);
        var tool = Open(b);
        Assert.False(tool.IsExitTable("t_items"));
        Assert.NotNull(tool.CreateTable("t_items", Cols, Types));
        Assert.True(tool.IsExitTable("t_items"));
        tool.CloseDB();
    }

    [Theory, MemberData(nameof(DbBackend.All), MemberType = typeof(DbBackend))]
    public void CreateTable_with_mismatched_lists_does_nothing(string kind)
    {
        using var b = new DbBackend(kind);
        var tool = Open(b);
        // Three columns against two types: the null result must also mean that no table was made.
        Assert.Null(tool.CreateTable("t_items", Cols, ["text", "text"]));
        Assert.False(tool.IsExitTable("t_items"));
        tool.CloseDB();
    }

    [Theory, MemberData(nameof(DbBackend.All), MemberType = typeof(DbBackend))]
    public void Insert_with_fewer_values_than_columns_fails_and_leaves_the_table_unchanged(string kind)
    {
        using var b = new DbBackend(kind);
        using var log = new LogCapture();
        var tool = Open(b);
        tool.CreateTable("t_items", Cols, Types);
        Assert.NotNull(tool.InsertInto("t_items", "a", "b", "c"));
        Assert.Null(tool.InsertInto("t_items", "x", "y"));
        Assert.Equal(1, CountRows(tool, "t_items"));
        Assert.True(log.HasError("INSERT INTO t_items"));
        tool.CloseDB();
    }

    [Theory, MemberData(nameof(DbBackend.All), MemberType = typeof(DbBackend))]
    public void A_query_without_rows_has_no_first_row(string kind)
    {
        using var b = new DbBackend(kind);
        var tool = Open(b);
        tool.CreateTable("t_items", Cols, Types);
        var info = tool.SelectWhere("t_items", ["id"], ["id"], ["="], ["none"]);
        Assert.NotNull(info);
        // A query without matches still returns a cursor, so callers have to test MoveToFirst and
        // not only for null.
        Assert.False(tool.MoveToFirst(info));
        tool.CloseDB();
    }

    public static TheoryData<string, string, string[]> RefusedNames => new()
    {
        { "table with a statement", "t_items; DROP TABLE t_items", ["id"] },
        { "table not allowed", "sqlite_master", ["id"] },
        { "column with a space", "t_items", ["id text, x"] },
        { "column not allowed", "t_items", ["other"] },
    };

    [Theory, MemberData(nameof(RefusedNames))]
    public void Names_that_are_not_allowed_are_refused(string because, string table, string[] cols)
    {
        using var b = new DbBackend(DbBackend.Embedded);
        using var log = new LogCapture();
        var tool = Open(b);
        tool.CreateTable("t_items", Cols, Types);
        // The type list is made as long as the column list, so the refusal can only come from the
        // names.
        Assert.Null(tool.CreateTable(table, cols, Enumerable.Repeat("text", cols.Length).ToArray()));
        Assert.True(log.HasError("not allowed"), because);
        // Skipped for t_items: three values fit that table, so the insert would succeed and break
        // the zero count below.
        if (table != "t_items") Assert.Null(tool.InsertInto(table, "a", "b", "c"));
        Assert.True(tool.IsExitTable("t_items"));
        Assert.Equal(0, CountRows(tool, "t_items"));
        tool.CloseDB();
    }

    [Theory, MemberData(nameof(DbBackend.All), MemberType = typeof(DbBackend))]
    public void Update_select_and_delete_carry_values_apart_from_the_statement(string kind)
    {
        using var b = new DbBackend(kind);
        var tool = Open(b);
        tool.CreateTable("t_items", Cols, Types);
        // Holds a quote, a complete second statement, a comment mark and SQLite's parameter
        // marker. It serves as stored value and as search key, so it must survive both uses.
        const string nasty = "o'neil'; DELETE FROM t_items; --?";
        tool.InsertInto("t_items", nasty, "p1", "f1");
        tool.InsertInto("t_items", "plain", "p2", "f2");

        Assert.NotNull(tool.UpdateInto("t_items", ["pic"], ["it's ? new"], "id", nasty));
        var sel = tool.SelectWhere("t_items", ["id", "pic"], ["id"], ["="], [nasty]);
        Assert.True(tool.MoveToFirst(sel));
        Assert.Equal(nasty, tool.GetString(sel, "id"));
        Assert.Equal("it's ? new", tool.GetString(sel, "pic"));
        // MoveToFirst has already taken the only match, so a further row would mean the condition
        // matched too much.
        Assert.False(tool.MoveToNext(sel));

        Assert.NotNull(tool.Delete("t_items", ["id"], [nasty]));
        // Only "plain" remains. A count of 0 would mean the delete reached too far, 2 that the key
        // did not match.
        Assert.Equal(1, CountRows(tool, "t_items"));
        tool.CloseDB();
    }
}
