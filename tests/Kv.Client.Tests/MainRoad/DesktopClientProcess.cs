using System.Diagnostics;
using System.Globalization;
using Kv.Client.Tests.Update;
using Kv.DevServer;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The desktop host as a child process, headless on a data folder of its own, and the sample content
/// served by a dev server on free loopback ports.</summary>
internal static class DesktopClientProcess
{
    private static readonly string[] AddressVariables = ["KV_CONTENT_URL", "KV_VERSION_URL", "KV_PACKAGES_URL", "KV_GAME_SERVER", "KV_PING_URL"];

    public static string ClientDll()
    {
        var client = Path.Combine(MainRoadSession.RepositoryRoot, "src", "Kv.Desktop", "bin", "Release", "net10.0", "kvclient.dll");
        Assert.True(File.Exists(client), "build the desktop host first (dotnet build src/Kv.Desktop -c Release)");
        return client;
    }

    /// <summary>Starts the client for <paramref name="frames"/> frames (0: until it is stopped); the addresses
    /// of the caller's environment are dropped, those given are set.</summary>
    public static Process Start(string dataDir, int frames, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { ClientDll(), "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir })
            start.ArgumentList.Add(arg);
        foreach (var name in AddressVariables)
            start.Environment.Remove(name);
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        return Process.Start(start)!;
    }

    /// <summary>The variables that point the client at every server of <paramref name="server"/>, as run.sh sets them.</summary>
    public static Dictionary<string, string> Addresses(DevServerHost server) => new()
    {
        ["KV_VERSION_URL"] = server.HttpUrl + "/version.json",
        ["KV_PACKAGES_URL"] = server.HttpUrl + "/packages/",
        ["KV_GAME_SERVER"] = server.GameEndpoint!.ToString(),
        ["KV_PING_URL"] = server.TelemetryPingUrl,
    };

    /// <summary>The sample content packed and served by a dev server on free loopback ports; the body gets the
    /// server and a temporary folder, both gone afterwards. <paramref name="editContent"/>, when given, changes
    /// a copy of the content (its folder is the argument) before it is packed.</summary>
    public static async Task WithServedContent(string prefix, Func<DevServerHost, string, Task> body, Action<string>? editContent = null)
    {
        var temp = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        var packed = Path.Combine(temp, "packed");
        var content = Path.Combine(MainRoadSession.RepositoryRoot, "content");
        if (editContent != null)
        {
            content = FolderCopy.Tree(content, Path.Combine(temp, "content"));
            editContent(content);
        }
        Kv.Packer.ContentPacker.Pack(content, packed);
        var server = new DevServerHost(new DevServerOptions { ContentFolder = packed, Host = "127.0.0.1", Quiet = true });
        await server.StartAsync();
        try
        {
            await body(server, temp);
        }
        finally
        {
            await server.DisposeAsync();
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
