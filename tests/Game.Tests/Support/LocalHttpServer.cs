using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Support;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port. The handler maps the request target
/// ("/path?query") to an answer, or to null for a server that accepts and then never answers.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public sealed record Answer(int status, byte[] body, string contentType = "text/html; charset=utf-8")
    {
        public static Answer Text(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body));
    }

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<string, Answer?> handler;
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentQueue<TcpClient> held = new();
    public readonly ConcurrentQueue<string> requests = new();

    public LocalHttpServer(Func<string, Answer?> handler)
    {
        this.handler = handler;
        listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buf = new byte[1];
            // Read the request head up to the blank line; GETs carry no body.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(buf, stop.Token) == 0) { client.Dispose(); return; }
                head.Append((char)buf[0]);
            }
            var target = head.ToString().Split(' ')[1];
            requests.Enqueue(target);
            var answer = handler(target);
            if (answer == null)
            {
                held.Enqueue(client);   // keep the connection open and silent
                return;
            }
            var header = "HTTP/1.1 " + answer.status + " X\r\nContent-Type: " + answer.contentType
                         + "\r\nContent-Length: " + answer.body.Length + "\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop.Token);
            await stream.WriteAsync(answer.body, stop.Token);
            await stream.FlushAsync(stop.Token);
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        while (held.TryDequeue(out var c)) c.Dispose();
    }
}
