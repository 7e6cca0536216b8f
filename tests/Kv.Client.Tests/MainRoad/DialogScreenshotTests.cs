using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Engine.Raylib;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The sample's dialogs and network check in a real window (under Xvfb), reached the way the player
/// reaches them: the shop's purchase, the rewarded ad's coins, a lost game server. Each is an opaque panel
/// over a dimmed lobby, its texts on one line at its own width, its edges free of other sprites' pixels.
/// Places are the 1280 x 720 design's, y down.</summary>
[Collection(NetTestCollection.Name)]
public sealed class DialogScreenshotTests
{
    private const int W = WindowShot.W, H = WindowShot.H;

    private static bool IsGreen((byte R, byte G, byte B, byte A) p) => p.G > p.R + 60 && p.G > p.B + 40;

    private static int Area(int x0, int x1, int y0, int y1) => (x1 - x0) * (y1 - y0);

    [Fact]
    public async Task The_shop_and_free_coins_dialogs_and_the_network_check_are_opaque_panels_with_buttons_over_a_dimmed_lobby()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        Kv.Services.Billing.BillingBackEnd.Reset();
        await using var session = new MainRoadSession();
        await session.StartServerAsync();
        session.StartClient();
        // No await from here on: the window's graphics context belongs to this thread.
        using var window = new SessionWindow("dialogs");
        try
        {
            session.RunUntilLobbyPanel();
            for (int i = 0; i < 5; i++) session.Step();
            var lobby = WindowShot.Capture();
            // What the dialogs must hide or dim: the balance line's right end, the echo button, an item, the shop's coin.
            Assert.True(lobby.Bright(800, 910, 305, 335, 150) > 40, "the lobby's balance line");
            Assert.True(lobby.Count(625, 655, 430, 465, IsGreen) > 25 * 30 / 2, "the lobby's echo button");
            Assert.True(lobby.Near(230, 290, 270, 290, "#242C50") > Area(230, 290, 270, 290) * 8 / 10, "the Plinko item");

            SampleGameTests.Click(session, "ShopButton");
            session.RunUntil("require('lobby').purchases == 1 and require('sample.round').tips ~= nil", "the shop's dialog");
            for (int i = 0; i < 3; i++) session.Step();
            AssertDialog(WindowShot.Capture(), "the shop's dialog");

            SampleGameTests.Click(session, "TipsDialog/OkButton");
            session.RunUntil("require('sample.round').tips == nil and TopOnToolKit.HasAdReady(require('lobby').AD_PLACEMENT)", "the dialog closed and an ad loaded");
            SampleGameTests.Click(session, "AdButton");
            session.StepUntil(() => Kv.Services.Ads.AdMediationSdk.OnScreen is not null, "the ad on screen");
            Kv.Services.Ads.AdMediationSdk.ClickOnScreenAd();
            session.RunUntil("require('lobby').adRewards == 1 and require('sample.round').tips ~= nil", "the free coins' dialog");
            for (int i = 0; i < 3; i++) session.Step();
            AssertDialog(WindowShot.Capture(), "the free coins' dialog");
            SampleGameTests.Click(session, "TipsDialog/OkButton");

            // The game server goes: the sign-in again is given up and the network check shows over the lobby.
            session.StopGameOnThisThread();
            session.RunUntil("require('lobby').networkView ~= nil", "the network check");
            for (int i = 0; i < 30; i++) session.Step();
            var check = WindowShot.Capture();
            // The framed panel (its background where the balance line was), the title, two green buttons with their labels.
            Assert.True(check.Near(800, 1000, 300, 340, "#192346") > Area(800, 1000, 300, 340) * 95 / 100, "the network check's opaque background");
            Assert.True(check.Near(252, 256, 150, 570, "#5A6EAA") > Area(252, 256, 150, 570) * 9 / 10, "the network check's frame");
            Assert.True(check.Bright(540, 740, 175, 205, 150) > 150, "the network check's title");
            foreach (var (x0, name) in new[] { (430, "Continue"), (650, "Retry") })
            {
                Assert.True(check.Count(x0, x0 + 200, 482, 538, IsGreen) > Area(0, 200, 482, 538) * 6 / 10, $"the {name} button");
                Assert.True(check.Bright(x0 + 40, x0 + 160, 495, 525, 150) > 60, $"the {name} button's label");
            }
            Assert.True(check.Near(230, 250, 270, 290, "#242C50") == 0 && check.Count(230, 250, 270, 290, p => p.B > 15) > 0, "the lobby dimmed beside the check");
        }
        finally
        {
            Kv.Services.Billing.BillingBackEnd.Reset();
        }
    }

    /// <summary>The tips dialog (560 x 320 at the centre): opaque, its title and message each on one line, its
    /// two buttons, clean edges, and the lobby around it dimmed.</summary>
    private static void AssertDialog(WindowShot shot, string what)
    {
        // Where the lobby's balance line and echo button are, the panel's own colour.
        Assert.Equal(0, shot.Bright(800, 910, 305, 335, 150));
        Assert.True(shot.Near(625, 655, 430, 490, "#192346") > Area(625, 655, 430, 490) * 95 / 100, what + ": opaque between its buttons");
        // One title line (about 200 px wide), one message line, nothing wrapped below either.
        Assert.True(shot.Bright(520, 760, 228, 262, 150) > 100, what + ": its title");
        Assert.Equal(0, shot.Bright(380, 900, 264, 310, 150));
        Assert.True(shot.Bright(500, 580, 322, 350, 150) > 60 && shot.Bright(700, 780, 322, 350, 150) > 60, what + ": its message on one wide line");
        Assert.Equal(0, shot.Bright(380, 900, 352, 420, 150));
        Assert.True(shot.Count(430, 610, 435, 485, IsGreen) > Area(430, 610, 435, 485) * 8 / 10, what + ": its OK button");
        Assert.True(shot.Count(670, 850, 435, 485, IsGreen) > Area(670, 850, 435, 485) * 8 / 10, what + ": its Cancel button");
        // The panel's edges: its own rim and frame, no green or red of the atlas's neighbouring sprites.
        static bool Foreign((byte R, byte G, byte B, byte A) p) => p.G > p.R + 40 || p.R > p.B + 40;
        foreach (var (x0, x1, y0, y1) in new[] { (360, 370, 200, 520), (910, 920, 200, 520), (360, 920, 198, 208), (360, 920, 512, 522) })
            Assert.Equal(0, shot.Count(x0, x1, y0, y1, Foreign));
        Assert.True(shot.Near(362, 364, 220, 500, "#5A6EAA") > Area(362, 364, 220, 500) * 9 / 10, what + ": its frame");
        // The lobby around it: the item dimmed, the shop's coin no longer bright yellow.
        Assert.Equal(0, shot.Near(230, 290, 270, 290, "#242C50"));
        Assert.True(shot.Count(230, 290, 270, 290, p => p.B > 15) > 0, what + ": the item still shows, dimmed");
        Assert.Equal(0, shot.CoinYellow(1110, 1170, 215, 265));
    }
}
