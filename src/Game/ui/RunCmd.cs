using System.Diagnostics;
using System.Text;
using Engine;

namespace Game.ui;

/// <summary>What a finished command printed and how it ended.</summary>
public sealed record RunCmdResult(int exitCode, string output, string error);

/// <summary>
/// Starts external programs for the desktop tool edition. Only a program listed in the tool's settings
/// ("KEY_TOOL_PROGRAMS", one name or path per line) may run, and arguments go to it as a list: there is
/// never a shell in between, so an argument cannot turn into another command.
/// </summary>
public sealed class RunCmd
{
    public const string KEY_TOOL_PROGRAMS = "KEY_TOOL_PROGRAMS";
    public const int TIMEOUT_MS = 100000;

    public static RunCmd main { get; } = new();

    /// <summary>Waits this long in <see cref="ExecuteProgram"/>; tests shorten it.</summary>
    public int timeoutMs { get; set; } = TIMEOUT_MS;

    /// <summary>The programs the settings allow, as written there.</summary>
    public static IReadOnlyList<string> AllowedPrograms()
    {
        var s = SettingsStore.main.GetString(KEY_TOOL_PROGRAMS, "");
        return s.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The program to start for <paramref name="exe"/>, or null when the settings do not list it.</summary>
    public static string? Resolve(string exe)
    {
        if (string.IsNullOrWhiteSpace(exe)) return null;
        foreach (var allowed in AllowedPrograms())
        {
            if (allowed == exe) return exe;
        }
        return null;
    }

    /// <summary>Starts the program with no window and waits up to the timeout: true only when it ends with 0; false
    /// when it cannot start, ends with another code, or is still running at the timeout (then it is ended, with
    /// every process it started).</summary>
    public bool ExecuteProgram(string exeFilename, IEnumerable<string> args, string? workDir)
    {
        var psi = Start(exeFilename, args, workDir, redirect: false);
        if (psi == null) return false;
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return false;
            if (!p.WaitForExit(timeoutMs))
            {
                EndTree(p, exeFilename);
                return false;
            }
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("RunCmd: cannot start " + exeFilename + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Runs the program to its end (at most the timeout) with its input, output and error redirected in UTF-8,
    /// and returns what it printed; null when it is not allowed, cannot start, or is still running at the timeout
    /// (then it is ended, with every process it started).</summary>
    public RunCmdResult? Run(string cmd, IEnumerable<string> args, string? workdir)
    {
        var psi = Start(cmd, args, workdir, redirect: true);
        if (psi == null) return null;
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return null;
            p.StandardInput.Close();
            // Both streams are read at once so a full pipe cannot stall the program.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs))
            {
                EndTree(p, cmd);
                return null;
            }
            // A process the program left behind may still hold the pipes open: read them within the same limit.
            if (!Task.WaitAll([err, output], timeoutMs))
            {
                Log.Error("RunCmd: " + cmd + " ended but its output stayed open for " + timeoutMs + " ms");
                return null;
            }
            return new RunCmdResult(p.ExitCode, output.Result, err.Result);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("RunCmd: cannot start " + cmd + ": " + e.Message);
            return null;
        }
    }

    void EndTree(Process p, string name)
    {
        Log.Error("RunCmd: " + name + " still running after " + timeoutMs + " ms; ending it");
        try
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or AggregateException)
        {
            Log.Error("RunCmd: cannot end " + name + ": " + e.Message);
        }
    }

    static ProcessStartInfo? Start(string exe, IEnumerable<string> args, string? workDir, bool redirect)
    {
        var program = Resolve(exe);
        if (program == null)
        {
            Log.Error("RunCmd: " + exe + " is not a program the tool settings allow (" + KEY_TOOL_PROGRAMS + ")");
            return null;
        }
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!string.IsNullOrEmpty(workDir))
        {
            if (!Directory.Exists(workDir))
            {
                Log.Error("RunCmd: working folder " + workDir + " does not exist");
                return null;
            }
            psi.WorkingDirectory = workDir;
        }
        if (redirect)
        {
            psi.RedirectStandardInput = true;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.StandardOutputEncoding = Encoding.UTF8;
            psi.StandardErrorEncoding = Encoding.UTF8;
            psi.StandardInputEncoding = new UTF8Encoding(false);
        }
        return psi;
    }
}
