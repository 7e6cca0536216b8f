using Kv.Client.Core;
using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Engine.Raylib;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The sample game against the dev server, drawn in a real window (under Xvfb) and checked by key
/// pixels: the lobby, the loading view while a game's group comes slowly (the server's bandwidth cap), and
/// every game of the list with its round in play, opened from the lobby as the player opens it. Colours are those of the generated art
/// (scripts/make-minigame-art.py and the lobby's atlas); places are the 1280 x 720 design's, y down.</summary>
[Collection(NetTestCollection.Name)]
public sealed class SampleScreenshotTests
{
    private const int W = WindowShot.W, H = WindowShot.H;

    /// <summary>A key part of a picture: at least Min (and at most Max) pixels of the region near the colour.</summary>
    private sealed record Key(string What, int X0, int X1, int Y0, int Y1, string Colour, int Min, int Tolerance = 30, int Max = int.MaxValue)
    {
        public void Check(WindowShot shot, string game)
        {
            int n = shot.Near(X0, X1, Y0, Y1, Colour, Tolerance);
            Assert.True(n >= Min, $"{game}'s {What}: {n} pixels near {Colour}, fewer than {Min}");
            Assert.True(n <= Max, $"{game}'s {What}: {n} pixels near {Colour}, more than {Max}");
        }
    }

    private static int Share(int x0, int x1, int y0, int y1, int percent) => (x1 - x0) * (y1 - y0) * percent / 100;

    // Every game of the lobby list, opened as the player opens it (the stage put under the lobby's panel at local
    // zero): its board's key parts inside the window. Moving parts (balls, dice, cocks, the curve) get wide regions.
    private static readonly (string Game, string Title, Key[] Keys)[] Games =
    [
        ("plinko", "Plinko",
        [
            new("plate", 150, 290, 100, 600, "#1A2A6C", Share(150, 290, 100, 600, 95)),
            new("wall", 295, 305, 100, 500, "#8090B0", Share(295, 305, 100, 500, 90)),
            new("pins", 330, 950, 200, 515, "#E8E8E8", 100 * 20),
            new("holes", 345, 935, 588, 595, "#30C050", 15 * 25 * 4),
            new("ball", 310, 970, 60, 560, "#FF3030", 100),
        ]),
        ("pinko", "Pinko",
        [
            new("plate", 375, 400, 30, 690, "#1E5A3A", Share(375, 400, 30, 690, 95)),
            new("wall", 406, 418, 60, 660, "#90B0A0", Share(406, 418, 60, 660, 90)),
            // The side walls end on the plate: its colour just above and below them.
            new("plate above the wall", 404, 420, 24, 36, "#1E5A3A", Share(404, 420, 24, 36, 90)),
            new("plate below the wall", 404, 420, 684, 696, "#1E5A3A", Share(404, 420, 684, 696, 90)),
            new("pins", 450, 830, 210, 490, "#F4F4E0", 60 * 60),
            new("holes", 420, 860, 580, 588, "#F08020", 11 * 30 * 7),
            new("ball", 420, 860, 60, 580, "#FFE040", 100),
        ]),
        ("luckyplinko", "Lucky Plinko",
        [
            new("plate", 285, 312, 100, 600, "#5A1A2A", Share(285, 312, 100, 600, 95)),
            new("wall", 320, 340, 100, 500, "#D0A040", Share(320, 340, 100, 500, 90)),
            new("pins", 380, 900, 200, 515, "#F0F0F0", 41 * 40),
            new("holes", 345, 935, 599, 608, "#F0D020", 11 * 40 * 5),
            new("ball", 345, 935, 60, 580, "#20B0FF", 100),
        ]),
        ("colorgame", "Colour Dice",
        [
            new("felt", 300, 930, 170, 455, "#289A46", 100_000, 40),
            // Seen from above, the dice show their red fronts only in part; their tops are the round's colours.
            new("dice' red fronts", 300, 930, 100, 460, "#740E0D", 500, 40),
        ]),
        ("billiards", "Billiards",
        [
            new("cloth", 230, 600, 160, 330, "#0F6B3A", Share(230, 600, 160, 330, 95)),
            new("top cushion", 250, 600, 118, 144, "#6B3F1A", Share(250, 600, 118, 144, 95)),
            new("corner pocket", 184, 228, 117, 161, "#3A3A3A", 30 * 30),
            // The bottom right pocket shows whole, clear of the lobby button.
            new("bottom right pocket", 1052, 1096, 559, 603, "#3A3A3A", 30 * 30),
            new("pocket under the lobby button", 1090, 1270, 632, 708, "#3A3A3A", 0, Max: 0),
            new("racked balls", 215, 1065, 148, 573, "#E0C020", 6 * 300),
            new("cue ball", 215, 1065, 148, 573, "#F5F5F5", 300, 12),
        ]),
        ("cockfight", "Cock Fight",
        [
            new("sand", 480, 800, 180, 320, "#C8A060", Share(480, 800, 180, 320, 90)),
            new("HP bars", 510, 770, 52, 68, "#40D040", 1500),
            new("red cock", 440, 840, 70, 340, "#C83020", 150),
            new("blue cock", 440, 840, 70, 340, "#2050C8", 150),
        ]),
        ("mahjong", "Mahjong Dice",
        [
            new("felt", 295, 985, 440, 585, "#1E6040", Share(295, 985, 440, 585, 95)),
            new("tiles", 460, 820, 155, 210, "#F0E8D0", 6 * 48 * 52 / 3),
            new("dice", 295, 985, 225, 585, "#F4F0E6", 2 * 72 * 72 / 2, 12),
            new("pips", 295, 985, 225, 585, "#C02020", 300),
        ]),
        ("slots", "Slots",
        [
            new("frame", 318, 338, 173, 547, "#C89A30", Share(318, 338, 173, 547, 95)),
            new("reels", 340, 940, 195, 525, "#101830", Share(340, 940, 195, 525, 25), 12),
        ]),
        ("scratchcard", "Scratch Card",
        [
            new("frame", 432, 446, 152, 568, "#6F3503", Share(432, 446, 152, 568, 95)),
            new("foil", 450, 830, 170, 550, "#B0B4BC", Share(450, 830, 170, 550, 60), 12),
        ]),
        ("crash", "Crash",
        [
            new("plate", 240, 1180, 200, 600, "#182030", Share(240, 1180, 200, 600, 90), 12),
            new("upright axis", 218, 222, 210, 610, "#5A6A8A", Share(218, 222, 210, 610, 95)),
            new("level axis", 220, 1180, 609, 613, "#5A6A8A", Share(220, 1180, 609, 613, 70)),
            new("curve", 222, 1180, 200, 608, "#40E070", 300),
        ]),
        ("dropball", "Three-Ball Drop",
        [
            new("plate", 265, 295, 175, 545, "#3A2A1A", Share(265, 295, 175, 545, 95)),
            new("wall", 302, 338, 212, 508, "#C0A060", Share(302, 338, 212, 508, 95)),
            new("floor", 342, 938, 472, 508, "#C0A060", Share(342, 938, 472, 508, 90)),
            new("balls", 340, 940, 150, 470, "#F03080", 2000),
        ]),
    ];

    // The same rounds every run: unseeded, about one crash round in twenty-five crashed at 1.00x and drew no curve.
    // With this seed it crashes at 4.29x, seconds after the picture.
    private const int RoundSeed = 1;

    [Fact]
    public async Task The_lobby_the_loading_view_and_every_game_show_on_screen()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        await using var session = new MainRoadSession();
        await session.StartServerAsync(RoundSeed);
        session.StartClient();
        using var window = new SessionWindow("sample");
        session.RunUntilLobbyPanel();
        for (int i = 0; i < 5; i++) session.Step();
        var lobby = WindowShot.Capture();
        // The first item's icon and background, the coin beside the balance, the shop's coin; no loading view.
        Assert.True(lobby.Near(60, 112, 224, 276, "#1A2A6C") > 52 * 52 / 4, "the Plinko item's icon");
        Assert.True(lobby.Near(230, 290, 270, 290, "#242C50") > 60 * 20 * 8 / 10, "the Plinko item's background");
        Assert.True(lobby.CoinYellow(628, 652, 308, 332) > 24 * 24 * 9 / 10, "the balance's coin");
        Assert.True(lobby.CoinYellow(1110, 1170, 215, 265) > 1000, "the shop button");
        Assert.Equal(0, lobby.Bright(400, 880, 570, 670));

        // The group comes slowly: the loading view shows its line and percentage over the lobby.
        session.Server.Faults.Bandwidth = 20_000;
        SampleGameTests.Click(session, "Games/Game_plinko");
        session.RunUntil("(function() local p = KvVersionManager.GetDownloadProgress('plinko') return p > 0.2 and p < 0.8 end)()", "the download under way");
        session.Step();
        var loading = WindowShot.Capture();
        var view = Assert.IsType<SceneObject>(session.Eval("Engine.SceneObject.Find('LoadingView')"));
        Assert.Equal("Downloading Plinko...", LabelText.GetText(UITools.GetGameObject("Progress", view)!));
        Assert.Matches("^[1-9][0-9]?%$", LabelText.GetText(UITools.GetGameObject("ProgressBar/Percent", view)!));
        Assert.True(loading.Bright(480, 800, 585, 615) > 300, "the loading view's line");
        Assert.True(loading.Bright(600, 680, 636, 664) > 40, "the loading view's percentage");
        Assert.True(loading.Near(60, 112, 224, 276, "#1A2A6C") > 52 * 52 / 4, "the lobby under the loading view");
        session.Server.Faults.Bandwidth = 0;

        // Each game: its board's key parts, the ball in flight, the title; the lobby and its buttons are hidden.
        foreach (var (game, title, keys) in Games)
        {
            var shot = PlayAndCapture(session, game);
            foreach (var key in keys) key.Check(shot, title);
            AssertGameScreen(shot, title);
        }
    }

    /// <summary>The game whose round waits on the player (the card is to be scratched) is left while it plays.</summary>
    private static readonly string[] EndedByThePlayer = ["scratchcard"];

    /// <summary>Opens the game from the lobby list (unless it is opening already) and takes the picture a few
    /// frames into its round, then lets the round end and goes back to the lobby.</summary>
    private static WindowShot PlayAndCapture(MainRoadSession session, string game)
    {
        if (session.Eval("require('sample.round').state") is "idle")
            SampleGameTests.Click(session, "Games/Game_" + game);
        SampleGameTests.PressPlay(session);
        session.RunUntil("require('sample.round').state == 'playing'", "the " + game + " round");
        for (int i = 0; i < 10; i++) session.Step();
        var shot = WindowShot.Capture(game);
        if (!EndedByThePlayer.Contains(game))
            session.RunUntil("require('sample.round').state == 'result'", "the " + game + " result");
        SampleGameTests.Click(session, "GameHud/BackButton");
        session.RunUntil("require('sample.round').state == 'idle'", "the lobby again");
        return shot;
    }

    /// <summary>The game bar's title and lobby button show; the lobby's list and its shop button do not.</summary>
    private static void AssertGameScreen(WindowShot shot, string title)
    {
        Assert.True(shot.Bright(640 - 8 * title.Length, 640 + 8 * title.Length, 25, 55) > 60, $"the {title} title");
        Assert.True(shot.Count(1110, 1250, 650, 690, p => p.G > p.R + 60 && p.G > p.B + 60) > 140 * 40 / 2, $"the lobby button on {title}");
        Assert.Equal(0, shot.Near(40, 140, 200, 600, "#242C50", 12));
        Assert.Equal(0, shot.CoinYellow(1110, 1135, 215, 265));
    }
}
