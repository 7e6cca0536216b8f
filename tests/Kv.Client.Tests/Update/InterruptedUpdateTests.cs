/*
 * Kills a real client process at random moments of a content update and checks that what is left
 * on disk is one complete revision. The test installs revision 3, publishes revision 4, and times
 * one undisturbed update on a copy of the installation. It then repeats the update on fresh
 * copies, killing the client after a random delay scaled to that time. AssertWhole opens each
 * result with a PackageManager as a restart would, and tells old content from new. The client
 * reports nothing back, so progress is read by polling its data folder.
 */
using System.Diagnostics;
using Kv.Client.Tests.MainRoad;
using Kv.Packages;
using Kv.Packages.Loading;
using Kv.Packages.Operations;
using Kv.Packages.Storage;

namespace Kv.Client.Tests.Update;

/// <summary>The desktop client as a child process, updating revision 3 to revision 4 from the development
/// server, killed (SIGKILL) at random points of the update. Whatever the point, the next start finds one
/// whole content: the old catalogue with every old bundle, or the new catalogue with every new one.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class InterruptedUpdateTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The number of random kill points per run; each costs a copy of the installation and a client
    /// start.
    /// </summary>
    private const int Kills = 8;
    // The package manager's layout of its data folder.
    private const string CatalogueFile = "catalogue.json";
    private const string StagingFolder = "staging";
    private const string SwitchFolder = "switching";
    private const string OldScript = "function Main() mainEntered = true end\n";
    private const string NewScript = "function Main() mainEntered = true; revision = 4 end\n";
    /// <summary>
    /// Measured on the stopwatch a caller passes to WaitFor, so two waits that share a watch also
    /// share the 90 seconds.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    /// <summary>
    /// The word boundary after the 3 keeps a stored 30 or 31 from matching.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex StoredRevision3 = new("\"kv\\.SvnVersionKey\":\\s*\\{\\s*\"int\":\\s*3\\b");

    [Fact]
    public async Task A_client_killed_during_an_update_restarts_on_the_old_or_the_new_content_never_a_mix()
    {
        var client = DesktopClientProcess.ClientDll();
        // 16 << 20 is 16 MiB, which makes the download long enough for kills to land inside it.
        await using var harness = new UpdateHarness(bigBytes: 16 << 20);
        var server = await harness.StartServerAsync();
        var url = server.HttpUrl + "/";
        var installed = Path.Combine(harness.Root, "installed");

        // Revision 3, installed by a first start: done once its revision number is stored.
        using (var first = StartClient(client, installed, url, frames: 0))
        {
            WaitFor(() => StoresRevision(installed), first, Stopwatch.StartNew(), "the first start to store its revision");
            first.Kill();
            // Kill does not wait for the process to end; the folder is read and copied next, so
            // the client must be gone first.
            first.WaitForExit();
        }
        // Single also asserts that the installation holds exactly one catalogue. Its relative path
        // is reused to find the same folder in every copy.
        var downloads = Path.GetDirectoryName(Directory.GetFiles(installed, CatalogueFile, SearchOption.AllDirectories).Single())!;
        var relative = Path.GetRelativePath(installed, downloads);
        var oldCatalogue = File.ReadAllBytes(Path.Combine(downloads, CatalogueFile));
        AssertWhole(downloads, OldScript);

        var blob = new byte[16 << 20];
        // Random bytes hardly compress, so the new bundle stays near 16 MiB, and the changed
        // content forces it to be downloaded again.
        new Random(21).NextBytes(blob);
        File.WriteAllBytes(Path.Combine(harness.Content, UpdateHarness.BigAsset), blob);
        harness.PublishScript(NewScript, svn: 4);
        var newCatalogue = File.ReadAllBytes(Path.Combine(harness.Packed, "packages", CatalogueFile));
        // If the catalogues were equal, the comparison after each kill could not tell the old
        // content from the new.
        Assert.NotEqual(oldCatalogue, newCatalogue);

        // An uninterrupted update times the window from the first staged file to the switch.
        var data = FolderCopy.Tree(installed, Path.Combine(harness.Root, "calibration"));
        var stagedAt = TimeSpan.Zero;
        using (var run = StartClient(client, data, url, frames: 0))
        {
            var watch = Stopwatch.StartNew();
            WaitFor(() => Directory.Exists(Path.Combine(data, relative, StagingFolder)), run, watch, "the staging folder");
            stagedAt = watch.Elapsed;
            WaitFor(() => IsSwitched(Path.Combine(data, relative), newCatalogue), run, watch, "the switch");
            // The variable first holds the moment staging was seen and now becomes the length of
            // the window: seen at 2 s and switched at 5 s gives 3 s.
            stagedAt = watch.Elapsed - stagedAt;
            run.Kill();
            run.WaitForExit();
        }
        AssertWhole(Path.Combine(data, relative), NewScript);

        // The seed differs between runs, so repeated runs try other kill points; the outcomes list
        // records the delays that were used.
        var random = new Random(Environment.TickCount);
        var outcomes = new List<string>();
        for (int i = 0; i < Kills; i++)
        {
            data = FolderCopy.Tree(installed, Path.Combine(harness.Root, "kill" + i));
            var folder = Path.Combine(data, relative);
            // Between zero and one and a half windows. For a window of 400 ms that is 0 to 600 ms,
            // so some kills can also fall after the switch.
            var delay = TimeSpan.FromMilliseconds(random.NextDouble() * stagedAt.TotalMilliseconds * 1.5);
            string seen;
            using (var run = StartClient(client, data, url, frames: 0))
            {
                var watch = Stopwatch.StartNew();
                WaitFor(() => Directory.Exists(Path.Combine(folder, StagingFolder)), run, watch, "the staging folder");
                Thread.Sleep(delay);
                // The switching folder is tested first because the staging folder may exist beside
                // it. The result is for the report and decides nothing, since the client can move
                // on between this look and the kill.
                seen = Directory.Exists(Path.Combine(folder, SwitchFolder)) ? "switching"
                    : Directory.Exists(Path.Combine(folder, StagingFolder)) ? "staging" : "after the switch";
                run.Kill();
                run.WaitForExit();
            }
            // Either script is accepted here; the returned value selects the catalogue to compare
            // with.
            var isNew = AssertWhole(folder, null);
            outcomes.Add($"killed {delay.TotalMilliseconds:0} ms after staging began ({seen}): {(isNew ? "new" : "old")} content");
            // Read after AssertWhole, because opening the folder is what settles a switch that the
            // kill interrupted.
            var catalogue = File.ReadAllBytes(Path.Combine(folder, CatalogueFile));
            Assert.True(catalogue.AsSpan().SequenceEqual(isNew ? newCatalogue : oldCatalogue), string.Join("\n", outcomes));
            Directory.Delete(data, recursive: true);
        }
        output.WriteLine($"update window {stagedAt.TotalMilliseconds:0} ms");
        foreach (var outcome in outcomes)
            output.WriteLine(outcome);
    }

    /// <summary>Opens the download folder as the next start does and checks that every bundle of the
    /// preload group is whole under the catalogue it finds, and that the script is that catalogue's.
    /// Returns whether the content is the new revision.</summary>
    private static bool AssertWhole(string downloads, string? expectedScript)
    {
        using var manager = new PackageManager(new PackageSettings { DataFolder = downloads });
        // Hash verification makes IsDownloaded below depend on the content of the bundles and not
        // merely on their presence.
        Run(manager, manager.Initialize(VerificationMode.Hash));
        var bundles = manager.Catalogue.BundlesOfGroup("base");
        Assert.NotEmpty(bundles);
        foreach (var bundle in bundles)
            Assert.True(manager.IsDownloaded(bundle), $"bundle {bundle.Name} is not whole under the catalogue on disk");
        var script = manager.Load<TextAsset>("Assets/Lua/main.lua");
        var text = script.As<TextAsset>()!.Text;
        script.Release();
        // An exact match with one of the two scripts; a damaged or partial text fails and is shown
        // in the message.
        Assert.True(text is OldScript or NewScript, text);
        if (expectedScript is not null)
            Assert.Equal(expectedScript, text);
        Assert.False(Directory.Exists(Path.Combine(downloads, SwitchFolder)), "a switched update was left half in place");
        return text == NewScript;
    }

    private static bool StoresRevision(string data)
    {
        // The client creates the folder after it has started, so the first polls may find nothing.
        if (!Directory.Exists(data))
            return false;
        foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
        {
            try
            {
                // Files of 1 MiB (1 << 20 bytes) or more are skipped, which keeps each poll from
                // reading the large bundle as text.
                if (new FileInfo(file).Length < (1 << 20) && StoredRevision3.IsMatch(File.ReadAllText(file)))
                    return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Written or replaced right now; the next poll reads it.
            }
        }
        return false;
    }

    private static bool IsSwitched(string downloads, byte[] newCatalogue)
    {
        try
        {
            // Both conditions are needed: the new catalogue may already be in place while other
            // files are still being switched.
            return !Directory.Exists(Path.Combine(downloads, SwitchFolder))
                && File.ReadAllBytes(Path.Combine(downloads, CatalogueFile)).AsSpan().SequenceEqual(newCatalogue);
        }
        catch (IOException)
        {
            // A missing or busy catalogue counts as not switched yet, and WaitFor asks again.
            return false;
        }
    }

    private static Process StartClient(string client, string data, string url, int frames)
    {
        // Redirected output and the environment variable set below both require UseShellExecute to
        // be false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { client, "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data })
            start.ArgumentList.Add(arg);
        start.Environment["KV_CONTENT_URL"] = url;
        var process = Process.Start(start)!;
        // The output is read and thrown away. If nobody read the redirected pipes, the client
        // would block once their buffers were full.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void WaitFor(Func<bool> condition, Process process, Stopwatch watch, string what)
    {
        // The condition is tested before the exit check, so a client that ends after meeting it
        // still passes.
        while (!condition())
        {
            if (process.HasExited) throw new InvalidOperationException($"the client ended (code {process.ExitCode}) before {what}");
            if (watch.Elapsed > Timeout)
            {
                // Disposing a Process does not end the program, so a client that timed out would
                // otherwise keep running.
                process.Kill();
                throw new TimeoutException("timed out waiting for " + what);
            }
            Thread.Sleep(5);
        }
    }

    private static void Run(PackageManager manager, PackageOperation operation)
    {
        var watch = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            if (watch.Elapsed > Timeout) throw new TimeoutException("the package manager did not finish");
            // The operation advances through these updates, so waiting without them would end in
            // the timeout.
            manager.Update();
            Thread.Sleep(1);
        }
        Assert.True(operation.Status == PackageOperationStatus.Success, operation.Error);
    }
}
