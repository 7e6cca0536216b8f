using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The dev server as its own process (the built tools/Kv.DevServer), on the ports it is given or free
/// ones; its output is kept. Disposing kills it when it still runs.</summary>
internal sealed class DevServerProcess : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly Process process;
    private readonly StringBuilder output = new();

    public static string Dll { get; } =
        Path.Combine(MainRoadSession.RepositoryRoot, "tools", "Kv.DevServer", "bin", "Release", "net10.0", "Kv.DevServer.dll");

    private DevServerProcess(Process process) => this.process = process;

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string HttpUrl { get; private set; } = "";

    public int HttpPort => new Uri(HttpUrl).Port;

    public int TcpPort { get; private set; }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    /// <summary>Starts the server and waits until it listens. Ports just given up by a stopped server may take
    /// a moment to be free again: a start that fails for that is tried again.</summary>
    public static DevServerProcess Start(string content, int httpPort, int tcpPort, params string[] extra)
    {
        Assert.True(File.Exists(Dll), "build the dev server first (dotnet build tools/Kv.DevServer -c Release)");
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var ports = Path.Combine(Path.GetTempPath(), "kv-devserver-ports-" + Guid.NewGuid().ToString("N"));
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { Dll, "--content", content, "--host", "127.0.0.1", "--ports-file", ports,
                         "--http-port", httpPort.ToString(CultureInfo.InvariantCulture), "--tcp-port", tcpPort.ToString(CultureInfo.InvariantCulture) }.Concat(extra))
                start.ArgumentList.Add(arg);
            var server = new DevServerProcess(Process.Start(start)!);
            server.process.OutputDataReceived += (_, e) => server.Keep(e.Data);
            server.process.ErrorDataReceived += (_, e) => server.Keep(e.Data);
            server.process.BeginOutputReadLine();
            server.process.BeginErrorReadLine();
            try
            {
                while (!File.Exists(ports) && !server.HasExited && watch.Elapsed < StartLimit) Thread.Sleep(20);
                if (File.Exists(ports))
                {
                    var lines = File.ReadAllLines(ports);
                    server.HttpUrl = lines.Single(l => l.StartsWith("http=", StringComparison.Ordinal))[5..];
                    server.TcpPort = int.Parse(lines.Single(l => l.StartsWith("tcp=", StringComparison.Ordinal)).Split(':')[^1], CultureInfo.InvariantCulture);
                    return server;
                }
                server.process.WaitForExit();
                if (watch.Elapsed >= StartLimit || !server.Output.Contains("cannot start", StringComparison.Ordinal))
                    throw new InvalidOperationException("the dev server did not start:\n" + server.Output);
            }
            catch
            {
                server.Dispose();
                throw;
            }
            finally
            {
                File.Delete(ports);
            }
            server.Dispose();
            Thread.Sleep(200);
        }
    }

    private void Keep(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    public bool WaitForExit(TimeSpan limit) => process.WaitForExit(limit);

    private const int SignalStop = 19;
    private const int SignalContinue = 18;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Stops the server's process where it stands (SIGSTOP): its sockets stay open and the kernel
    /// still takes connections, but nothing is read or answered until <see cref="Thaw"/>.</summary>
    public void Freeze() => Signal(SignalStop);

    /// <summary>Lets a frozen server run on (SIGCONT).</summary>
    public void Thaw() => Signal(SignalContinue);

    private void Signal(int signal)
    {
        if (kill(process.Id, signal) != 0)
            throw new InvalidOperationException($"signal {signal} to the dev server failed: errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
