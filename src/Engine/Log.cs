using Serilog;
using Serilog.Core;
using Serilog.Events;

namespace Engine;

/// <summary>Plain debug lines to the console and, once a data folder is known, to a log file there.</summary>
public static class Log
{
    static Logger logger = ToConsole().CreateLogger();

    static LoggerConfiguration ToConsole() => new LoggerConfiguration()
        .MinimumLevel.Debug()
        .WriteTo.Console(outputTemplate: "{Level:u3} {Message:lj}{NewLine}", standardErrorFromLevel: LogEventLevel.Error);

    /// <summary>Extra listeners (tests read the lines the game writes).</summary>
    public static event Action<LogLevel, string>? Line;

    public static bool ConsoleEnabled { get; set; } = true;
    /// <summary>Lines below this level skip the console and file (listeners still get them).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public static void UseFile(string path)
    {
        var old = logger;
        logger = ToConsole()
            .WriteTo.File(path, outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u3} {Message:lj}{NewLine}",
                fileSizeLimitBytes: 4 * 1024 * 1024, rollOnFileSizeLimit: true, retainedFileCountLimit: 3)
            .CreateLogger();
        old.Dispose();
    }

    /// <summary>Whether a line of this level goes anywhere: callers on paths that must not allocate ask before they
    /// build the text.</summary>
    public static bool IsEnabled(LogLevel level) => (ConsoleEnabled && level >= MinimumLevel) || Line != null;

    public static void Debug(string msg) => Write(LogLevel.Debug, msg);
    public static void Info(string msg) => Write(LogLevel.Info, msg);
    public static void Warn(string msg) => Write(LogLevel.Warn, msg);
    public static void Error(string msg) => Write(LogLevel.Error, msg);

    static void Write(LogLevel level, string msg)
    {
        if (ConsoleEnabled && level >= MinimumLevel)
        {
            var l = level switch
            {
                LogLevel.Debug => LogEventLevel.Debug,
                LogLevel.Info => LogEventLevel.Information,
                LogLevel.Warn => LogEventLevel.Warning,
                _ => LogEventLevel.Error,
            };
            // Messages are literal text, never templates.
            logger.Write(l, "{Msg:l}", msg);
        }
        Line?.Invoke(level, msg);
    }
}

public enum LogLevel { Debug, Info, Warn, Error }
