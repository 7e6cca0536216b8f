using Kv.Client.Minigames;
using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Skeleton;
using Kv.Toolkit;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The cock fight and the mahjong dice of the lobby list played against the dev server: the battle
/// the client replays is the server's (its winner stands, the loser falls to the record's last strike), and the
/// dice land on their waypoints showing the server's two faces; the balance is the server's.</summary>
[Collection(NetTestCollection.Name)]
public sealed class CockFightAndMahjongRoundTests
{
    private static void Open(MainRoadSession session, string game)
    {
        var panel = Assert.IsType<SceneObject>(session.Eval("require('lobby').panel"));
        var item = UITools.GetGameObject("Games/Game_" + game, panel)!;
        UIEventListener.Get(item).onClick!(item);
        SampleGameTests.PressPlay(session);
        session.RunUntil("require('sample.round').state == 'result'", "the end of the " + game + " round");
    }

    private static void Back(MainRoadSession session)
    {
        var panel = Assert.IsType<SceneObject>(session.Eval("require('lobby').panel"));
        var back = UITools.GetGameObject("GameHud/BackButton", panel)!;
        UIEventListener.Get(back).onClick!(back);
        session.RunUntil("require('sample.round').state == 'idle'", "the lobby again");
    }

    [Fact]
    public async Task TheCockFightReplaysTheServersBattleToItsWinnerAndTheDiceShowTheServersFaces()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");

        Open(session, "cockfight");
        var battle = Assert.Single(session.Server.Accounts.Rounds());
        Assert.Equal("cockfight", battle.Game);
        var record = battle.Detail.Split(';');
        int hp = int.Parse(record[1], System.Globalization.CultureInfo.InvariantCulture);
        var strikes = record[3].Split(',').Select(a => a.Split(':').Select(int.Parse).ToArray()).ToArray();
        var controller = SaBongControl.Instance!;
        var winner = controller.cocks.Single(c => c!.Id == battle.Result)!;
        var loser = controller.cocks.Single(c => c!.Id != battle.Result)!;
        // Every strike of the record landed: each cock lost what the other's strikes took.
        Assert.Equal(hp - strikes.Where(s => s[0] == loser.Id).Sum(s => s[1]), winner.Hp);
        Assert.Equal(hp - strikes.Where(s => s[0] == winner.Id).Sum(s => s[1]), loser.Hp);
        Assert.True(winner.Hp >= 1 && loser.Hp < 1, $"winner {winner.Hp}, loser {loser.Hp}");
        Assert.False(SaBongControl.IsBattling);
        // The script leaves the sound on: the strikes were heard.
        Assert.Contains(controller.audioPool, s => s.Clip?.Name == CockSounds.Hit);
        Assert.Equal(battle.Result == 1 ? 2 * battle.Bet : 0, battle.Win);
        Assert.Equal($"Guest-sample  {battle.CoinsAfter} coins", session.PlayerLabel);
        Back(session);
        // Leaving ends the battle's slow motion and takes the arena away.
        Assert.Equal(1f, FrameClock.TimeScale);
        session.Step();
        Assert.Null(SaBongControl.Instance is { } left && left ? left : null);

        Open(session, "mahjong");
        var throwRound = session.Server.Accounts.Rounds()[^1];
        Assert.Equal("mahjong", throwRound.Game);
        var faces = throwRound.Detail.Split('_').Select(int.Parse).ToArray();
        Assert.Equal(faces.Sum(), throwRound.Result);
        var table = Assert.Single(SceneObject.FindAllOfType<TestMahjongDice>()).SceneObject;
        var waypoints = table.Transform.Find("WaypointsL")!;
        foreach (var (die, face, end) in new[] { ("DiceL", faces[0], "waypoint_0"), ("DiceR", faces[1], "waypoint_1") })
        {
            var animator = table.Transform.Find(die)!.GetComponent<SkeletonAnimator>()!;
            Assert.Equal("dice_" + face, animator.GetCurrentAnimationName(0));
            Assert.Equal("face" + face, animator.Skeleton!.FindSlot("face")!.AttachmentName);
            Assert.Equal(waypoints.Find(end)!.LocalPosition, animator.Transform.LocalPosition);
        }
        Assert.Equal(faces.Sum() >= 7 ? 2 * throwRound.Bet : 0, throwRound.Win);
        Assert.Equal($"Guest-sample  {throwRound.CoinsAfter} coins", session.PlayerLabel);
        Back(session);
        session.Step();
        Assert.Empty(SceneObject.FindAllOfType<TestMahjongDice>());
    }
}
