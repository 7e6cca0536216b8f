/*
 * Serves canned HTTP answers to the web request tests from inside the test process. The
 * constructor starts listening and runs AcceptLoop in the background; each accepted connection
 * goes to its own Serve task, which parses one request, passes it to the handler and writes the
 * answer. Handlers therefore run on pool threads, not on the test's thread. Dispose ends the loop
 * and closes the connections left unanswered.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kv.Engine.Tests.Platform;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 and a free port; one request per connection.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start; Port
    /// and Url read it from the bound endpoint.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Response?> _handler;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Connections whose handler returned null. Holding them here keeps them open, so the client
    /// sees silence and not a close; the lock is needed because Serve tasks add while Dispose walks
    /// the list.
    /// </summary>
    private readonly List<TcpClient> _held = new();

    /// <param name="handler">Returns the answer, or null to keep the connection open without answering.</param>
    public LoopbackHttpServer(Func<Request, Response?> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    public sealed record Response(int Status, string Reason, byte[] Body, params (string Name, string Value)[] Headers)
    {
        public static Response Text(int status, string text, string contentType = "text/plain; charset=utf-8") =>
            new(status, status == 200 ? "OK" : "Status", Encoding.UTF8.GetBytes(text), ("Content-Type", contentType));
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow handler does not keep the next connection from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            var response = _handler(request);
            if (response is null)
            {
                lock (_held) _held.Add(client);
                return;
            }
            var head = new StringBuilder($"HTTP/1.1 {response.Status} {response.Reason}\r\n");
            foreach (var (name, value) in response.Headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
            head.Append("Content-Length: ").Append(response.Body.Length).Append("\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            await stream.WriteAsync(response.Body);
            await stream.FlushAsync();
            client.Dispose();
        }
        catch (Exception)
        {
            // A handler that throws or a malformed request ends here: the client gets a closed
            // connection, not an error status.
            client.Dispose();
        }
    }

    private static async Task<Request> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reading single bytes stops exactly after the blank line, so no byte of the body is
        // swallowed with the head.
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed");
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var length) && int.Parse(length) > 0)
        {
            body = new byte[int.Parse(length)];
            await stream.ReadExactlyAsync(body);
        }
        return new Request(parts[0], parts[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var client in _held) client.Dispose();
    }
}
