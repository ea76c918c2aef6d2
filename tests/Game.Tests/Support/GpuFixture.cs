using System.Collections.Concurrent;
using Engine;

namespace Game.Tests.Support;

/// <summary>
/// One hidden window on one dedicated thread serves every GPU test: GL calls only work on the thread
/// that owns the context, and one window per test crashes the test host.
/// Use through <c>[Collection(GpuCollection.Name)]</c> and run GL work inside <see cref="Run{T}"/>.
/// </summary>
public sealed class GpuFixture : IDisposable
{
    readonly BlockingCollection<Action> work = new();
    readonly Thread thread;
    GameWindow? window;
    string? failure;
    readonly ManualResetEventSlim ready = new();

    public GpuFixture()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "gpu-tests" };
        thread.Start();
        ready.Wait();
    }

    void Loop()
    {
        try
        {
            window = GameWindow.Open(640, 480, "tests", hidden: true, resizable: false);
            if (window == null) failure = "no window (is the test run under xvfb-run?)";
        }
        catch (Exception e) { failure = e.ToString(); }
        ready.Set();
        foreach (var a in work.GetConsumingEnumerable()) a();
        window?.Dispose();
    }

    public GameWindow Window => window ?? throw new InvalidOperationException(failure);

    /// <summary>Runs <paramref name="f"/> on the GL thread and returns its result (exceptions are rethrown here).</summary>
    public T Run<T>(Func<T> f)
    {
        if (window == null) throw new InvalidOperationException("GPU unavailable: " + failure);
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { result = f(); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        return result;
    }

    public void Run(Action a) => Run(() => { a(); return 0; });

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
    }
}

// GPU tests also swap global folders and settings, so they run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GpuCollection : ICollectionFixture<GpuFixture>
{
    public const string Name = "gpu";
}
