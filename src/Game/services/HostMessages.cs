using Engine;

namespace Tarvik;

/// <summary>A scene object that takes messages from the host: a method name and one string.</summary>
public interface IHostMessageReceiver
{
    void OnHostMessage(string method, string message);
}

/// <summary>A receiver made of one handler per method name; methods it has no handler for go to
/// <see cref="fallback"/> when there is one.</summary>
public sealed class HostMessageReceiver : IHostMessageReceiver
{
    readonly Dictionary<string, Action<string>> handlers = new(StringComparer.Ordinal);
    public string name { get; }
    public IHostMessageReceiver? fallback { get; private set; }

    public HostMessageReceiver(string name, IHostMessageReceiver? fallback = null)
    {
        this.name = name;
        this.fallback = fallback;
    }

    /// <summary>Sets the handler of <paramref name="method"/>, replacing the previous one.</summary>
    public HostMessageReceiver On(string method, Action<string> handler)
    {
        handlers[method] = handler;
        return this;
    }

    public bool Handles(string method) => handlers.ContainsKey(method);

    /// <summary>Takes over every handler of <paramref name="other"/> this table has none for, and its fallback
    /// when this table has none, so that a table registered later never drops the methods added earlier.</summary>
    internal void Adopt(HostMessageReceiver other)
    {
        foreach (var (method, h) in other.handlers) handlers.TryAdd(method, h);
        if (fallback == null && !ReferenceEquals(other.fallback, this)) fallback = other.fallback;
    }

    public void OnHostMessage(string method, string message)
    {
        if (handlers.TryGetValue(method, out var h)) h(message);
        else if (fallback != null) fallback.OnHostMessage(method, message);
        else Log.Warn("HostMessageReceiver " + name + ": no method " + method);
    }
}

/// <summary>
/// Delivers host messages to the scene objects registered by name. The host may send from any thread;
/// delivery always happens on the main thread, when the frame loop drains the dispatcher.
/// </summary>
public sealed class HostMessageRouter
{
    public static HostMessageRouter main { get; set; } = new();

    // Touched on the main thread only (registration and delivery).
    readonly Dictionary<string, IHostMessageReceiver> receivers = new(StringComparer.Ordinal);

    /// <summary>Registers the object <paramref name="objectName"/>. A handler table registered over another table
    /// keeps the earlier table's methods (its own win where both have one), so components of one object may
    /// register in any order; any other receiver replaces the one before.</summary>
    public void Register(string objectName, IHostMessageReceiver receiver)
    {
        if (receivers.TryGetValue(objectName, out var old) && !ReferenceEquals(old, receiver)
            && old is HostMessageReceiver oldTable && receiver is HostMessageReceiver table)
            table.Adopt(oldTable);
        receivers[objectName] = receiver;
    }

    /// <summary>Removes <paramref name="objectName"/> if <paramref name="receiver"/> is still the one registered.</summary>
    public void Unregister(string objectName, IHostMessageReceiver receiver)
    {
        if (receivers.TryGetValue(objectName, out var r) && ReferenceEquals(r, receiver)) receivers.Remove(objectName);
    }

    public bool IsRegistered(string objectName) => receivers.ContainsKey(objectName);

    /// <summary>The handler table of <paramref name="objectName"/>, registered now when the object has none, so that
    /// several components of one object can each add their methods in any order. A receiver of another kind
    /// already registered under that name keeps getting every method the table does not handle.</summary>
    public HostMessageReceiver ReceiverFor(string objectName)
    {
        receivers.TryGetValue(objectName, out var r);
        if (r is HostMessageReceiver table) return table;
        var created = new HostMessageReceiver(objectName, r);
        receivers[objectName] = created;
        return created;
    }

    /// <summary>From any thread: queues the message for the main thread.</summary>
    public void Send(string objectName, string method, string? message) =>
        MainThread.Post(() => Deliver(objectName, method, message ?? ""));

    /// <summary>On the main thread: hands the message to its object now. False when no object has that name.</summary>
    public bool Deliver(string objectName, string method, string message)
    {
        if (!receivers.TryGetValue(objectName, out var r))
        {
            Log.Warn("HostMessageRouter: no object " + objectName + " for " + method);
            return false;
        }
        r.OnHostMessage(method, message);
        return true;
    }
}
