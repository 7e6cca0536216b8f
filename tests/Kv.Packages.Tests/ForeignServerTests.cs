/*
 * Runs the download path against a web server that shares no code with the package manager. Each
 * test packs the sample content into a temporary folder, starts Python's http.server on the
 * packages folder and points a PackageManager with its own data folder at it. The nested server
 * class starts the process, reads the chosen port from its first output line and kills it on
 * dispose. The using declarations unwind in reverse, so the manager goes first and the server
 * stops before its folder is deleted.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Kv.Packages.Loading;
using Kv.Packages.Storage;
using Kv.Packer;

namespace Kv.Packages.Tests;

/// <summary>The package manager against Python's http.server serving the packer's output.</summary>
public class ForeignServerTests
{
    [Fact]
    public void Downloads_and_loads_from_python_http_server()
    {
        using var temp = new TempFolder();
        var packed = temp.Sub("packed");
        ContentPacker.Pack(Repo.Content, packed);
        using var server = PythonHttpServer.Start(Path.Combine(packed, ContentPacker.PackagesFolder));

        using var data = new TempFolder();
        using var manager = new PackageManager(new PackageSettings { DataFolder = data.Path, DownloadUrl = server.Url });
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));
        manager.Succeeded(manager.CheckForUpdate());
        var download = manager.Succeeded(manager.Download(manager.GetDownloadSizeOfGroups(["base", "lobby", "colorgame", "plinko", "luckyplinko", "pinko", "dropball", "billiards", "slots", "scratchcard", "cockfight"])));
        // Eleven groups give 13 files because a group may be split over several bundles, as base
        // is.
        Assert.Equal(13, download.Files.Count);
        Assert.All(manager.Catalogue.Bundles, b => Assert.True(manager.IsDownloaded(b)));
        Assert.StartsWith("RIFF", System.Text.Encoding.ASCII.GetString(manager.Load<byte[]>("Assets/Lobby/Audio/Click.wav").As<byte[]>()!, 0, 4));
        Assert.Contains("sample game started", manager.Load<TextAsset>("Assets/Lua/main.lua").As<TextAsset>()!.Text);
    }

    [Fact]
    public void A_partial_file_is_fetched_whole_again_from_a_server_without_ranges()
    {
        using var temp = new TempFolder();
        var packed = temp.Sub("packed");
        var result = ContentPacker.Pack(Repo.Content, packed);
        using var server = PythonHttpServer.Start(Path.Combine(packed, ContentPacker.PackagesFolder));
        var lobby = result.Catalogue.FindBundle("lobby.zip")!;
        var whole = File.ReadAllBytes(Path.Combine(packed, "packages", "lobby.zip"));

        using var data = new TempFolder();
        Directory.CreateDirectory(Path.Combine(data.Path, "bundles"));
        // The .part name carries the first 16 characters of the bundle's hash, and the file holds
        // just the first 100 bytes.
        File.WriteAllBytes(Path.Combine(data.Path, "bundles", $"lobby.zip.{lobby.Hash[..16]}.part"), whole[..100]);
        File.WriteAllBytes(Path.Combine(data.Path, "catalogue.json"), result.Catalogue.ToJson());
        // With one attempt allowed, the leftover part must be dealt with inside that attempt and
        // cannot lean on a second try.
        using var manager = new PackageManager(new PackageSettings { DataFolder = data.Path, DownloadUrl = server.Url, MaxAttemptsPerFile = 1 });
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));

        manager.Succeeded(manager.Download([lobby]));
        // http.server ignores Range and sends the file from byte 0; appending that to the 100
        // bytes would fail this comparison.
        Assert.Equal(whole, File.ReadAllBytes(Path.Combine(data.Path, "bundles", "lobby.zip")));
    }

    private sealed class PythonHttpServer : IDisposable
    {
        private readonly Process process;

        private PythonHttpServer(Process process, string url)
        {
            this.process = process;
            Url = url;
        }

        public string Url { get; }

        public static PythonHttpServer Start(string folder)
        {
            var start = new ProcessStartInfo("python3")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Port 0 lets the system pick a free port, and -u turns off buffering so the line
            // naming it reaches the pipe at once.
            foreach (var arg in new[] { "-u", "-m", "http.server", "0", "--bind", "127.0.0.1", "--directory", folder })
                start.ArgumentList.Add(arg);
            var process = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start");
            process.ErrorDataReceived += (_, _) => { };
            // The server logs requests to stderr; left unread, a full pipe would block it.
            process.BeginErrorReadLine();
            // End of output gives null, turned into an empty line so that the missing-port branch
            // reports it. A line with "port 54321" yields 54321.
            var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult() ?? "";
            var match = Regex.Match(line, @"port (\d+)");
            if (!match.Success)
            {
                process.Kill();
                throw new InvalidOperationException("python3 http.server did not report its port: " + line);
            }
            _ = process.StandardOutput.ReadToEndAsync();
            return new PythonHttpServer(process, $"http://127.0.0.1:{match.Groups[1].Value}/");
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }
}
