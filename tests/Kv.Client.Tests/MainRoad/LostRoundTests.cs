using System.Globalization;
using Kv.Client.Tests.Net;
using Kv.DevServer.Game;
using Kv.Engine;

namespace Kv.Client.Tests.MainRoad;

/// <summary>A round cut off by the game server going away: the dev server runs as its own process with a state
/// file and stops once the round's request reached it (before or after settling it, never answering); the
/// client shows the network check, signs in again once the restarted server listens on the same ports, and
/// asks for the round again under its id. The server's records hold one settlement, and the client plays and
/// shows that settled round and the server's balance.</summary>
[Collection(NetTestCollection.Name)]
public sealed class LostRoundTests
{
    [Theory]
    [InlineData("before")]
    [InlineData("after")]
    public async Task A_round_cut_off_by_the_servers_stop_is_settled_once_after_the_restart(string stop)
    {
        await using var session = new MainRoadSession();
        var packed = session.PackContent();
        var stateFile = Path.Combine(session.Root, "accounts.json");
        string[] stateArgs = ["--state-file", stateFile];
        using var first = DevServerProcess.Start(packed, 0, 0, [.. stateArgs, "--stop-on-round", stop]);
        session.StartClient(first.HttpUrl);
        session.RunUntilLobbyPanel();

        SampleGameTests.Play(session, "plinko");
        session.StepUntil(() => first.HasExited, "the server's stop mid-round");
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("game: stopping mid-round", first.Output);
        var key = Assert.IsType<string>(session.Eval("require('sample.round').key"));
        session.RunUntil("require('lobby').networkView ~= nil", "the network check");
        var view = Assert.IsType<SceneObject>(session.Eval("require('lobby').networkView"));
        Assert.True(EngineObject.Alive(view));
        Assert.NotNull(view.GetComponent<Kv.Client.Ui.KvNetWorkDetectionView>());
        // Settled or not yet, as the stop came; nothing answered, so the round still waits.
        Assert.Equal(stop == "after" ? 1 : 0, new PlayerAccounts(stateFile).Rounds().Count);
        session.StepUntil(() => (double)session.Eval("require('lobby').reconnects")! >= 3, "retries while the server is away");
        Assert.Equal(("waiting", key), (session.Eval("require('sample.round').state"), session.Eval("require('sample.round').key")));

        using var second = DevServerProcess.Start(packed, first.HttpPort, first.TcpPort, stateArgs);
        session.RunUntil("require('sample.round').state == 'result'", "the round after the restart");
        Assert.False(EngineObject.Alive(view));
        Assert.Null(session.Eval("require('lobby').networkView"));

        // One settlement, of the client's round, on the balance the server kept across the restart.
        var accounts = new PlayerAccounts(stateFile);
        var round = Assert.Single(accounts.Rounds());
        Assert.Equal((key, "plinko", "guest:Guest-sample"), (round.RoundKey, round.Game, round.Player));
        Assert.Equal(PlayerAccounts.StartingCoins - round.Bet + round.Win, round.CoinsAfter);
        Assert.Equal(round.CoinsAfter, accounts.Balance("guest:Guest-sample"));
        Assert.Contains(stop == "after" ? $"asked again for round {round.RoundId} ({key})" : $"round {round.RoundId} of plinko", second.Output);

        // The client played that round and shows the server's balance.
        Assert.Equal(round.RoundId, Convert.ToInt64(session.Eval("require('sample.round').answers[#require('sample.round').answers].round_id"), CultureInfo.InvariantCulture));
        Assert.Null(session.Eval("require('sample.round').key"));
        string coins = round.CoinsAfter.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(coins + " coins", SampleGameTests.HudText(session, "Balance"));
        Assert.Equal(round.Win > 0 ? $"You win {round.Win}!" : "No win this time", SampleGameTests.HudText(session, "Result"));
        Assert.Equal($"Guest-sample  {coins} coins", session.PlayerLabel);
    }

    /// <summary>The server's side alone: a round id is settled once, a repeated id gets the settled round with the
    /// balance as it is now, an id used for another game, bet or pick is refused, and a round without an id is settled
    /// each time; the accounts read back from the state file are the same.</summary>
    [Fact]
    public void A_round_id_is_settled_once_and_kept_in_the_state_file()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kv-rounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "accounts.json");
            var accounts = new PlayerAccounts(file);
            int decided = 0;
            (RoundAnswerKind, byte[]?) Ask(PlayerAccounts on, string key, string game, long bet, string choice) =>
                on.AnswerOnce("p", key, game, bet, choice, () =>
                {
                    decided++;
                    var record = on.Settle("p", game, bet, new RoundOutcome(3, "d", 250, choice), key)!;
                    return (true, BitConverter.GetBytes(record.RoundId));
                });
            var (kind, answer) = Ask(accounts, "k1", "mahjong", 100, "big");
            Assert.Equal(RoundAnswerKind.New, kind);
            accounts.Credit("p", 1_000);
            foreach (var (game, bet, choice, expected) in new[]
            {
                ("mahjong", 100L, "big", RoundAnswerKind.Repeated), ("pinko", 100L, "big", RoundAnswerKind.Mismatch),
                ("mahjong", 200L, "big", RoundAnswerKind.Mismatch), ("mahjong", 100L, "small", RoundAnswerKind.Mismatch),
            })
            {
                var (again, kept) = Ask(new PlayerAccounts(file), "k1", game, bet, choice);
                Assert.Equal(expected, again);
                Assert.Equal(expected == RoundAnswerKind.Repeated ? answer : null, kept);
            }
            Assert.Equal(1, decided);
            // Another player's same id is that player's own round.
            Assert.Equal(RoundAnswerKind.New, accounts.AnswerOnce("q", "k1", "plinko", 100, "", () => (true, [1])).Kind);
            accounts.Settle("p", "plinko", 100, new RoundOutcome(1, "d", 0));
            accounts.Settle("p", "plinko", 100, new RoundOutcome(1, "d", 0));

            var reread = new PlayerAccounts(file);
            Assert.Equal(accounts.Rounds(), reread.Rounds());
            Assert.Equal(PlayerAccounts.StartingCoins - 100 + 250 + 1_000 - 200, reread.Balance("p"));
            Assert.Equal(["k1", "", ""], reread.Rounds().Select(r => r.RoundKey));
            Assert.Equal(["big", "", ""], reread.Rounds().Select(r => r.Choice));

            File.WriteAllText(file, "{ not json");
            Assert.Throws<IOException>(() => new PlayerAccounts(file));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
