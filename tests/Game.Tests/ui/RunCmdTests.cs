using Engine;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.ui;

[Collection(GlobalsCollection.Name)]
public class RunCmdTests : GlobalStateTest
{
    static void Allow(params string[] programs) =>
        SettingsStore.main.SetString(RunCmd.KEY_TOOL_PROGRAMS, string.Join("\n", programs));

    [Fact]
    public void A_program_the_settings_do_not_list_is_refused_and_logged()
    {
        Allow("echo");
        var marker = Path.Combine(tempDir, "ran");
        Assert.Null(RunCmd.main.Run("touch", new[] { marker }, null));
        Assert.False(RunCmd.main.ExecuteProgram("touch", new[] { marker }, null));
        // A listed name does not let a path or a longer name through.
        Assert.Null(RunCmd.main.Run("/usr/bin/touch", new[] { marker }, null));
        Assert.Null(RunCmd.main.Run("echo2", Array.Empty<string>(), null));
        Assert.False(File.Exists(marker));
        Assert.Contains(Errors, e => e.Contains("touch is not a program the tool settings allow"));
    }

    [Theory]
    [InlineData("a; touch PWNED")]
    [InlineData("$(touch PWNED)")]
    [InlineData("`touch PWNED` && echo x | cat > PWNED")]
    [InlineData("two words  with  spaces")]
    [InlineData("中文 \"quoted\" 'single'")]
    public void Arguments_reach_the_program_as_written_and_never_run_as_commands(string arg)
    {
        Allow("echo");
        var r = RunCmd.main.Run("echo", new[] { arg }, tempDir);
        Assert.NotNull(r);
        Assert.Equal(0, r!.exitCode);
        Assert.Equal(arg + "\n", r.output);
        Assert.False(File.Exists(Path.Combine(tempDir, "PWNED")));
    }

    [Theory]
    [InlineData("exit 0", true, 0)]
    [InlineData("exit 3", false, 3)]
    [InlineData("echo oops >&2; exit 1", false, 1)]
    public void Exit_codes_decide_the_result(string script, bool ok, int code)
    {
        Allow("sh");
        Assert.Equal(ok, RunCmd.main.ExecuteProgram("sh", new[] { "-c", script }, null));
        var r = RunCmd.main.Run("sh", new[] { "-c", script }, null)!;
        Assert.Equal(code, r.exitCode);
        if (code == 1) Assert.Equal("oops\n", r.error);
    }

    [Fact]
    public void A_program_still_running_after_the_wait_counts_as_started()
    {
        Allow("sleep");
        var cmd = new RunCmd { timeoutMs = 100 };
        Assert.True(cmd.ExecuteProgram("sleep", new[] { "3" }, null));
    }

    [Fact]
    public void Working_folder_is_used_and_a_missing_one_is_an_error()
    {
        Allow("pwd");
        var r = RunCmd.main.Run("pwd", Array.Empty<string>(), tempDir)!;
        Assert.Equal(Path.GetFullPath(tempDir), r.output.Trim());
        Assert.Null(RunCmd.main.Run("pwd", Array.Empty<string>(), Path.Combine(tempDir, "missing")));
        Assert.Contains(Errors, e => e.Contains("does not exist"));
    }

    [Fact]
    public void A_listed_program_that_is_not_installed_fails_without_throwing()
    {
        Allow("no-such-program-cb");
        Assert.False(RunCmd.main.ExecuteProgram("no-such-program-cb", Array.Empty<string>(), null));
        Assert.Null(RunCmd.main.Run("no-such-program-cb", Array.Empty<string>(), null));
        Assert.Contains(Errors, e => e.Contains("cannot start no-such-program-cb"));
    }
}
