using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The sample's ball games played against the dev server: the server decides where each round lands,
/// and the ball the client drops (or the shot it plays) ends there, as the server recorded it.</summary>
[Collection(NetTestCollection.Name)]
public sealed class SampleSteeredRoundTests
{
    private const int RoundsPerGame = 4;

    /// <summary>Opens the game from the lobby, plays its one round and gives the landing the game itself
    /// reports (read before the stage goes), then goes back to the lobby.</summary>
    private static (Kv.DevServer.Game.RoundRecord Round, int Landing) PlayRound(MainRoadSession session, string game, Func<int> landing)
    {
        SampleGameTests.Play(session, game);
        session.RunUntil("require('sample.round').state == 'result'", "the end of the " + game + " round");
        var round = session.Server.Accounts.Rounds()[^1];
        Assert.Equal(game, round.Game);
        int landed = landing();
        SampleGameTests.Click(session, "GameHud/BackButton");
        session.RunUntil("require('sample.round').state == 'idle'", "the lobby again");
        // The stage goes at the end of the frame; the next click comes in a later one, as a player's would.
        session.Step();
        return (round, landed);
    }

    /// <summary>The balls the open billiards table has pocketed (taken off the table).</summary>
    internal static int BilliardsPocketed() =>
        KvBilliardManager.Instance!.GetComponentsInChildren<KvBilliardBall>(includeInactive: true).Count(b => !b.inUser);

    /// <summary>Where the round of each ball game landed, as the game itself reports it (read before the stage goes).</summary>
    private sealed class BallLandings : IDisposable
    {
        private readonly List<SceneObject> plinkoBalls = new();
        private readonly List<int> pinkoHoles = new();
        private readonly ObjectDelegate onPlinko;
        private readonly ObjectDelegate onPinko;

        public BallLandings()
        {
            onPlinko = (_, ball) => plinkoBalls.Add((SceneObject)ball);
            onPinko = (_, info) => pinkoHoles.Add(((KvPinkoBallItem.PinkoBallDownInfo)info).rewardResultType);
            PlinkoBallManager.onBallDownOver += onPlinko;
            PinkoBallManager.onBallDownOver += onPinko;
        }

        /// <summary>Forgets the landings of earlier rounds.</summary>
        public void Clear()
        {
            plinkoBalls.Clear();
            pinkoHoles.Clear();
        }

        /// <summary>The hole (Plinko, Pinko, Lucky Plinko), the balls pocketed (billiards) or the balls resting in
        /// the middle lane, zones 2 and 5 (the drop), of the round just played.</summary>
        public int Of(string game) => game switch
        {
            // The Plinko ball hands over its own object; the hole is on its record once it has landed.
            "plinko" => (int)Assert.Single(plinkoBalls).GetComponent<KvPlinkoBallItem>()!.dataS.resultType,
            "pinko" => Assert.Single(pinkoHoles),
            "luckyplinko" => LuckyPlinkoBallManager.Instance.hitResultType,
            "billiards" => BilliardsPocketed(),
            "dropball" => DropBallShotManager.Instance.ballList.Count(b => DropBallZones.GetLandingZone(b.Transform.LocalPosition) is 2 or 5),
            _ => throw new ArgumentException("no ball game " + game, nameof(game)),
        };

        public void Dispose()
        {
            PlinkoBallManager.onBallDownOver -= onPlinko;
            PinkoBallManager.onBallDownOver -= onPinko;
        }
    }

    [Fact]
    public async Task EachBallGameLandsWhereTheServerDecided()
    {
        using var landings = new BallLandings();
        await using var session = await MainRoadSession.StartToLobbyAsync();
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        var seen = new List<string>();
        for (int n = 0; n < RoundsPerGame; n++)
        {
            foreach (var game in new[] { "plinko", "pinko", "luckyplinko", "billiards", "dropball" })
            {
                landings.Clear();
                var (round, landed) = PlayRound(session, game, () => landings.Of(game));
                seen.Add($"{game} round {round.RoundId}: server {round.Result}, landed {landed}");
                Assert.True(round.Result == landed, string.Join("\n", seen));
            }
        }
    }

    /// <summary>The Lucky Plinko round follows its ball: it ends as the board parks the ball at the hole it
    /// reached (the server's), not after a fixed wait.</summary>
    [Fact]
    public async Task TheLuckyPlinkoRoundEndsWhenItsBallReachesTheServersHole()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        for (int n = 0; n < 3; n++)
        {
            SampleGameTests.Play(session, "luckyplinko");
            // The drop starts with the server's answer, on a hit result cleared for it.
            session.RunUntil("require('sample.round').state == 'playing'", "the drop");
            session.StepUntil(() => LuckyPlinkoBallManager.HasInstance && LuckyPlinkoBallManager.Instance.hitResultType > 0, "the ball in a hole");
            int landed = FrameClock.FrameCount;
            session.RunUntil("require('sample.round').state == 'result'", "the end of the round");
            Assert.InRange(FrameClock.FrameCount - landed, 0, 2);
            Assert.Equal(session.Server.Accounts.Rounds()[^1].Result, LuckyPlinkoBallManager.Instance.hitResultType);
            SampleGameTests.Click(session, "GameHud/BackButton");
        }
    }

    /// <summary>The colour round replays a throw the hidden tables recorded on the engine's physics and turns the
    /// dice to the server's colours, also after drop games paused the recording and changed the fixed step.</summary>
    [Fact]
    public async Task TheColourRoundReplaysARecordedThrowShowingTheServersColoursAlsoAfterTheDropGames()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        foreach (var game in new[] { "colorgame", "pinko", "dropball", "billiards", "colorgame" })
        {
            var (round, _) = PlayRound(session, game, () =>
            {
                if (game != "colorgame") return 0;
                var scene = SceneObject.FindFirstOfType<ColorTableStage>()!.Scene!;
                var record = Assert.IsType<KvColorGameScene.ColorGameThrowRecord>(scene.replayRecord);
                CubeData[] dice = [scene.ClassicCubeLeft, scene.ClassicCubeCenter, scene.ClassicCubeRight];
                var colours = session.Server.Accounts.Rounds()[^1].Detail.Split(',');
                for (int k = 0; k < 3; k++)
                {
                    Assert.Equal(record.topFaces[k], dice[k].cubeComponent!.GetTopFace());
                    Assert.Equal(ColorList.IndexOf(colours[k]), Minigames.ColourTableHarness.ColourFacing(dice[k].cubeComponent!, System.Numerics.Vector3.UnitY));
                }
                return 0;
            });
            Assert.Equal(game, round.Game);
        }
        lock (session.Logs) Assert.DoesNotContain(session.Logs, line => line.Contains("no throw could be recorded", StringComparison.Ordinal));
    }

    /// <summary>Every shot the sample ships for a game, played on a freshly opened board by the game's own play
    /// module (the server's answer steered to the outcome and shot under test), lands on the outcome it is filed
    /// under: a table measured on another board or physics fails here, not in a player's round.</summary>
    [Theory]
    [InlineData("plinko", 1, 17)]
    [InlineData("pinko", 1, 11)]
    [InlineData("luckyplinko", 1, 11)]
    [InlineData("billiards", 0, 2)]
    [InlineData("dropball", 0, 3)]
    public async Task EveryShotOfTheGamesTableLandsOnTheOutcomeItIsFiledUnder(string game, int firstOutcome, int lastOutcome)
    {
        using var landings = new BallLandings();
        await using var session = await MainRoadSession.StartToLobbyAsync();
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        // The server's answers are steered on their way into the round: outcome and round id under test.
        session.Run("""
            local round = require('sample.round')
            local answer = round.onAnswer
            round.onAnswer = function(a)
                if steered ~= nil then a.result = steered.result; a.round_id = steered.id end
                return answer(a)
            end
            """);
        // How many shots an outcome has: the table's list, or for the drop three of the force sets of its zone keys.
        string count = game switch
        {
            "billiards" => "#require('sample.play.shottable').get('billiards').shots[{0}]",
            "dropball" => "3",
            _ => $"#require('sample.play.shottable').shots('{game}', {{0}})",
        };
        var misses = new List<string>();
        int played = 0;
        for (int outcome = firstOutcome; outcome <= lastOutcome; outcome++)
        {
            int shots = Convert.ToInt32(session.Eval(string.Format(System.Globalization.CultureInfo.InvariantCulture, count, outcome)), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(shots > 0, $"{game} has no shot for outcome {outcome}");
            for (int id = 0; id < shots; id++)
            {
                landings.Clear();
                session.Run($"steered = {{ result = {outcome}, id = {id} }}");
                int landed = PlayRound(session, game, () => landings.Of(game)).Landing;
                played++;
                if (landed != outcome) misses.Add($"shot {id} of outcome {outcome} landed on {landed}");
            }
        }
        Assert.True(misses.Count == 0, $"{game}: {misses.Count} of {played} shots missed:\n" + string.Join("\n", misses));
    }
}
