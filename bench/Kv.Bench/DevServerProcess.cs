/*
 * Launches the dev server as a child `dotnet` process and wraps it once its HTTP address is known.
 * Start waits for the ports file that it names on the server's command line, and builds the
 * instance from the `http=` line found there. TrackingSummary queries that address, and Dispose
 * kills the process, so a summary must be read before disposal.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Kv.Bench;

/// <summary>
/// The development server in a process of its own, from the copy built beside this program: a harness whose
/// figure is the client's frame time keeps the server's allocations and collections out of the measured process.
/// </summary>
internal sealed class DevServerProcess : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly Process process;
    private readonly HttpClient http = new();

    public string HttpUrl { get; }

    private DevServerProcess(Process process, string httpUrl)
    {
        this.process = process;
        HttpUrl = httpUrl;
    }

    public static DevServerProcess Start(string contentFolder)
    {
        // The `..` puts the file beside the content folder, not inside it, and the GUID gives each
        // start its own name, so an earlier run's file cannot end the wait below.
        string portsFile = Path.Combine(contentFolder, "..", "ports-" + Guid.NewGuid().ToString("N") + ".txt");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Kv.DevServer.dll"), "--content", contentFolder,
                     "--host", "127.0.0.1", "--ports-file", portsFile, "--quiet" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the dev server did not start");
        // Both redirected pipes have to be read even though the lines are discarded: a full pipe
        // would block the server on its next write.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (!File.Exists(portsFile))
        {
            // An early exit ends the wait at once instead of after the whole StartLimit.
            if (process.HasExited || watch.Elapsed > StartLimit)
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                }
                process.Dispose();
                throw new InvalidOperationException("the dev server did not come up");
            }
            Thread.Sleep(20);
        }
        // A line `http=X` yields `X`; First throws when no line has that prefix.
        string http = File.ReadAllLines(portsFile).First(l => l.StartsWith("http=", StringComparison.Ordinal))["http=".Length..];
        return new DevServerProcess(process, http);
    }

    /// <summary>What the tracking back end received: events accepted and uuids posted again.</summary>
    public (int Events, int Duplicates) TrackingSummary()
    {
        using var summary = JsonDocument.Parse(http.GetStringAsync(HttpUrl + "/dev/tracking").GetAwaiter().GetResult());
        return (summary.RootElement.GetProperty("events").GetInt32(), summary.RootElement.GetProperty("duplicates").GetInt32());
    }

    public void Dispose()
    {
        http.Dispose();
        try
        {
            process.Kill(entireProcessTree: true);
            // Kill does not wait for the end, so this does: the server is gone before the caller
            // goes on.
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
