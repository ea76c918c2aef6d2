/*
 * Runs real programs through RunCmd and checks which are allowed, how arguments and exit codes
 * pass through, and what happens at the timeout. Each test first writes the list of allowed
 * programs to the settings with Allow, then calls Run, which gives a result or null, or
 * ExecuteProgram, which gives true or false. Failures are expected as these return values plus a
 * logged error, not as exceptions. The tests rely on Unix programs such as sh, echo and pwd, and
 * the check for a living child reads /proc.
 */
using Engine;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.ui;

[Collection(GlobalsCollection.Name)]
public class RunCmdTests : GlobalStateTest
{
    /// <summary>
    /// Stores one program name per line. Each call replaces the whole list, so a program allowed
    /// earlier is no longer listed.
    /// </summary>
    static void Allow(params string[] programs) =>
        SettingsStore.main.SetString(RunCmd.KEY_TOOL_PROGRAMS, string.Join("\n", programs));

    [Fact]
    public void A_program_the_settings_do_not_list_is_refused_and_logged()
    {
        Allow("echo");
        // touch would create this file, so its absence at the end proves that none of the refused
        // calls ran.
        var marker = Path.Combine(tempDir, "ran");
        Assert.Null(RunCmd.main.Run("touch", new[] { marker }, null));
        Assert.False(RunCmd.main.ExecuteProgram("touch", new[] { marker }, null));
        // A listed name does not let a path or a longer name through.
        Assert.Null(RunCmd.main.Run("/usr/bin/touch", new[] { marker }, null));
        Assert.Null(RunCmd.main.Run("echo2", Array.Empty<string>(), null));
        Assert.False(File.Exists(marker));
        Assert.Contains(Errors, e => e.Contains("touch is not a program the tool settings allow"));
    }

    /// <summary>
    /// Each argument holds something a shell would act on: separators, substitutions, repeated
    /// spaces or quotes. It must come back from echo unchanged, with echo's own newline added.
    /// </summary>
    [Theory]
    [InlineData("a; touch PWNED")]
    [InlineData("$(touch PWNED)")]
    [InlineData("`touch PWNED` && echo x | cat > PWNED")]
    [InlineData("two words  with  spaces")]
    [InlineData("中文 \"quoted\" 'single'")]
    public void Arguments_reach_the_program_as_written_and_never_run_as_commands(string arg)
    {
        Allow("echo");
        // The program runs in tempDir, so a command hidden in the argument would leave PWNED where
        // the last check looks.
        var r = RunCmd.main.Run("echo", new[] { arg }, tempDir);
        Assert.NotNull(r);
        Assert.Equal(0, r!.exitCode);
        Assert.Equal(arg + "\n", r.output);
        Assert.False(File.Exists(Path.Combine(tempDir, "PWNED")));
    }

    /// <summary>
    /// ExecuteProgram reports true for exit code 0 and false for others, while Run still returns a
    /// result for a failed program, with its code and error output.
    /// </summary>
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

    // The program starts a child that would outlive it, and writes the child's process id first.
    const string TreeScript = "sleep 30 & echo $! > \"$0\"; wait";

    static bool Alive(int pid)
    {
        var stat = "/proc/" + pid + "/stat";
        if (!File.Exists(stat)) return false;
        // The process can end between the check and the read; the failed read then counts as
        // ended.
        try
        {
            // In "12 (sleep) S 1" the state stands two characters after the bracket. The last
            // bracket is searched for because the name may itself contain one.
            var text = File.ReadAllText(stat);
            // The state follows the name in brackets; a zombie has ended.
            return text[(text.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// Polls for up to 10 s. The shell creates the file before the id is written, so an empty file
    /// fails to parse and is read again.
    /// </summary>
    static int ChildPid(string pidFile)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid)) return pid;
            Thread.Sleep(20);
        }
        throw new TimeoutException("the program never wrote its child's id");
    }

    public enum Way { Execute, Run }

    [Theory]
    [InlineData(Way.Execute)]
    [InlineData(Way.Run)]
    public void A_program_still_running_at_the_timeout_is_ended_with_its_children_and_fails(Way way)
    {
        Allow("sh");
        var pidFile = Path.Combine(tempDir, "child.pid");
        // A separate instance carries the short timeout, leaving RunCmd.main as it is.
        var cmd = new RunCmd { timeoutMs = 1000 };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        if (way == Way.Execute) Assert.False(cmd.ExecuteProgram("sh", new[] { "-c", TreeScript, pidFile }, null));
        else Assert.Null(cmd.Run("sh", new[] { "-c", TreeScript, pidFile }, null));
        // The limit lies below the 30 s of the sleeping child, so a call that waited for the child
        // would fail here.
        Assert.True(watch.ElapsedMilliseconds < 20000, "waited " + watch.ElapsedMilliseconds + " ms");
        int child = ChildPid(pidFile);
        // The child may take a moment to disappear after the call returns, so it gets up to 5 s.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (Alive(child) && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.False(Alive(child), "the program's child " + child + " still runs");
        Assert.Contains(Errors, e => e.Contains("still running after 1000 ms"));
    }

    [Fact]
    public void Output_held_open_by_a_process_the_program_left_behind_is_waited_for_only_up_to_the_timeout()
    {
        Allow("sh");
        var cmd = new RunCmd { timeoutMs = 500 };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // sh exits at once, but the background sleep inherits its output and holds it open for 3
        // s. The limit of 2500 ms below shows that the call gave up before then.
        Assert.Null(cmd.Run("sh", new[] { "-c", "sleep 3 & echo started" }, null));
        Assert.True(watch.ElapsedMilliseconds < 2500, "waited " + watch.ElapsedMilliseconds + " ms");
        Assert.Contains(Errors, e => e.Contains("its output stayed open"));
    }

    [Fact]
    public void Working_folder_is_used_and_a_missing_one_is_an_error()
    {
        Allow("pwd");
        var r = RunCmd.main.Run("pwd", Array.Empty<string>(), tempDir)!;
        // pwd ends its output with a newline, which is trimmed before the comparison.
        Assert.Equal(Path.GetFullPath(tempDir), r.output.Trim());
        Assert.Null(RunCmd.main.Run("pwd", Array.Empty<string>(), Path.Combine(tempDir, "missing")));
        Assert.Contains(Errors, e => e.Contains("does not exist"));
    }

    [Fact]
    public void A_listed_program_that_is_not_installed_fails_without_throwing()
    {
        // The name is listed so that the call passes the settings check and fails at starting the
        // program.
        Allow("no-such-program-cb");
        Assert.False(RunCmd.main.ExecuteProgram("no-such-program-cb", Array.Empty<string>(), null));
        Assert.Null(RunCmd.main.Run("no-such-program-cb", Array.Empty<string>(), null));
        Assert.Contains(Errors, e => e.Contains("cannot start no-such-program-cb"));
    }
}
