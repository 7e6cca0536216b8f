using System.Diagnostics;
using Kv.Client.Tests.Net;
using Kv.DevServer;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The desktop client in a real window (under Xvfb) against the dev server: its last frame
/// shows the lobby with the player's name and balance from the server on the label.</summary>
[Collection(NetTestCollection.Name)]
public sealed class LobbyScreenshotTests
{
    private const int Frames = 300;

    [Fact]
    public async Task TheLobbyLabelShowsTheServersTextOnScreen()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        var client = Path.Combine(MainRoadSession.RepositoryRoot, "src", "Kv.Desktop", "bin", "Release", "net10.0", "kvclient.dll");
        Assert.True(File.Exists(client), "build the desktop host first (dotnet build src/Kv.Desktop -c Release)");
        var temp = Path.Combine(Path.GetTempPath(), "kv-lobby-shot-" + Guid.NewGuid().ToString("N"));
        var packed = Path.Combine(temp, "packed");
        var shot = Path.Combine(temp, "lobby.png");
        Kv.Packer.ContentPacker.Pack(Path.Combine(MainRoadSession.RepositoryRoot, "content"), packed);
        var server = new DevServerHost(new DevServerOptions { ContentFolder = packed, Host = "127.0.0.1", Quiet = true });
        await server.StartAsync();
        try
        {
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
            // 1280 x 720 design on a 1280 x 720 window: the balance label sits 40 units above the
            // centre, 80 to the right of the coin; its text grows out both ways from x = 720.
            int Bright(int x0, int x1, int y0, int y1)
            {
                int n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                        if (image.GetPixel(x, y).R > 128) n++;
                return n;
            }
            // Only a text as long as the server's reaches this far left; the template's "Coins",
            // "Signing in..." and "Disconnected" stop short of it.
            Assert.True(Bright(585, 640, 305, 335) > 40, "the server's text on the balance label");
            Assert.True(Bright(640, 800, 305, 335) > 100, "the balance label's text");
            Assert.Equal(0, Bright(585, 800, 250, 280));
        }
        finally
        {
            await server.DisposeAsync();
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
