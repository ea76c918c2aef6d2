/*
 * Tests the settings store against real files in a temporary folder. A restart is played by
 * opening a second SettingsStore on the same path, which sees just what the first one wrote to
 * disk. The tests cover typed values, damaged files that are set aside under a ".corrupt-" name,
 * file permissions, values that don't fit their reader and a folder that can't be written. Those
 * about logging listen to the process-wide Log.Line and must unsubscribe when done.
 */
using Engine;

namespace Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// A random folder for each test case keeps cases apart when they run side by side. Its last
    /// eight characters also serve as a tag to pick out a test's own log lines.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-settings-" + Guid.NewGuid().ToString("N")[..8]);
    string FilePath => Path.Combine(dir, SettingsStore.FileName);

    public SettingsStoreTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// There is no call to save: each Set and the DeleteKey must reach the disk by themselves for
    /// the next store to see them. The "quote" value holds a quotation mark, a comma, a line break
    /// and a non-ASCII character to test escaping.
    /// </summary>
    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var s = new SettingsStore(FilePath);
        s.SetInt("KEY_ENABLE_PLAYSOUND", 1);
        s.SetFloat("f", 0.25f);
        s.SetString("KEY_STR_COLOR_FILL", "12,34,56");
        s.SetString("quote", "a\"b,\n\u4e2d");
        var t = new SettingsStore(FilePath);
        Assert.Equal(1, t.GetInt("KEY_ENABLE_PLAYSOUND"));
        Assert.Equal(0.25f, t.GetFloat("f"));
        Assert.Equal("12,34,56", t.GetString("KEY_STR_COLOR_FILL"));
        Assert.Equal("a\"b,\n\u4e2d", t.GetString("quote"));
        // A key read as another type gives the default, as a missing key does.
        Assert.Equal(7, t.GetInt("KEY_STR_COLOR_FILL", 7));
        Assert.Equal("d", t.GetString("missing", "d"));
        t.DeleteKey("f");
        Assert.False(new SettingsStore(FilePath).HasKey("f"));
    }

    /// <summary>
    /// Covers broken syntax, a root or entry of the wrong kind, duplicate names, an unknown or
    /// missing type and values that don't match their type. One bad entry is enough for the whole
    /// file to be set aside.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":\"text\"}}")]
    [InlineData("")]
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":1},\"a\":{\"t\":\"i\",\"v\":2}}")]
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":1,\"v\":2}}")]
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":1}")]
    [InlineData("null")]
    [InlineData("{\"a\":5}")]
    [InlineData("{\"a\":{\"t\":\"x\",\"v\":1}}")]
    [InlineData("{\"a\":{\"t\":\"i\"}}")]
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":1.5}}")]
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":1e30}}")]
    [InlineData("{\"a\":{\"t\":\"f\",\"v\":\"0.5\"}}")]
    [InlineData("{\"a\":{\"t\":\"s\",\"v\":7}}")]
    [InlineData("{\"a\":{\"t\":1,\"v\":7}}")]
    public void A_corrupt_file_gives_defaults_a_logged_error_and_is_kept_aside(string content)
    {
        File.WriteAllText(FilePath, content);
        var errors = new List<string>();
        // Other tests may log at the same time from their own threads, so lines are filtered by
        // this test's folder and the list is locked.
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error && m.Contains(dir)) lock (errors) errors.Add(m); }
        Log.Line += OnLog;
        try
        {
            var s = new SettingsStore(FilePath);
            Assert.Equal(5, s.GetInt("a", 5));
            s.SetInt("b", 2);
            // Setting a value after the failure writes a fresh, readable file. Had this second
            // read failed too, there would be more than the single error expected below.
            Assert.Equal(2, new SettingsStore(FilePath).GetInt("b"));
        }
        finally { Log.Line -= OnLog; }
        Assert.Single(errors);
        var aside = Assert.Single(Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// Compares bytes, so passing the content through a text decoder on the way would fail. Nothing
    /// is set afterwards, so no file may exist at the usual path.
    /// </summary>
    [Fact]
    public void Binary_garbage_is_kept_aside_byte_for_byte()
    {
        byte[] garbage = [0x00, 0xFF, 0xFE, 0x7B, 0x22, 0xC3, 0x28, 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A];
        File.WriteAllBytes(FilePath, garbage);
        var s = new SettingsStore(FilePath);
        Assert.False(s.HasKey("a"));
        var aside = Assert.Single(Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_second_bad_file_in_the_same_second_does_not_replace_the_first_one_kept_aside()
    {
        File.WriteAllText(FilePath, "{ first");
        _ = new SettingsStore(FilePath);
        File.WriteAllText(FilePath, "{ second");
        _ = new SettingsStore(FilePath);
        // Sorted because GetFiles promises no order.
        var kept = Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["{ first", "{ second"], kept);
    }

    [Fact]
    public void The_file_is_readable_by_its_owner_only_also_one_left_open_by_an_earlier_build()
    {
        // Unix file modes don't exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var s = new SettingsStore(FilePath);
        s.SetString("KEY_TTS_CLIENT_SECRET", "s3cret");
        Assert.Equal(ownerOnly, File.GetUnixFileMode(FilePath));

        // An earlier build wrote it for everyone to read: reading narrows it, saving keeps it narrow.
        File.SetUnixFileMode(FilePath, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var t = new SettingsStore(FilePath);
        Assert.Equal("s3cret", t.GetString("KEY_TTS_CLIENT_SECRET"));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(FilePath));
        t.SetInt("k", 1);
        Assert.Equal(ownerOnly, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void A_value_its_reader_cannot_use_gives_the_default_and_is_logged_once()
    {
        // Key names of this test only: other tests log errors from their threads meanwhile.
        string big = "big-" + dir[^8..], text = "text-" + dir[^8..], huge = "huge-" + dir[^8..];
        // Three well-formed entries that their readers can't use: 4294967297 is 2 to the power 32
        // plus 1, too big for an int; "3" is stored as a string, not a number; and 1e300 is beyond
        // the float range.
        File.WriteAllText(FilePath, "{\"" + big + "\":{\"t\":\"i\",\"v\":4294967297},\"" + text + "\":{\"t\":\"s\",\"v\":\"3\"},\""
                                    + huge + "\":{\"t\":\"f\",\"v\":1e300}}");
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error && m.Contains(dir[^8..])) lock (errors) errors.Add(m); }
        Log.Line += OnLog;
        try
        {
            var s = new SettingsStore(FilePath);
            // An int beyond the int range is no int (it used to wrap around to 1).
            Assert.Equal(-1, s.GetInt(big, -1));
            Assert.Equal(-1, s.GetInt(text, -1));
            // The same read again gives the default again but must add no second log line.
            Assert.Equal(-1, s.GetInt(text, -1));
            Assert.Equal(0.5f, s.GetFloat(huge, 0.5f));
            Assert.Equal(-1, s.GetInt("missing-" + dir[^8..], -1));
            Assert.Equal("3", s.GetString(text));
        }
        finally { Log.Line -= OnLog; }
        lock (errors)
        {
            // One error for each of the three bad keys; a missing key is an ordinary case and logs
            // nothing.
            Assert.Equal(3, errors.Count);
            Assert.Single(errors, e => e.Contains(text, StringComparison.Ordinal));
            Assert.DoesNotContain(errors, e => e.Contains("missing", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// JSON has no way to write NaN or infinity. The refused call leaves the old 0.25 in place, and
    /// the SetInt after it causes one more save, which must still give a readable file.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_float_that_JSON_cannot_hold_is_refused_and_the_file_stays_readable(float bad)
    {
        var s = new SettingsStore(FilePath);
        s.SetFloat("f", 0.25f);
        s.SetFloat("f", bad);
        s.SetInt("i", 2);
        var t = new SettingsStore(FilePath);
        Assert.Equal(0.25f, t.GetFloat("f"));
        Assert.Equal(2, t.GetInt("i"));
    }

    /// <summary>
    /// Every SetInt saves, so a temporary file left behind by any of the 50 saves would show up in
    /// the folder listing.
    /// </summary>
    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_files()
    {
        var s = new SettingsStore(FilePath);
        for (int i = 0; i < 50; i++) s.SetInt("k" + i, i);
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
        Assert.Equal(49, new SettingsStore(FilePath).GetInt("k49"));
    }

    /// <summary>
    /// Neither the constructor nor SetInt may throw here; the value can still be read from the same
    /// store, though it reached no file.
    /// </summary>
    [Fact]
    public void An_unwritable_folder_logs_and_keeps_values_in_memory()
    {
        // A file where the folder should be: no user, root included, can write under it.
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "x");
        var s = new SettingsStore(Path.Combine(blocker, SettingsStore.FileName));
        s.SetInt("k", 3);
        Assert.Equal(3, s.GetInt("k"));
    }
}
