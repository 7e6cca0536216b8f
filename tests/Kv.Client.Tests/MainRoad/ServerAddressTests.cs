/*
 * Runs the desktop client as a child process with chosen environment variables and judges it from
 * outside: by the requests and connections local servers receive, by its exit code and by its
 * error output. Two tests serve content from a dev server and stop the client themselves if it is
 * still running; the third gives it one bad address and expects it to exit on its own. Results are
 * checked after the process has ended.
 */
using System.Diagnostics;
using System.Globalization;
using Kv.Client.Tests.Net;
using Kv.DevServer;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The desktop client as a child process, pointed at its servers by the environment: the
/// variables that run.sh documents win over the version file's addresses, and a bad one stops the
/// start with a line that names it.</summary>
[Collection(NetTestCollection.Name)]
public sealed class ServerAddressTests
{
    private static Process Start(string dataDir, int frames, IReadOnlyDictionary<string, string> environment) =>
        DesktopClientProcess.Start(dataDir, frames, environment);

    private static Task WithServedContent(Func<DevServerHost, string, Task> body) => DesktopClientProcess.WithServedContent("kv-addresses-", body);

    [Fact]
    public async Task The_version_packages_and_game_server_variables_win_over_the_version_file()
    {
        await WithServedContent(async (server, temp) =>
        {
            // Another game server than the one the version file names.
            using var otherGame = new LoopbackTcpServer();
            using var process = Start(Path.Combine(temp, "data"), 900, new Dictionary<string, string>
            {
                ["KV_VERSION_URL"] = server.HttpUrl + "/version.json",
                ["KV_PACKAGES_URL"] = server.HttpUrl + "/packages/",
                ["KV_GAME_SERVER"] = "127.0.0.1:" + otherGame.Port.ToString(CultureInfo.InvariantCulture),
            });
            // Both streams are drained while the client runs, because a full pipe would block it.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            try
            {
                using var stream = otherGame.Accept(timeoutMs: 60_000);
                // The lobby's sign-in reaches the server the variable names.
                Assert.Equal(1001, WireFrame.Read(stream).Id);
            }
            finally
            {
                // The client gets five seconds to end by itself before it is killed. The last wait
                // covers both cases, so the output is complete and no more requests come in.
                if (!process.WaitForExit(5_000))
                    process.Kill();
                process.WaitForExit();
            }
            var log = await output + await errors;
            var requests = server.Requests.Snapshot().Select(r => r.Path).ToList();
            Assert.Contains("/version.json", requests);
            Assert.Contains(requests, p => p.StartsWith("/packages/", StringComparison.Ordinal));
            // The dev server's own game server must have received nothing, which shows that the
            // variable replaced the version file's address.
            Assert.Empty(server.Game!.Received.Snapshot());
            Assert.DoesNotContain("could not start", log);
        });
    }

    /// <summary>As run.sh starts it: the latency probe of the telemetry collector (started after the sign-in)
    /// asks the local server that the ping variable names, and no public address.</summary>
    [Fact]
    public async Task The_ping_variable_points_the_latency_probe_at_the_local_server() =>
        await WithServedContent(async (server, temp) =>
        {
            using var process = Start(Path.Combine(temp, "data"), 3600, new Dictionary<string, string>
            {
                ["KV_VERSION_URL"] = server.HttpUrl + "/version.json",
                ["KV_PACKAGES_URL"] = server.HttpUrl + "/packages/",
                ["KV_GAME_SERVER"] = server.GameEndpoint!.ToString(),
                ["KV_PING_URL"] = server.TelemetryPingUrl,
            });
            // The text is not needed, but the pipes must still be emptied or the client could
            // stall on a write.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            bool Pinged() => server.Requests.Snapshot().Any(r => r.Path == Kv.DevServer.Http.TelemetryEndpoints.PingPath);
            var watch = Stopwatch.StartNew();
            // Ends at the first ping, when the client exits, or after 90 seconds; the assertion
            // below then tells success from the other two.
            while (!Pinged() && !process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(90))
                await Task.Delay(100);
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            Assert.True(Pinged(), "the probe never asked the local server");
        });

    /// <summary>
    /// Each case sets one variable. For example, game.example has no port, 99999 is above the
    /// highest TCP port, 65535, and packages/ is not an absolute address.
    /// </summary>
    [Theory]
    [InlineData("KV_PING_URL", "http://127.0.0.1:9/health")]
    [InlineData("KV_GAME_SERVER", "game.example")]
    [InlineData("KV_GAME_SERVER", "127.0.0.1:99999")]
    [InlineData("KV_VERSION_URL", "ftp://127.0.0.1/version.json")]
    [InlineData("KV_PACKAGES_URL", "packages/")]
    public void A_bad_address_stops_the_start_with_a_line_naming_its_variable(string variable, string value)
    {
        var temp = Path.Combine(Path.GetTempPath(), "kv-addresses-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var process = Start(Path.Combine(temp, "data"), 30, new Dictionary<string, string> { [variable] = value });
            // Returns once the client closes its error stream, so the wait that follows normally
            // has little left to wait for.
            var errors = process.StandardError.ReadToEnd();
            Assert.True(process.WaitForExit(60_000));
            // Code 1 together with the variable and its value in the errors separates a reported
            // refusal from a normal end.
            Assert.Equal(1, process.ExitCode);
            Assert.Contains(variable, errors);
            Assert.Contains(value, errors);
        }
        finally
        {
            // Cleanup is best effort: a folder that is still in use or was never created must not
            // hide the test's result.
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
