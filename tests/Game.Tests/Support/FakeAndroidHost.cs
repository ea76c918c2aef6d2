using Game.app;
using Tarvik;

namespace Game.Tests.Support;

/// <summary>
/// Stands in for the Java side of an Android device: records every static call, answers from a table
/// (null when nothing is set), and sends host messages back through the router.
/// </summary>
public sealed class FakeAndroidHost : IJavaHost
{
    public sealed record Call(string className, string method, object?[] args);

    readonly List<Call> calls = new();
    readonly Dictionary<(string, string), Func<object?[], object?>> answers = new();

    public IReadOnlyList<Call> Calls { get { lock (calls) return calls.ToList(); } }

    public FakeAndroidHost Answer(string className, string method, Func<object?[], object?> answer)
    {
        lock (calls) answers[(className, method)] = answer;
        return this;
    }

    public FakeAndroidHost Answer(string className, string method, object? value) => Answer(className, method, _ => value);

    public object? CallStatic(string className, string method, params object?[] args)
    {
        Func<object?[], object?>? f;
        lock (calls)
        {
            calls.Add(new Call(className, method, args));
            answers.TryGetValue((className, method), out f);
        }
        return f?.Invoke(args);
    }

    public IEnumerable<Call> CallsTo(string className, string method) =>
        Calls.Where(c => c.className == className && c.method == method);

    /// <summary>A message from the host to a named scene object (any thread, as the host would).</summary>
    public void SendMessage(string objectName, string method, string message) =>
        HostMessageRouter.main.Send(objectName, method, message);

    /// <summary>Makes the app run as an Android build talking to this host.</summary>
    public static FakeAndroidHost Install(Platform? platform = null)
    {
        var host = new FakeAndroidHost();
        Platform.current = platform ?? Platform.Android();
        PlatformWrapper.Reset();
        PlatformWrapper.javaHost = host;
        return host;
    }
}
