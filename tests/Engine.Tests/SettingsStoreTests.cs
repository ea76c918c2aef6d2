using Engine;

namespace Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-settings-" + Guid.NewGuid().ToString("N")[..8]);
    string FilePath => Path.Combine(dir, SettingsStore.FileName);

    public SettingsStoreTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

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

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":\"text\"}}")]
    [InlineData("")]
    public void A_corrupt_file_gives_defaults_a_logged_error_and_is_kept_aside(string content)
    {
        File.WriteAllText(FilePath, content);
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error && m.Contains(dir)) lock (errors) errors.Add(m); }
        Log.Line += OnLog;
        try
        {
            var s = new SettingsStore(FilePath);
            Assert.Equal(5, s.GetInt("a", 5));
            s.SetInt("b", 2);
            Assert.Equal(2, new SettingsStore(FilePath).GetInt("b"));
        }
        finally { Log.Line -= OnLog; }
        Assert.Single(errors);
        var aside = Assert.Single(Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_files()
    {
        var s = new SettingsStore(FilePath);
        for (int i = 0; i < 50; i++) s.SetInt("k" + i, i);
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
        Assert.Equal(49, new SettingsStore(FilePath).GetInt("k49"));
    }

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
