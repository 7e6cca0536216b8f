using System.Diagnostics;
using Kv.Client.Tests.Net;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The desktop client in a real window (under Xvfb) against the dev server: its last frame
/// shows the lobby with the player's name and balance from the server on the label, the coin, banner
/// and button pictures from the downloaded packages, the list of games with their icons, the guest's
/// avatar and the language flag.</summary>
[Collection(NetTestCollection.Name)]
public sealed class LobbyScreenshotTests
{
    private const int Frames = 300;

    [Fact]
    public async Task TheLobbyLabelShowsTheServersTextOnScreen()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        var client = DesktopClientProcess.ClientDll();
        await DesktopClientProcess.WithServedContent("kv-lobby-shot-", async (server, temp) =>
        {
            var shot = Path.Combine(temp, "lobby.png");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { client, "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                                        "--data-dir", Path.Combine(temp, "data"), "--screenshot", shot })
                start.ArgumentList.Add(arg);
            start.Environment["KV_CONTENT_URL"] = server.HttpUrl + "/";
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(120_000), "the client did not finish its frames");
            var log = await output + await errors;
            Assert.True(process.ExitCode == 0, log);
            Assert.Contains("lobby: signed in as Guest-sample", log);

            var image = Kv.Engine.ImageCodec.Decode(File.ReadAllBytes(shot));
            // 1280 x 720 design on a 1280 x 720 window, centre (640, 360), y up in the design: the coin
            // (48 x 48) sits 40 units above the centre, the balance label starts 40 to its right and grows
            // to the right from x = 680; the banner (512 x 128) 260 above, the echo button (200 x 56) 80 below.
            var pixels = new WindowShot(image);
            int Count(int x0, int x1, int y0, int y1, Func<(byte R, byte G, byte B, byte A), bool> test) => pixels.Count(x0, x1, y0, y1, test);
            int Bright(int x0, int x1, int y0, int y1) => Count(x0, x1, y0, y1, p => p.R > 128);
            // Only a text as long as the server's reaches this far right; the template's "Coins",
            // "Signing in..." and "Disconnected" stop short of it.
            Assert.True(Bright(880, 1020, 305, 335) > 40, "the server's text on the balance label");
            Assert.True(Bright(680, 880, 305, 335) > 100, "the balance label's text");
            Assert.Equal(0, Bright(585, 800, 250, 280));

            // Drawn from the packaged atlas and texture: neither the black background nor the white of a
            // widget without its picture.
            static bool Painted((byte R, byte G, byte B, byte A) p) => Math.Max(p.R, Math.Max(p.G, p.B)) > 60 && Math.Min(p.R, Math.Min(p.G, p.B)) < 220;
            int coin = Count(628, 652, 308, 332, p => p.R > 200 && p.G > 150 && p.B < 100);
            Assert.True(coin > 24 * 24 * 9 / 10, $"the coin sprite's yellow ({coin} of {24 * 24} pixels)");
            int banner = Count(400, 880, 44, 156, Painted);
            Assert.True(banner > 480 * 112 * 9 / 10, $"the banner texture ({banner} of {480 * 112} pixels)");
            // The banner's own gradient: blue at its top left, magenta at its top right.
            var (left, right) = (image.GetPixel(400, 44), image.GetPixel(880, 44));
            Assert.True(left.B > left.R + 60 && right.R > right.G + 60, $"the banner's colours {left} and {right}");
            // The game's name across it in gold: a letter in each of its eight places, 54 px apart from x = 428.
            for (int letter = 0; letter < 8; letter++)
            {
                int x0 = 428 + 54 * letter;
                int gold = Count(x0, x0 + 45, 68, 131, p => p.R > 220 && p.G > 170 && p.B < 110);
                Assert.True(gold > 150, $"the banner's letter {letter} ({gold} gold pixels)");
            }
            int button = Count(550, 730, 418, 462, p => p.G > p.R + 60 && p.G > p.B + 60);
            Assert.True(button > 180 * 44 / 2, $"the echo button's sprite ({button} of {180 * 44} pixels)");
            // The games list: each item's background (from the prototype the script copies), its icon and its
            // title. Items are 260 x 96, 104 apart, their centres 470 left of the centre, the first 110 above it.
            bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b) => Math.Abs(p.R - r) < 30 && Math.Abs(p.G - g) < 30 && Math.Abs(p.B - b) < 30;
            (int R, int G, int B)[] iconColours = [(26, 42, 108), (30, 90, 58), (90, 26, 42), (30, 30, 40)];
            for (int item = 0; item < 4; item++)
            {
                int cy = 360 - 110 + item * 104;
                int background = Count(230, 290, cy + 20, cy + 40, p => Near(p, 36, 44, 80));
                Assert.True(background > 60 * 20 * 8 / 10, $"item {item}'s background ({background} pixels)");
                var (r, g, b) = iconColours[item];
                int icon = Count(60, 112, cy - 26, cy + 26, p => Near(p, r, g, b));
                Assert.True(icon > 52 * 52 / 4, $"item {item}'s icon ({icon} pixels)");
                Assert.True(Bright(134, 230, cy - 22, cy - 2) > 30, $"item {item}'s title");
            }
            // The guest's avatar (its face) at the top left; the English flag (64 x 48) at the top right: its blue
            // field, its white, and its red cross through the middle both ways.
            Assert.True(Count(50, 70, 40, 58, p => Near(p, 250, 220, 180)) > 200, "the guest avatar");
            Assert.True(Count(1198, 1262, 26, 74, p => Near(p, 20, 40, 130)) > 64 * 48 / 5, "the English flag's blue");
            Assert.True(Count(1198, 1262, 26, 74, p => Near(p, 250, 250, 250)) > 64 * 48 / 5, "the English flag's white");
            Assert.True(Count(1200, 1260, 48, 52, p => Near(p, 200, 20, 40)) > 60 * 4 * 9 / 10, "the English flag's red cross, across");
            Assert.True(Count(1228, 1232, 28, 72, p => Near(p, 200, 20, 40)) > 4 * 44 * 9 / 10, "the English flag's red cross, upright");
            // Its diagonal cross, from corner to corner through the blue quarters.
            int onDiagonals = 0, diagonalPoints = 0;
            foreach (float t in new[] { 0.1f, 0.15f, 0.2f, 0.25f, 0.3f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f })
                foreach (bool down in new[] { true, false })
                {
                    var p = image.GetPixel(1198 + (int)(64 * t), 26 + (int)(48 * (down ? t : 1 - t)));
                    diagonalPoints++;
                    if (Near(p, 250, 250, 250) || Near(p, 200, 20, 40)) onDiagonals++;
                }
            Assert.True(onDiagonals >= diagonalPoints - 2, $"the English flag's diagonals ({onDiagonals} of {diagonalPoints} points)");

            // The start-up loading view ("Entering the game", its percentage) is gone once the lobby shows.
            Assert.Equal(0, Bright(400, 880, 570, 670));
        });
    }
}
