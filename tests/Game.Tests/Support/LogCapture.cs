using Engine;

namespace Game.Tests.Support;

/// <summary>Collects log lines while alive. Other tests log too, so look for text only this test produces.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel level, string msg)> lines = new();

    public LogCapture() { Log.Line += OnLine; }

    void OnLine(LogLevel level, string msg) { lock (lines) lines.Add((level, msg)); }

    public bool HasError(string contains)
    {
        lock (lines) return lines.Any(l => l.level == LogLevel.Error && l.msg.Contains(contains, StringComparison.Ordinal));
    }

    public bool Has(string contains)
    {
        lock (lines) return lines.Any(l => l.msg.Contains(contains, StringComparison.Ordinal));
    }

    public int Count(string contains)
    {
        lock (lines) return lines.Count(l => l.msg.Contains(contains, StringComparison.Ordinal));
    }

    /// <summary>Every line that contains <paramref name="contains"/>.</summary>
    public List<string> Lines(string contains)
    {
        lock (lines) return lines.Where(l => l.msg.Contains(contains, StringComparison.Ordinal)).Select(l => l.msg).ToList();
    }

    public void Dispose() { Log.Line -= OnLine; }
}
