using System.Diagnostics;
using System.Net.Sockets;

namespace Kv.Client.Ui;

/// <summary>One TCP connect to a server's port, closed again as soon as it is made: whether the
/// server itself takes connections, which a ping of its host cannot tell. Poll it from the main
/// thread; disposing it abandons a connect still under way.</summary>
internal sealed class ConnectProbe : IDisposable
{
    private readonly Socket socket;
    private readonly CancellationTokenSource cancel = new();
    private readonly Task<int> connect;

    public ConnectProbe(string host, int port)
    {
        // Dual mode: an IPv4 and an IPv6 address both connect through it.
        socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        connect = ConnectAsync(host, port);
    }

    public bool IsDone => connect.IsCompleted;

    /// <summary>Milliseconds the connect took, at least 1; -1 until it is made or when it failed.</summary>
    public int Time => connect.IsCompletedSuccessfully ? connect.Result : -1;

    /// <summary>Why the connect failed, empty while it runs or when it was made.</summary>
    public string Error => connect.Exception?.InnerException switch
    {
        SocketException e => NetworkDetection.SocketErrorText(e),
        { } other => other.Message,
        null => string.Empty,
    };

    private async Task<int> ConnectAsync(string host, int port)
    {
        var watch = Stopwatch.StartNew();
        await socket.ConnectAsync(host, port, cancel.Token).ConfigureAwait(false);
        var took = (int)Math.Clamp(watch.ElapsedMilliseconds, 1, int.MaxValue);
        socket.Close();
        return took;
    }

    public void Dispose()
    {
        // A connect abandoned here ends in a failure nobody reads: observed, so it is not reported as lost.
        connect.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        cancel.Cancel();
        socket.Dispose();
        cancel.Dispose();
    }
}
