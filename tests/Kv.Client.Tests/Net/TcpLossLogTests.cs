using Kv.Client.Net;
using Kv.Engine;

namespace Kv.Client.Tests.Net;

/// <summary>
/// Why a connection ended reaches the log once per loss, with the server's address, at the level a
/// default run lets through (errors); a connect refused again and again is written once and then only
/// summarised. The client's own disconnection writes nothing.
/// </summary>
[Collection(NetTestCollection.Name)]
public sealed class TcpLossLogTests
{
    [Fact]
    public void A_server_that_closes_between_frames_is_logged_once_with_its_address()
    {
        using var session = new TcpSession();
        using var server = new LoopbackTcpServer();
        session.ConnectTo(server, out var stream);
        using var log = new LogCapture();

        stream.Write(WireFrame.Build(1, 11, 0, 0, [1]));
        stream.Flush();
        session.TickUntil(() => session.Received.Count == 1, "the frame before the close");
        server.CloseClient();
        session.TickUntil(() => session.Disconnected.Count == 1, "the disconnection");
        session.TickFor(100);

        var line = Assert.Single(log.Lines, l => l.Text.Contains($"127.0.0.1:{server.Port}"));
        Assert.Equal(LogKind.Error, line.Kind);
        Assert.Contains("lost: closed by the server", line.Text);
    }

    [Fact]
    public void A_refused_connect_is_logged_at_the_default_level_and_its_repeats_are_summarised()
    {
        using var session = new TcpSession();
        int closedPort;
        using (var probe = new LoopbackTcpServer())
            closedPort = probe.Port;
        // The repeat filter's memory is the process's: start it empty so this text is tracked.
        EngineLog.ForgetRepeats();
        using var log = new LogCapture();

        for (var attempt = 1; attempt <= 4; attempt++)
        {
            session.Manager.connectWithIP("127.0.0.1", closedPort);
            session.TickUntil(() => session.Disconnected.Count == attempt, $"refused connect {attempt}");
        }

        var line = Assert.Single(log.Lines, l => l.Text.Contains($"127.0.0.1:{closedPort}"));
        Assert.Equal(LogKind.Error, line.Kind);
        Assert.Contains("failed", line.Text);
    }
}
