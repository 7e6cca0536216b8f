using System.Diagnostics;
using System.Globalization;
using Kv.DevServer;

namespace Kv.Bench.MainRoad;

/// <summary>
/// Time from starting the client process (headless) to the lobby showing the server's sign-in
/// answer, against the dev server on free ports, with the content already downloaded by a first
/// run. Needs the desktop host built: dotnet build src/Kv.Desktop -c Release.
/// </summary>
public sealed class LobbyStartHarness : IHarness
{
    private static readonly int Runs = Smoke.Pick(7, 1);
    private const string Marker = "lobby: signed in as";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public string Name => "lobby-start";

    public void Run(TextWriter output)
    {
        var root = FindRoot();
        var client = Path.Combine(root, "src", "Kv.Desktop", "bin", "Release", "net10.0", "kvclient.dll");
        if (!File.Exists(client))
            BuildDesktopHost(root);
        if (!File.Exists(client))
            throw new InvalidOperationException("the desktop host did not build: dotnet build src/Kv.Desktop -c Release");
        var temp = Path.Combine(Path.GetTempPath(), "kv-lobby-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var packed = Path.Combine(temp, "packed");
            Kv.Packer.ContentPacker.Pack(Path.Combine(root, "content"), packed);
            var server = new DevServerHost(new DevServerOptions { ContentFolder = packed, Host = "127.0.0.1", Quiet = true });
            server.StartAsync().GetAwaiter().GetResult();
            try
            {
                var data = Path.Combine(temp, "data");
                var first = TimeToLobby(client, data, server);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first run (downloads the content): {first.TotalMilliseconds:F0} ms"));
                var times = new List<double>();
                for (int i = 0; i < Runs; i++)
                    times.Add(TimeToLobby(client, data, server).TotalMilliseconds);
                times.Sort();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"process start to lobby text, content downloaded: median {times[Runs / 2]:F0} ms, min {times[0]:F0} ms, max {times[^1]:F0} ms ({Runs} runs; goal < 1500 ms)"));
                Figures.Report("process start to the signed-in lobby, content downloaded", times[Runs / 2], "ms", goal: Goal.AtMost(1500));
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static TimeSpan TimeToLobby(string client, string dataDir, DevServerHost server)
    {
        // Line-buffered output: the scripts print through the C library's stdout.
        var start = new ProcessStartInfo("stdbuf") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-oL", "dotnet", client, "--headless", "--data-dir", dataDir })
            start.ArgumentList.Add(arg);
        start.Environment["KV_CONTENT_URL"] = server.HttpUrl + "/";
        start.Environment["KV_VERSION_URL"] = server.VersionFileUrl;
        start.Environment["KV_PACKAGES_URL"] = server.PackagesUrl;
        start.Environment["KV_GAME_SERVER"] = server.GameEndpoint!.ToString();
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the client did not start");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && e.Data.Contains(Marker, StringComparison.Ordinal)) seen.TrySetResult();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!seen.Task.Wait(Limit))
                throw new TimeoutException("the client did not reach the lobby");
            return watch.Elapsed;
        }
        finally
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(10000);
        }
    }

    private static void BuildDesktopHost(string root)
    {
        var build = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = root };
        foreach (var arg in new[] { "build", "src/Kv.Desktop", "-c", "Release", "--nologo", "-v", "q" })
            build.ArgumentList.Add(arg);
        using var process = Process.Start(build) ?? throw new InvalidOperationException("dotnet did not start");
        process.WaitForExit();
    }

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "KvClient.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
