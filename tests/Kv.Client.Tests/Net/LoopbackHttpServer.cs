using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kv.Client.Tests.Net;

/// <summary>A small HTTP/1.1 server on a free loopback port, with replies chosen per request.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    public enum Behaviour { Answer, CloseEarly, NeverAnswer }

    public sealed record Reply(int Status, string Reason, byte[] Body, Behaviour Behaviour = Behaviour.Answer,
        params (string Name, string Value)[] Headers)
    {
        public static Reply Text(string text, params (string, string)[] headers) =>
            new(200, "OK", Encoding.UTF8.GetBytes(text), Behaviour.Answer, headers);
    }

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Reply> handler;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<Socket> open = new();
    public readonly ConcurrentQueue<Request> Requests = new();

    public LoopbackHttpServer(Func<Request, Reply> handler)
    {
        this.handler = handler;
        listener.Start();
        new Thread(AcceptLoop) { IsBackground = true }.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private void AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = listener.AcceptSocket();
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            open.Enqueue(socket);
            new Thread(() => Serve(socket)) { IsBackground = true }.Start();
        }
    }

    private void Serve(Socket socket)
    {
        try
        {
            socket.ReceiveTimeout = 10000;
            using var stream = new NetworkStream(socket, ownsSocket: true);
            var request = ReadRequest(stream);
            Requests.Enqueue(request);
            var reply = handler(request);
            if (reply.Behaviour == Behaviour.NeverAnswer)
            {
                stop.Token.WaitHandle.WaitOne(30000);
                return;
            }
            var head = new StringBuilder($"HTTP/1.1 {reply.Status} {reply.Reason}\r\n");
            foreach (var (name, value) in reply.Headers)
                head.Append(name).Append(": ").Append(value).Append("\r\n");
            head.Append("Content-Length: ").Append(reply.Body.Length).Append("\r\nConnection: close\r\n\r\n");
            stream.Write(Encoding.ASCII.GetBytes(head.ToString()));
            var bodyBytes = reply.Behaviour == Behaviour.CloseEarly ? reply.Body.Length / 2 : reply.Body.Length;
            stream.Write(reply.Body, 0, bodyBytes);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    private static Request ReadRequest(Stream stream)
    {
        var head = new List<byte>();
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            var b = stream.ReadByte();
            if (b < 0)
                throw new IOException("request cut short");
            head.Add((byte)b);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        stream.ReadExactly(body);
        return new Request(parts[0], parts[1], headers, body);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        while (open.TryDequeue(out var socket))
            socket.Dispose();
    }
}
