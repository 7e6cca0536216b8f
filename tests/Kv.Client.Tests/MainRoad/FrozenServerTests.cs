using Kv.Client.Tests.Net;
using Kv.DevServer.Game;
using Kv.Engine;

namespace Kv.Client.Tests.MainRoad;

/// <summary>A game server that freezes after the sign-in (its process stopped by SIGSTOP: the kernel keeps
/// its sockets and still takes connections, nothing is answered): the lobby's heartbeat notices it, in the
/// lobby and during a round, well within 30 s of the client's clock, says so once in the error log with
/// the address, retries quietly and shows the network check only once the server stays away. When the
/// process runs on again (SIGCONT) the client signs in again by itself, and the round cut off by the
/// freeze is settled once and played. The lobby's default timings are the ones measured.</summary>
[Collection(NetTestCollection.Name)]
public sealed class FrozenServerTests
{
    private const double NoticeLimitSeconds = 30;

    [Fact]
    public async Task A_frozen_game_server_is_noticed_in_the_lobby_and_in_a_round_and_the_client_is_back_after_the_thaw()
    {
        await using var session = new MainRoadSession();
        var packed = session.PackContent();
        var stateFile = Path.Combine(session.Root, "accounts.json");
        using var server = DevServerProcess.Start(packed, 0, 0, "--state-file", stateFile);
        session.StartClient(server.HttpUrl);
        session.RunUntilLobbyPanel();
        Assert.Equal((5.0, 3.0, 5.0), ((double)session.Eval("require('lobby').settings.heartbeatSeconds")!,
            (double)session.Eval("require('lobby').settings.heartbeatMisses")!, (double)session.Eval("require('lobby').settings.quietRetrySeconds")!));
        // A live server answers every beat: the connection is never given up.
        session.RunUntil("require('lobby').heartbeats >= 3", "answered heartbeats");
        Assert.Equal(0.0, session.Eval("require('lobby').losses"));
        using var log = new LogCapture();

        // In the lobby.
        FreezeUntilNoticed(session, server, losses: 1);
        var error = Assert.Single(log.Errors, e => e.Contains("heartbeats unanswered", StringComparison.Ordinal));
        Assert.Contains($"127.0.0.1:{server.TcpPort}", error);
        ExpectQuietRetriesThenTheCheck(session);
        server.Thaw();
        session.RunUntil("require('lobby').state == 'lobby'", "the lobby after the thaw");
        Assert.Null(session.Eval("require('lobby').networkView"));
        Assert.Equal("Guest-sample  10000 coins", session.PlayerLabel);

        // In a round: the game's group is downloaded first, while the server runs, and left again.
        SampleGameTests.Play(session, "plinko");
        session.RunUntil("require('sample.round').state == 'result'", "the first plinko round");
        SampleGameTests.Click(session, "GameHud/BackButton");
        session.RunUntil("require('lobby').heartbeats >= 1", "the heartbeat after the round");
        server.Freeze();
        SampleGameTests.Play(session, "plinko");
        session.RunUntil("require('sample.round').pending()", "the round asked of the frozen server");
        var key = Assert.IsType<string>(session.Eval("require('sample.round').key"));
        FreezeUntilNoticed(session, server, losses: 2, frozen: true);
        Assert.Equal(("waiting", key), (session.Eval("require('sample.round').state"), session.Eval("require('sample.round').key")));
        ExpectQuietRetriesThenTheCheck(session);
        server.Thaw();
        session.RunUntil("require('sample.round').state == 'result'", "the round after the thaw");
        Assert.Null(session.Eval("require('lobby').networkView"));

        // The cut-off round settled once under the client's id, and played as settled.
        var accounts = new PlayerAccounts(stateFile);
        var round = Assert.Single(accounts.Rounds(), r => r.RoundKey == key);
        Assert.Equal(2, accounts.Rounds().Count);
        Assert.Equal(round.RoundId, Convert.ToInt64(session.Eval("require('sample.round').answers[#require('sample.round').answers].round_id"),
            System.Globalization.CultureInfo.InvariantCulture));
        // One line per loss (the second may come as the repeat filter's summary of the first).
        Assert.Equal(2, log.Errors.Count(e => e.Contains("heartbeats unanswered", StringComparison.Ordinal)));
    }

    /// <summary>Freezes the server (unless it is already) and steps until the lobby has given the connection
    /// up, within the limit on the client's clock.</summary>
    private static void FreezeUntilNoticed(MainRoadSession session, DevServerProcess server, int losses, bool frozen = false)
    {
        var since = session.Clock.Now;
        var reconnects = (double)session.Eval("require('lobby').reconnects")!;
        if (!frozen)
            server.Freeze();
        session.RunUntil($"require('lobby').losses >= {losses}", "the frozen server noticed");
        var took = session.Clock.Now - since;
        Assert.True(took <= NoticeLimitSeconds, $"noticed after {took:0.0} s of the client's clock");
        // Tried again in the frame that gave the connection up.
        Assert.Equal(reconnects + 1, session.Eval("require('lobby').reconnects"));
    }

    /// <summary>Right after the loss the lobby retries without the network check; the check shows once the
    /// quiet time has passed with the server still away.</summary>
    private static void ExpectQuietRetriesThenTheCheck(MainRoadSession session)
    {
        var lostAt = session.Clock.Now;
        Assert.Null(session.Eval("require('lobby').networkView"));
        Assert.NotEqual("lobby", session.Eval("require('lobby').state"));
        session.RunUntil("require('lobby').networkView ~= nil", "the network check");
        Assert.True(session.Clock.Now - lostAt >= 5 - MainRoadSession.FrameSeconds, "the check waited the quiet time");
        Assert.True(EngineObject.Alive(Assert.IsType<SceneObject>(session.Eval("require('lobby').networkView"))));
    }
}
