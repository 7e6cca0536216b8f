using Kv.Client.Core;
using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Engine.Raylib;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The sample game against the dev server, drawn in a real window (under Xvfb) and checked by key
/// pixels: the lobby, the loading view while a game's group comes slowly (the server's bandwidth cap), and
/// three games of the list with their round in play. Colours are those of the generated art
/// (scripts/make-minigame-art.py and the lobby's atlas); places are the 1280 x 720 design's, y down.</summary>
[Collection(NetTestCollection.Name)]
public sealed class SampleScreenshotTests
{
    private const int W = WindowShot.W, H = WindowShot.H;

    /// <summary>A key part of a picture: at least Min pixels of the region near the colour.</summary>
    private sealed record Key(string What, int X0, int X1, int Y0, int Y1, string Colour, int Min, int Tolerance = 30)
    {
        public void Check(WindowShot shot, string game)
        {
            int n = shot.Near(X0, X1, Y0, Y1, Colour, Tolerance);
            Assert.True(n >= Min, $"{game}'s {What}: {n} pixels near {Colour}, fewer than {Min}");
        }
    }

    private static int Share(int x0, int x1, int y0, int y1, int percent) => (x1 - x0) * (y1 - y0) * percent / 100;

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
        ("luckyplinko", "Lucky Plinko",
        [
            new("plate", 285, 312, 100, 600, "#5A1A2A", Share(285, 312, 100, 600, 95)),
            new("wall", 320, 340, 100, 500, "#D0A040", Share(320, 340, 100, 500, 90)),
            new("pins", 380, 900, 200, 515, "#F0F0F0", 41 * 40),
            new("holes", 345, 935, 599, 608, "#F0D020", 11 * 40 * 5),
            new("ball", 345, 935, 60, 580, "#20B0FF", 100),
        ]),
        ("billiards", "Billiards",
        [
            new("cloth", 150, 700, 120, 300, "#0F6B3A", Share(150, 700, 120, 300, 95)),
            new("top cushion", 180, 600, 75, 105, "#6B3F1A", Share(180, 600, 75, 105, 95)),
            new("corner pocket", 105, 155, 75, 125, "#3A3A3A", 40 * 40),
            new("racked balls", 150, 1130, 120, 600, "#E0C020", 6 * 300),
            new("cue ball", 150, 1130, 120, 600, "#F5F5F5", 300, 12),
        ]),
    ];

    [Fact]
    public async Task The_lobby_the_loading_view_and_three_games_show_on_screen()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        await using var session = new MainRoadSession();
        await session.StartServerAsync();
        session.StartClient();
        using var window = RaylibWindow.Open(W, H, "sample", resizable: false);
        using var renderer = new RaylibRenderer(window);
        var previous = Graphics.Backend;
        Graphics.Backend = renderer;
        Screen.SetSize(W, H);
        EngineLoop.Render += Graphics.RenderFrame;
        try
        {
            session.RunUntil("package.loaded['lobby'] ~= nil and require('lobby').state == 'lobby' and require('lobby').panel ~= nil", "the lobby");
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
        finally
        {
            EngineLoop.Render -= Graphics.RenderFrame;
            Graphics.Backend = previous;
        }
    }

    /// <summary>Opens the game from the lobby list (unless it is opening already) and takes the picture a few
    /// frames into its round, then lets the round end and goes back to the lobby.</summary>
    private static WindowShot PlayAndCapture(MainRoadSession session, string game)
    {
        if (session.Eval("require('sample.round').state") is "idle")
            SampleGameTests.Click(session, "Games/Game_" + game);
        session.RunUntil("require('sample.round').state == 'playing'", "the " + game + " round");
        for (int i = 0; i < 10; i++) session.Step();
        var shot = WindowShot.Capture();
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
