using System.Globalization;
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.DevServer.Game;
using Kv.Engine;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The game bar's bet bar against the dev server: the player steps the bet and picks what to bet on
/// with the bar's buttons, the server settles that bet and pick (its ledger holds what the bar showed), and the
/// bar keeps showing them through the round; in the colour dice the faces the result reads are what the
/// player sees of the dice.</summary>
[Collection(NetTestCollection.Name)]
public sealed class BetBarTests
{
    private const string Player = "guest:Guest-sample";

    private static SceneObject Hud(MainRoadSession session) =>
        Assert.IsType<SceneObject>(session.Eval("UITools.GetGameObject('GameHud', require('lobby').panel)"));

    private static bool Shown(MainRoadSession session, string path) =>
        UITools.GetGameObject(path, Hud(session)) is { ActiveInHierarchy: true };

    /// <summary>The picks the bar shows, each with its text.</summary>
    private static Dictionary<string, string> ShownPicks(MainRoadSession session)
    {
        var list = UITools.GetGameObject("BetBar/Choices", Hud(session))!.Transform;
        var picks = new Dictionary<string, string>();
        for (int i = 0; i < list.ChildCount; i++)
        {
            var item = list.GetChild(i).SceneObject;
            if (item.ActiveInHierarchy && item.Name.StartsWith("Choice_", StringComparison.Ordinal))
                picks[item.Name["Choice_".Length..]] = LabelText.GetText(UITools.GetGameObject("Label", item)) ?? "";
        }
        return picks;
    }

    /// <summary>The pick marked as chosen on the bar; none when no pick is marked.</summary>
    private static string? MarkedPick(MainRoadSession session)
    {
        var marked = ShownPicks(session).Keys.Where(value => Shown(session, $"BetBar/Choices/Choice_{value}/Frame")).ToList();
        Assert.True(marked.Count <= 1, "more than one pick marked: " + string.Join(",", marked));
        return marked.SingleOrDefault();
    }

    private static long ShownBet(MainRoadSession session) =>
        long.Parse(SampleGameTests.HudText(session, "BetBar/Amount")!, CultureInfo.InvariantCulture);

    [Fact]
    public async Task ThePlayersBetAndPickAreWhatTheServerSettlesAndTheBarKeepsShowingThem()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        // game, presses of + then of -, the pick pressed (none: the bar's own), the bet and pick then shown, and the picks' texts
        var cases = new (string Game, int Up, int Down, string? Pick, long Bet, string Choice, string[] Texts)[]
        {
            ("colorgame", 2, 0, "blue", 500, "blue", ["Red", "Green", "Blue", "Yellow", "White", "Pink"]),
            ("mahjong", 0, 1, "small", 50, "small", ["Big", "Small"]),
            ("cockfight", 1, 0, "2", 200, "2", ["Red", "Blue"]),
            ("crash", 0, 0, "5.00", 100, "5.00", ["1.50x", "2.00x", "3.00x", "5.00x", "10.00x"]),
            ("colorgame", 0, 0, null, 100, "red", ["Red", "Green", "Blue", "Yellow", "White", "Pink"]),
            ("plinko", 3, 1, null, 500, "", []),
            // The stepper ends at its lowest step.
            ("slots", 0, 5, null, 10, "", []),
        };
        foreach (var (game, up, down, pick, bet, choice, texts) in cases)
        {
            long before = session.Server.Accounts.Balance(Player);
            SampleGameTests.Click(session, "Games/Game_" + game);
            session.RunUntil("require('sample.round').state == 'betting'", "the bet bar of " + game);
            Assert.Equal(texts, ShownPicks(session).Values.ToArray());
            for (int i = 0; i < up; i++) SampleGameTests.Click(session, "GameHud/BetBar/Plus");
            for (int i = 0; i < down; i++) SampleGameTests.Click(session, "GameHud/BetBar/Minus");
            if (pick is not null) SampleGameTests.Click(session, "GameHud/BetBar/Choices/Choice_" + pick);
            var shownBet = ShownBet(session);
            var shownPick = MarkedPick(session) ?? "";
            Assert.Equal((bet, choice), (shownBet, shownPick));

            SampleGameTests.Click(session, "GameHud/BetBar/PlayButton");
            session.RunUntil("require('sample.round').state == 'result'", "the " + game + " round");
            var round = session.Server.Accounts.Rounds()[^1];
            // The server's ledger: the round of the bet and pick the bar showed, settled on the balance.
            Assert.Equal((game, shownBet, shownPick), (round.Game, round.Bet, round.Choice));
            Assert.Equal(before - round.Bet + round.Win, round.CoinsAfter);
            Assert.Equal(round.CoinsAfter.ToString(CultureInfo.InvariantCulture) + " coins", SampleGameTests.HudText(session, "Balance"));
            // The bar shows what was bet on, and nothing to change it with.
            Assert.Equal(shownBet, ShownBet(session));
            string[] stillShown = shownPick.Length == 0 ? [] : [shownPick];
            Assert.Equal(stillShown, ShownPicks(session).Keys.ToArray());
            Assert.Equal(shownPick.Length == 0 ? null : shownPick, MarkedPick(session));
            Assert.False(Shown(session, "BetBar/Minus") || Shown(session, "BetBar/Plus") || Shown(session, "BetBar/PlayButton"),
                "the stepper or Play still shows after the round was asked for");
            SampleGameTests.Click(session, "GameHud/BackButton");
            session.RunUntil("require('sample.round').state == 'idle'", "the lobby again");
            session.Step();
        }

        // In the other language the bar's texts and the picks are the label file's.
        SampleGameTests.Click(session, "LanguageButton");
        SampleGameTests.Click(session, "Games/Game_colorgame");
        session.RunUntil("require('sample.round').state == 'betting'", "the Spanish bet bar");
        Assert.Equal(("Apuesta", "Jugar"), (SampleGameTests.HudText(session, "BetBar/Title"), SampleGameTests.HudText(session, "BetBar/PlayButton/Label")));
        Assert.Equal(["Rojo", "Verde", "Azul", "Amarillo", "Blanco", "Rosa"], ShownPicks(session).Values.ToArray());
    }

    [Fact]
    public async Task TheStepperKeepsTheBetWithinTheBalance()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        // bet asked for, balance: the bet the bar starts at
        foreach (var (asked, balance, fitted) in new[] { (100, 10_000, 100), (100, 60, 50), (100, 5, 10), (150, 10_000, 100), (9_999, 1_000_000, 5_000) })
            Assert.Equal((double)fitted, session.Eval($"require('sample.betbar').fit({asked}, {balance})"));
        // bet, direction, balance: the bet after one press
        foreach (var (bet, direction, balance, after) in new[]
                 {
                     (100, 1, 10_000, 200), (100, -1, 10_000, 50), (200, 1, 300, 200), (200, 1, 500, 500),
                     (10, -1, 10_000, 10), (5_000, 1, 1_000_000, 5_000), (10, 1, 5, 10),
                 })
            Assert.Equal((double)after, session.Eval($"require('sample.betbar').step({bet}, {direction}, {balance})"));

        // Through the bar: with 120 coins left, + stops at 100 and the round is settled at 100.
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        session.Server.Accounts.Credit(Player, 120 - session.Server.Accounts.Balance(Player));
        session.Run("require('lobby').setBalance(120)");
        SampleGameTests.Click(session, "Games/Game_plinko");
        session.RunUntil("require('sample.round').state == 'betting'", "the bet bar");
        for (int i = 0; i < 3; i++) SampleGameTests.Click(session, "GameHud/BetBar/Plus");
        Assert.Equal(100, ShownBet(session));
        SampleGameTests.Click(session, "GameHud/BetBar/PlayButton");
        session.RunUntil("require('sample.round').state == 'result'", "the plinko round");
        Assert.Equal(100, session.Server.Accounts.Rounds()[^1].Bet);
    }

    /// <summary>A pick the game cannot settle is refused over the wire, and nothing is settled.</summary>
    [Fact]
    public async Task APickTheGameDoesNotHaveIsRefusedAndNothingIsSettled()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        var picks = new[] { ("colorgame", "purple"), ("colorgame", ""), ("mahjong", "7"), ("cockfight", "3") };
        foreach (var (game, choice) in picks)
            session.Run($"require('lobby').sendPlay({{ id = '{game}', bet = 100, choice = '{choice}' }})");
        session.RunUntil($"#require('sample.round').answers == {picks.Length}", "the server's answers");
        for (int i = 0; i < picks.Length; i++)
        {
            Assert.Equal(5.0, session.Eval($"require('sample.round').answers[{i + 1}].code"));
            Assert.Contains($"'{picks[i].Item2}'", (string)session.Eval($"require('sample.round').answers[{i + 1}].message")!);
        }
        Assert.Empty(session.Server.Accounts.Rounds());
        Assert.Equal(PlayerAccounts.StartingCoins, session.Server.Accounts.Balance(Player));
    }

    // The dice's paints, by the colour names of the round's detail.
    private static readonly Dictionary<string, (int R, int G, int B)> Paints = ColorList.Names
        .Select((name, i) => (name, c: ColorList.Paints[i]))
        .ToDictionary(p => p.name, p => ((int)(p.c.R * 255), (int)(p.c.G * 255), (int)(p.c.B * 255)));

    /// <summary>Drawn in a real window: each die's top face (the one the result reads) is the biggest face the
    /// player sees of it, and shows the server's colour for that die.</summary>
    [Fact]
    public async Task TheColourDiceShowTheColoursTheResultReadsOnTheFacesThePlayerSees()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        await using var session = new MainRoadSession();
        await session.StartServerAsync();
        session.StartClient();
        using var window = new SessionWindow();
        session.RunUntilLobbyPanel();
        SampleGameTests.Play(session, "colorgame");
        session.RunUntil("require('sample.round').state == 'result'", "the colour dice round");
        for (int i = 0; i < 3; i++) session.Step();
        var image = window.Shot("colour-dice");
        var colours = session.Server.Accounts.Rounds()[^1].Detail.Split(',');
        var eye = Assert.IsType<SceneObject>(session.Eval("Engine.SceneObject.Find('ColorStageCamera')")).GetComponent<Camera>()!;
        var scene = SceneObject.FindFirstOfType<ColorTableStage>()!.Scene!;
        var dice = new[] { scene.ClassicCubeLeft, scene.ClassicCubeCenter, scene.ClassicCubeRight };
        Assert.Equal(dice.Length, colours.Length);
        for (int d = 0; d < dice.Length; d++)
        {
            var die = dice[d].cubeObj!.Transform;
            Vector2 OnScreen(Vector3 local) { var p = eye.WorldToScreenPoint(die.TransformPoint(local)); return new(p.X, p.Y); }
            // The six faces of the unit cube, each as its outward normal and two edge directions.
            var faces = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ }
                .Select(n =>
                {
                    var u = Math.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                    var v = Vector3.Cross(n, u);
                    var corners = new[] { n + u + v, n + u - v, n - u - v, n - u + v }.Select(c => OnScreen(c * 0.5f)).ToArray();
                    float area = 0;
                    for (int i = 0; i < 4; i++) area += corners[i].X * corners[(i + 1) % 4].Y - corners[(i + 1) % 4].X * corners[i].Y;
                    return (Up: (die.TransformPoint(n) - die.Position).Y, Area: Math.Abs(area) / 2, Centre: OnScreen(n * 0.5f));
                })
                .ToList();
            var top = faces.MaxBy(f => f.Up);
            foreach (var other in faces.Where(f => f != top))
                Assert.True(top.Area > other.Area, $"die {d}: the top face covers {top.Area:F0} px, a side {other.Area:F0} px");
            var pixel = image.GetPixel((int)top.Centre.X, SessionWindow.H - 1 - (int)top.Centre.Y);
            var paint = Paints[colours[d]];
            Assert.True(Math.Abs(pixel.R - paint.R) <= 50 && Math.Abs(pixel.G - paint.G) <= 50 && Math.Abs(pixel.B - paint.B) <= 50,
                $"die {d}'s top face shows {pixel}, not the {colours[d]} of the round");
        }
    }
}
