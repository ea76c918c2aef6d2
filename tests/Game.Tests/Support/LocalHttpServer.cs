/*
 * Serves prepared HTTP answers over a loopback socket, so tests can run a real client and then
 * check what it asked for. AcceptLoop starts in the constructor, runs until Dispose and hands each
 * connection to its own Serve task, which reads one request head, records the target, picks a
 * reply and writes it. Routes, counters and targets are concurrent collections, because tests use
 * them while those tasks run. A request is recorded before its reply is sent, so the counts
 * include it once the client has its answer.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Support;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a free port, one answer per request path, for tests.
/// Every connection is closed after its answer.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// The delay comes before the status line, so the client sees nothing until it has passed.
    /// </summary>
    public sealed record Reply(int status, byte[] body, int delayMs = 0, bool chunked = false)
    {
        public static Reply Text(int status, string body, int delayMs = 0) => new(status, Encoding.UTF8.GetBytes(body), delayMs);
    }

    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Keyed by the full target with its query, such as "/a?x=1", while pathRoutes is keyed by "/a"
    /// alone.
    /// </summary>
    readonly ConcurrentDictionary<string, Func<Reply>> routes = new();
    readonly ConcurrentDictionary<string, Func<Reply>> pathRoutes = new();
    readonly ConcurrentDictionary<string, int> hits = new();
    readonly ConcurrentQueue<string> targets = new();
    readonly Task loop;

    public int port { get; }

    public LocalHttpServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 asks the system for a free port, which is known only after Start.
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public string Url(string path) => "http://127.0.0.1:" + port + path;

    /// <summary>
    /// The function runs once per request on a server task, so it can give a different answer each
    /// time. Setting a path again replaces its reply.
    /// </summary>
    public void Route(string path, Func<Reply> reply) => routes[path] = reply;
    public void Route(string path, Reply reply) => routes[path] = () => reply;

    /// <summary>Answers every request to <paramref name="path"/> whatever its query, when no exact route matches.</summary>
    public void RoutePath(string path, Func<Reply> reply) => pathRoutes[path] = reply;
    public void RoutePath(string path, Reply reply) => pathRoutes[path] = () => reply;

    /// <summary>
    /// Counts the exact target: a request for "/a?x=1" doesn't count for "/a" here, but does in
    /// PathHits.
    /// </summary>
    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;

    /// <summary>How many requests went to <paramref name="path"/> with any query.</summary>
    public int PathHits(string path) => targets.Count(t => PathOf(t) == path);

    /// <summary>Every request target (path and query) in the order received.</summary>
    public IReadOnlyList<string> Targets => targets.ToArray();

    static string PathOf(string target)
    {
        int q = target.IndexOf('?');
        return q < 0 ? target : target[..q];
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            // Not awaited, so a delayed reply doesn't hold up other connections.
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var head = await ReadHead(s);
                // Without a complete head the connection closes unanswered and uncounted.
                if (head == null) return;
                // "GET /a?x=1 HTTP/1.1" gives "/a?x=1".
                var parts = head.Split("\r\n")[0].Split(' ');
                var path = parts.Length > 1 ? parts[1] : "/";
                hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                targets.Enqueue(path);
                var reply = routes.TryGetValue(path, out var f) ? f()
                    : pathRoutes.TryGetValue(PathOf(path), out var g) ? g() : Reply.Text(404, "no route");
                if (reply.delayMs > 0) await Task.Delay(reply.delayMs, stop.Token);
                var sb = new StringBuilder();
                sb.Append("HTTP/1.1 ").Append(reply.status).Append(" X\r\n");
                if (reply.chunked) sb.Append("Transfer-Encoding: chunked\r\n");
                else sb.Append("Content-Length: ").Append(reply.body.Length).Append("\r\n");
                sb.Append("Connection: close\r\n\r\n");
                await s.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), stop.Token);
                if (reply.chunked)
                {
                    // Each chunk is its length in hex, a line break, the data and another line
                    // break: 2500 bytes go out as 3e8, 3e8 and 1f4. An empty body sends only the
                    // closing zero chunk.
                    for (int i = 0; i < reply.body.Length; i += 1000)
                    {
                        int n = Math.Min(1000, reply.body.Length - i);
                        await s.WriteAsync(Encoding.ASCII.GetBytes(n.ToString("x") + "\r\n"), stop.Token);
                        await s.WriteAsync(reply.body.AsMemory(i, n), stop.Token);
                        await s.WriteAsync("\r\n"u8.ToArray(), stop.Token);
                    }
                    await s.WriteAsync("0\r\n\r\n"u8.ToArray(), stop.Token);
                }
                else await s.WriteAsync(reply.body, stop.Token);
                await s.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client gave up (a timeout test) or the server is stopping.
            }
        }
    }

    /// <summary>
    /// Reads byte by byte to stop right at the blank line that ends the head; a request body stays
    /// unread. Gives null if the client closes first or 16384 bytes bring no blank line.
    /// </summary>
    static async Task<string?> ReadHead(NetworkStream s)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (buf.Count < 16384)
        {
            int n = await s.ReadAsync(one);
            if (n == 0) return null;
            buf.Add(one[0]);
            int k = buf.Count;
            if (k >= 4 && buf[k - 4] == '\r' && buf[k - 3] == '\n' && buf[k - 2] == '\r' && buf[k - 1] == '\n')
                return Encoding.ASCII.GetString(buf.ToArray());
        }
        return null;
    }

    public void Dispose()
    {
        // Cancelling first ends the pending accept, delays and writes. Serve tasks aren't waited
        // for; one that asks for the token after stop is disposed gets an ObjectDisposedException,
        // which Serve catches.
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(2000); } catch (AggregateException) { }
        stop.Dispose();
    }
}
