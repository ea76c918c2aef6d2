using System.Diagnostics;

namespace Game.Tests.Support;

/// <summary>Runs the built game as a child process in <c>dir</c> with a script, as a player's machine would.</summary>
public static class GameProcess
{
    public static (int code, string output) Run(string dir, string script, params string[] args) =>
        RunWithEnvironment(dir, script, new Dictionary<string, string>(), args);

    /// <summary>As <see cref="Run"/>, with these environment variables set for the game (a desktop language, say).</summary>
    public static (int code, string output) RunWithEnvironment(string dir, string script, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        var scriptPath = Path.Combine(dir, "script.txt");
        File.WriteAllText(scriptPath, script);
        var all = new[] { Path.Combine(AppContext.BaseDirectory, "ColouringBook.dll"), "--data-dir", Path.Combine(dir, "data"),
            "--script", scriptPath }.Concat(args).ToArray();
        return Start(dir, all, env);
    }

    /// <summary>Runs the game in <c>dir</c> with its data in <c>dir/data</c> and these arguments only (no script).</summary>
    public static (int code, string output) RunArgs(string dir, params string[] args) =>
        Start(dir, new[] { Path.Combine(AppContext.BaseDirectory, "ColouringBook.dll"), "--data-dir", Path.Combine(dir, "data") }.Concat(args).ToArray(),
            new Dictionary<string, string>());

    static (int code, string output) Start(string dir, string[] args, IReadOnlyDictionary<string, string> env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
