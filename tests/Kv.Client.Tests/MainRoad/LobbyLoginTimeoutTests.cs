using Kv.Client.Net;
using Kv.Client.Tests.Net;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The sample lobby against a game server that accepts and never answers: the transport
/// stays up (no frame was begun), and the lobby gives the sign-in up after its time limit, says so
/// once in the error log and shows the network check, whose answer starts a new sign-in.</summary>
[Collection(NetTestCollection.Name)]
public sealed class LobbyLoginTimeoutTests
{
    [Fact]
    public async Task A_sign_in_without_an_answer_is_given_up_with_one_error_and_the_network_check()
    {
        await using var session = new MainRoadSession();
        await session.StartServerAsync();
        using var silent = new LoopbackTcpServer();
        session.StartClient();
        ServerOverrides.Use(new EnvironmentOptions { GameServer = "127.0.0.1:" + silent.Port });
        using var log = new LogCapture();

        session.RunUntil("package.loaded['lobby'] ~= nil and require('lobby').state == 'signing-in'", "the sign-in");
        using var first = silent.Accept();
        session.RunUntil("require('lobby').settings.loginTimeoutSeconds ~= nil", "the lobby settings");
        var limit = (double)session.Eval("require('lobby').settings.loginTimeoutSeconds")!;
        Assert.Equal(10.0, limit);
        // Half-way through: still signing in on a live connection.
        for (int i = 0; i < 150; i++) session.Step();
        Assert.Equal("signing-in", session.Eval("require('lobby').state"));
        Assert.True(TcpManager.getInstance().isConnected());

        session.RunUntil("require('lobby').state == 'offline'", "the given-up sign-in");
        Assert.Equal("No connection", session.PlayerLabel);
        var panel = Assert.IsType<SceneObject>(session.Eval("require('lobby').networkView"));
        Assert.True(EngineObject.Alive(panel));
        var error = Assert.Single(log.Errors, e => e.Contains("cannot sign in", StringComparison.Ordinal));
        Assert.Contains($"127.0.0.1:{silent.Port}", error);
        Assert.Contains("no answer to the sign-in within 10 s", error);
        for (int i = 0; i < 60; i++) session.Step();
        Assert.Single(log.Errors, e => e.Contains("cannot sign in", StringComparison.Ordinal));

        // The check's answer asks for another try: a new sign-in on a new connection.
        Kv.Client.Net.HttpClient.getInstance().OnNetDetection!.Invoke("{\"choice\":\"retry\"}");
        session.RunUntil("require('lobby').state == 'signing-in'", "the new sign-in");
        Assert.Equal(1001, NextFrame(silent).Id);
    }

    /// <summary>The first frame of the next connection that carries one: the network check's game-server
    /// line connects to this port too and closes again without a byte.</summary>
    private static WireFrame.Frame NextFrame(LoopbackTcpServer server)
    {
        while (true)
        {
            using var stream = server.Accept();
            try
            {
                return WireFrame.Read(stream);
            }
            catch (EndOfStreamException)
            {
            }
        }
    }
}
