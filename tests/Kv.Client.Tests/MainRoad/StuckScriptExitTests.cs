using Kv.Client.Tests.Net;
using Kv.DevServer.Http;
using Kv.Lua;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The desktop client as a child process whose script, once the lobby is shown, enters a loop that stays
/// in compiled code, which its time limit cannot interrupt: the client logs the script and line at error level,
/// writes and closes its tracking database and ends with its own status instead of hanging.</summary>
[Collection(NetTestCollection.Name)]
public sealed class StuckScriptExitTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private static readonly string[] QueuedEvents = ["start_session", "login", "lobby_show"];

    // Appended to the sample's main script: in the frame that shows the lobby, a frame never returns.
    private const string StuckFrame = """

        local track = require("sample.track")
        local frame = OnUpdate
        local shown = 0
        function OnUpdate(...)
            frame(...)
            if track.lobbyShown then shown = shown + 1 end
            if shown == 1 then jit.on() while true do end end
        end
        """;

    [Fact]
    public async Task A_loop_in_compiled_code_ends_the_client_with_its_status_and_its_queued_events_stored() =>
        await DesktopClientProcess.WithServedContent("kv-stuck-", async (server, temp) =>
        {
            server.Tracking.Behaviour = new TrackingBehaviour { FailCount = int.MaxValue, UserPropertiesFailCount = int.MaxValue };
            var data = Path.Combine(temp, "data");
            var environment = DesktopClientProcess.Addresses(server);
            environment["KV_LUA_CALL_LIMIT_MS"] = "300";
            using var process = DesktopClientProcess.Start(data, 0, environment);
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            try
            {
                Assert.True(process.WaitForExit((int)Timeout.TotalMilliseconds), "the client hung in the script");
            }
            finally
            {
                if (!process.HasExited) process.Kill();
                process.WaitForExit();
            }
            var log = await output + await errors;
            Assert.True(process.ExitCode == LuaState.StuckCallExitCode, "exit code " + process.ExitCode + "\n" + log);
            // The appended text starts on the line after the script's last one.
            var line = MainScriptLines() + 1 + Array.FindIndex(StuckFrame.Split('\n'), l => l.Contains("while true", StringComparison.Ordinal));
            Assert.Contains($"[error] [lua] main.lua:{line}: the script ran past its time limit of 300 ms in compiled code", log);
            ClosedTrackingDatabase.AssertHoldsEveryQueuedEvent(data, server, QueuedEvents);
        }, content => File.AppendAllText(MainScript(content), StuckFrame));

    private static string MainScript(string content) => Path.Combine(content, "Assets", "Lua", "main.lua");

    private static int MainScriptLines() => File.ReadAllLines(MainScript(Path.Combine(MainRoadSession.RepositoryRoot, "content"))).Length;
}
