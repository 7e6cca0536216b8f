using System.Diagnostics;
using Kv.DevServer;

namespace Kv.Bench;

/// <summary>The desktop host as run.sh starts it: built from the sources in Release, run headless
/// through `dotnet` against the development server's addresses.</summary>
internal static class DesktopHostProcess
{
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "KvClient.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>The repository's content packed into a fresh temporary folder and served by the dev server on
    /// free loopback ports while <paramref name="run"/> runs with the server and the folder; both go afterwards.</summary>
    public static void WithServedContent(string folderPrefix, Action<DevServerHost, string> run)
    {
        var temp = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            var packed = Path.Combine(temp, "packed");
            Kv.Packer.ContentPacker.Pack(Path.Combine(RepositoryRoot(), "content"), packed);
            var server = new DevServerHost(new DevServerOptions { ContentFolder = packed, Host = "127.0.0.1", Quiet = true });
            server.StartAsync().GetAwaiter().GetResult();
            try
            {
                run(server, temp);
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

    /// <summary>Builds the host as run.sh does (an up-to-date build is quick) and returns its entry assembly.</summary>
    public static string Build()
    {
        var root = RepositoryRoot();
        var build = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = root, RedirectStandardOutput = true };
        foreach (var arg in new[] { "build", "src/Kv.Desktop/Kv.Desktop.csproj", "-c", "Release", "--nologo", "-v", "q" })
            build.ArgumentList.Add(arg);
        using (var process = Process.Start(build) ?? throw new InvalidOperationException("dotnet did not start"))
        {
            var text = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException("the desktop host did not build: " + text.Trim());
        }
        return Path.Combine(root, "src", "Kv.Desktop", "bin", "Release", "net10.0", "kvclient.dll");
    }

    /// <summary>The host's start on a data folder against the server, headless or in a window on a display of
    /// its own under Xvfb (the size of the host's window), with its output redirected.</summary>
    public static ProcessStartInfo StartInfo(string client, string dataDir, DevServerHost server,
        IReadOnlyDictionary<string, string>? environment = null, bool windowUnderXvfb = false)
    {
        // Line-buffered output: the scripts print through the C library's stdout.
        string[] command = windowUnderXvfb
            ? ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "stdbuf", "-oL", "dotnet", client, "--data-dir", dataDir]
            : ["stdbuf", "-oL", "dotnet", client, "--headless", "--data-dir", dataDir];
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in command.Skip(1))
            start.ArgumentList.Add(arg);
        start.Environment["KV_CONTENT_URL"] = server.HttpUrl + "/";
        start.Environment["KV_VERSION_URL"] = server.VersionFileUrl;
        start.Environment["KV_PACKAGES_URL"] = server.PackagesUrl;
        start.Environment["KV_PING_URL"] = server.TelemetryPingUrl;
        if (server.GameEndpoint is { } game) start.Environment["KV_GAME_SERVER"] = game.ToString();
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        return start;
    }

    /// <summary>Starts the host headless on a data folder against the server and returns the time
    /// from the start of the process until a line of its output contains <paramref name="marker"/>,
    /// and that line; the process is ended then. <paramref name="output"/>, when given, gets every line.</summary>
    public static (TimeSpan At, string Line) TimeToLine(string client, string dataDir, DevServerHost server, string marker, TimeSpan limit,
        IReadOnlyDictionary<string, string>? environment = null, TextWriter? output = null) =>
        TimeToLine(StartInfo(client, dataDir, server, environment), marker, limit, output);

    /// <summary>The start-up hook's ahead-compiled image in its own project's output. The copy beside the
    /// bench is the plain assembly, which the host would compile with the JIT at every start.</summary>
    public static string AheadCompiledHook()
    {
        var hook = Path.Combine(RepositoryRoot(), "bench", "Kv.Bench.Hook", "bin", "Release", "net10.0", "Kv.Bench.Hook.dll");
        if (!File.Exists(hook)) throw new InvalidOperationException("the start-up hook is not built: " + hook);
        return hook;
    }

    /// <summary>The hello-world program beside the bench, started as the host is started (line-buffered,
    /// through `dotnet`): the runtime's own start on this machine.</summary>
    public static ProcessStartInfo HelloWorldStartInfo()
    {
        var hello = Path.Combine(RepositoryRoot(), "bench", "Kv.Bench.Hello", "bin", "Release", "net10.0", "Kv.Bench.Hello.dll");
        if (!File.Exists(hello)) throw new InvalidOperationException("the hello-world program is not built: " + hello);
        var start = new ProcessStartInfo("stdbuf") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-oL", "dotnet", hello })
            start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>Starts a process and returns the time from its start until a line of its output contains
    /// <paramref name="marker"/>, and that line; the process is ended then.</summary>
    public static (TimeSpan At, string Line) TimeToLine(ProcessStartInfo start, string marker, TimeSpan limit, TextWriter? output = null)
    {
        var seen = new TaskCompletionSource<(TimeSpan, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException(start.FileName + " did not start");
        process.OutputDataReceived += (_, e) =>
        {
            var at = watch.Elapsed;
            // The end of the output: the process ended (or closed it) without the line. Waiting for this
            // rather than for the exit, a process that prints its line and ends at once is still seen.
            if (e.Data is null)
            {
                seen.TrySetException(new InvalidOperationException($"{start.FileName} ended its output before \"{marker}\""));
                return;
            }
            if (output is not null) lock (output) output.WriteLine(e.Data);
            if (e.Data.Contains(marker, StringComparison.Ordinal)) seen.TrySetResult((at, e.Data));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null && output is not null) lock (output) output.WriteLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!seen.Task.Wait(limit))
                throw new TimeoutException($"{start.FileName} did not print \"{marker}\"");
            return seen.Task.Result;
        }
        catch (AggregateException e) when (e.InnerException is { } inner)
        {
            throw inner;
        }
        finally
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(10000);
        }
    }
}
