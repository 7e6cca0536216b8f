/*
 * Runs the package manager against a local dev server and a temporary data folder, following
 * bundles from the catalogue to loaded assets. The usual path is Initialize, CheckForUpdate to
 * fetch the catalogue, a size query, Download of its result, then Load. Operations are driven by
 * the manager: Succeeded expects a good end, while Run is used where a failure is expected. Tests
 * that inject faults set them on the server after the update check, so that the bundle requests
 * meet them, and several then read the server's request log to see what went over the wire.
 */
using Kv.Packages.Loading;
using Kv.Packages.Operations;
using Kv.Packages.Storage;

namespace Kv.Packages.Tests;

/// <summary>The package manager against the dev server over real HTTP on loopback.</summary>
public class DownloadTests
{
    [Fact]
    public async Task Update_check_download_by_group_and_load()
    {
        await using var served = await ServedContent.StartAsync();
        using var data = new TempFolder();
        using var manager = served.NewManager(data.Path);
        // The later load of GroupInfoConfig.asset asks only for object; the type it gets back is
        // the one registered here, so this has to come before that load.
        manager.Loaders.RegisterConfiguration<SampleGroupInfo>("GroupInfo");

        manager.Succeeded(manager.Initialize(VerificationMode.Hash));
        // The data folder is new and holds no catalogue, so no asset is known until the update
        // check has brought one.
        Assert.False(manager.Contains("Assets/Lua/main.lua"));
        var check = manager.Succeeded(manager.CheckForUpdate());
        Assert.True(check.CatalogueChanged);
        // The catalogue is new, yet nothing has to be fetched: an update check counts changed
        // bundles that were already downloaded, and here there are none.
        Assert.Equal(0, check.BytesToDownload);
        Assert.True(manager.Contains("Assets/Lua/main.lua"));

        var baseSize = manager.GetDownloadSizeOfGroups(["base"]);
        Assert.True(baseSize.BytesToDownload > 0);
        Assert.Equal(baseSize.TotalBytes, baseSize.BytesToDownload);
        var progress = new List<float>();
        var download = manager.Download(baseSize);
        // The handler is attached after Download has returned, which is enough because only the
        // last report is compared. With no report at all, progress[^1] would throw.
        download.Progressed += op => progress.Add(op.Progress);
        manager.Succeeded(download);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(download.TotalBytes, download.DownloadedBytes);
        Assert.All(download.Files, f => Assert.True(f.IsComplete && f.DownloadedBytes == f.Size && f.Url.StartsWith(served.Server.PackagesUrl)));
        Assert.All(manager.GetBundlesOfGroups(["base"]), b => Assert.True(manager.IsDownloaded(b)));
        // The lobby bundles must still be missing, which shows that the download kept to the
        // requested group.
        Assert.All(manager.GetBundlesOfGroups(["lobby"]), b => Assert.False(manager.IsDownloaded(b)));
        Assert.Equal(0, manager.GetDownloadSizeOfGroups(["base"]).BytesToDownload);

        var script = manager.Load<TextAsset>("Assets/Lua/main.lua");
        Assert.Contains("function Main()", script.As<TextAsset>()!.Text);
        var groups = manager.Load("Assets/Arts/Config/Runtime/GroupInfoConfig.asset", typeof(object));
        var info = Assert.IsType<SampleGroupInfo>(groups.Asset);
        Assert.Equal(["base", "lobby", "plinko", "luckyplinko", "pinko", "dropball", "billiards", "colorgame", "slots", "scratchcard", "cockfight"], info.allGroup.Select(g => g.GroupName));
        Assert.True(info.allGroup[1].IsAutoDownload);
        Assert.Equal(["base"], info.preloadGroup);

        // Load does not fetch a missing bundle by itself; it throws until the bundle has been
        // downloaded. The size query below takes an asset path and leads to the bundle that holds
        // it.
        var lobby = Assert.Throws<PackageException>(() => manager.Load<TextAsset>("Assets/Lobby/Templates/LobbyPanel.tpl"));
        Assert.Contains("not downloaded", lobby.Message);
        manager.Succeeded(manager.Download(manager.GetDownloadSize(["Assets/Lobby/Templates/LobbyPanel.tpl"])));
        Assert.Contains("LobbyPanel", manager.Load<TextAsset>("Assets/Lobby/Templates/LobbyPanel.tpl").As<TextAsset>()!.Text);

        // The LobbyPanel handle from the line above has not been released, and clearing the
        // group's files must succeed all the same.
        manager.Succeeded(manager.ClearGroupFiles(["lobby"]));
        Assert.All(manager.GetBundlesOfGroups(["lobby"]), b => Assert.False(manager.IsDownloaded(b)));
        Assert.True(manager.GetDownloadSizeOfGroups(["lobby"]).BytesToDownload > 0);
    }

    [Fact]
    public async Task A_bundle_with_a_wrong_hash_is_refused_and_downloaded_again()
    {
        await using var served = await ServedContent.StartAsync();
        using var data = new TempFolder();
        // With a single attempt the one corrupt answer is final, so the operation ends as failed
        // and does not recover on its own.
        using var manager = served.NewManager(data.Path, attempts: 1);
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));
        manager.Succeeded(manager.CheckForUpdate());
        // Set after the update check and limited to lobby.zip, so the single corruption cannot be
        // spent on another request.
        served.Server.Faults.CorruptCount = 1;
        served.Server.Faults.PathFilter = "lobby.zip";

        var download = manager.Run(manager.Download(manager.GetDownloadSizeOfGroups(["lobby"])));
        Assert.Equal(PackageOperationStatus.Failed, download.Status);
        Assert.Contains("hash", download.Error);
        Assert.All(manager.GetBundlesOfGroups(["lobby"]), b => Assert.False(manager.IsDownloaded(b)));
        Assert.Throws<PackageException>(() => manager.Load<TextAsset>("Assets/Lobby/Templates/LobbyPanel.tpl"));
        // The pattern matches the finished file as well as partial files such as
        // lobby.zip.<hash>.part, so the refused bytes must leave nothing behind that a later
        // download could resume from.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(data.Path, "bundles"), "lobby.zip*"));

        // Retry restarts the same operation object. The fault count is used up by now, so the
        // second request in the log has an empty fault.
        download.Retry();
        manager.Succeeded(download);
        Assert.Contains("LobbyPanel", manager.Load<TextAsset>("Assets/Lobby/Templates/LobbyPanel.tpl").As<TextAsset>()!.Text);
        var lobbyRequests = served.Server.Requests.Snapshot().Where(r => r.Path.EndsWith("lobby.zip")).ToList();
        Assert.Equal(["corrupt", ""], lobbyRequests.Select(r => r.Fault));
    }

    [Fact]
    public async Task A_damaged_bundle_on_disk_is_found_at_start_and_downloaded_again()
    {
        await using var served = await ServedContent.StartAsync();
        using var data = new TempFolder();
        // The block disposes the first manager before the bundle is altered and before a second
        // manager opens the same folder.
        using (var first = served.NewManager(data.Path))
        {
            first.Succeeded(first.Initialize(VerificationMode.Hash));
            first.Succeeded(first.CheckForUpdate());
            first.Succeeded(first.Download(first.GetDownloadSizeOfGroups(["base", "lobby"])));
        }
        var file = Path.Combine(data.Path, "bundles", "lobby.zip");
        var bytes = File.ReadAllBytes(file);
        // XOR with a non-zero value always changes the byte, while the file keeps its length. A
        // check by size alone would pass, so only the hash can show the damage.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(file, bytes);

        using var second = served.NewManager(data.Path);
        // No update check follows: the second manager knows the bundles from what the first one
        // left in the data folder. Initialize itself must find the damaged file and delete it.
        second.Succeeded(second.Initialize(VerificationMode.Hash));
        var lobby = Assert.Single(second.GetBundlesOfGroups(["lobby"]));
        Assert.False(second.IsDownloaded(lobby));
        Assert.False(File.Exists(file));
        Assert.All(second.GetBundlesOfGroups(["base"]), b => Assert.True(second.IsDownloaded(b)));
        // One path lies in the lobby bundle and the other in the intact base group, so the bytes
        // to download must equal the size of the lobby bundle alone.
        var size = second.GetDownloadSize(["Assets/Lobby/Audio/Click.wav", "Assets/Lua/main.lua"]);
        Assert.Equal(lobby.Size, size.BytesToDownload);
        second.Succeeded(second.Download(size));
        Assert.True(second.IsDownloaded(lobby));
    }

    [Fact]
    public async Task A_download_cut_in_the_middle_resumes_with_a_range_request()
    {
        using var source = new TempFolder();
        var content = TestContent.WithBigLobbyFile(source, 3 << 20);
        await using var served = await ServedContent.StartAsync(content);
        using var data = new TempFolder();
        using var manager = served.NewManager(data.Path);
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));
        manager.Succeeded(manager.CheckForUpdate());
        // The cut comes after 1,048,576 bytes and only once. The bundle has to be larger than
        // that, which is why the content was built with a 3 MiB file. The next attempt inside the
        // same download then gets a normal answer.
        served.Server.Faults.CutAfterBytes = 1 << 20;
        served.Server.Faults.CutCount = 1;

        manager.Succeeded(manager.Download(manager.GetDownloadSizeOfGroups(["lobby"])));

        var requests = served.Server.Requests.Snapshot().Where(r => r.Path.EndsWith("lobby.zip")).ToList();
        Assert.Equal(2, requests.Count);
        Assert.Equal("cut", requests[0].Fault);
        Assert.Null(requests[0].Range);
        Assert.Equal(206, requests[1].Status);
        // Turns a header such as "bytes=1048576-" into 1048576. The exact value is not fixed,
        // because fewer bytes than the server sent may have reached the disk; a start of 0 would
        // mean that nothing was resumed.
        var resumedFrom = long.Parse(requests[1].Range!["bytes=".Length..].TrimEnd('-'));
        Assert.InRange(resumedFrom, 1, 1 << 20);
        var big = manager.Load<byte[]>("Assets/Lobby/Big.bin").As<byte[]>()!;
        // Comparing the whole file shows that the two pieces were joined without a gap or an
        // overlap.
        Assert.Equal(File.ReadAllBytes(Path.Combine(content, "Assets", "Lobby", "Big.bin")), big);
    }

    [Fact]
    public async Task A_partial_file_left_by_an_earlier_run_is_resumed()
    {
        await using var served = await ServedContent.StartAsync();
        using var data = new TempFolder();
        var lobby = served.Result.Catalogue.FindBundle("lobby.zip")!;
        var whole = File.ReadAllBytes(Path.Combine(served.Packed, "packages", "lobby.zip"));
        Directory.CreateDirectory(Path.Combine(data.Path, "bundles"));
        // The manager looks for a partial file under the bundle name plus the first 16 characters
        // of its hash, so this name must match that scheme exactly for the half file to be picked
        // up.
        File.WriteAllBytes(Path.Combine(data.Path, "bundles", $"lobby.zip.{lobby.Hash[..16]}.part"), whole[..(whole.Length / 2)]);
        // With the catalogue already in place, Initialize is enough to know the bundle. No update
        // check is made, so the bundle request is the only entry in the server's log.
        File.WriteAllBytes(Path.Combine(data.Path, "catalogue.json"), served.Result.Catalogue.ToJson());

        using var manager = served.NewManager(data.Path);
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));
        Assert.False(manager.IsDownloaded(lobby));
        manager.Succeeded(manager.Download([lobby]));

        var request = Assert.Single(served.Server.Requests.Snapshot());
        Assert.Equal($"bytes={whole.Length / 2}-", request.Range);
        // The remainder is written as a subtraction to stay right for odd sizes: 1001 bytes leave
        // 500 on disk, the request is "bytes=500-" and 501 bytes are served.
        Assert.Equal(whole.Length - whole.Length / 2, request.Bytes);
        Assert.True(manager.IsDownloaded(lobby));
    }

    [Fact]
    public async Task Server_errors_fail_the_download_after_the_attempts_and_retry_completes_it()
    {
        await using var served = await ServedContent.StartAsync();
        using var data = new TempFolder();
        using var manager = served.NewManager(data.Path, attempts: 2);
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));
        manager.Succeeded(manager.CheckForUpdate());
        served.Server.Faults.ErrorStatus = 503;
        // Two errors meet two attempts, so the first run uses up both and fails. The request made
        // after Retry is the third and gets a normal answer.
        served.Server.Faults.ErrorCount = 2;
        served.Server.Faults.PathFilter = "lobby.zip";

        var download = manager.Run(manager.Download(manager.GetDownloadSizeOfGroups(["lobby"])));
        Assert.Equal(PackageOperationStatus.Failed, download.Status);
        Assert.Contains("503", download.Error);
        Assert.False(download.Files[0].IsComplete);

        download.Retry();
        manager.Succeeded(download);
        Assert.True(download.Files[0].IsComplete);
    }

    [Fact]
    public async Task Paused_download_stops_moving_and_finishes_after_resume()
    {
        using var source = new TempFolder();
        var content = TestContent.WithBigLobbyFile(source, 2 << 20);
        await using var served = await ServedContent.StartAsync(content);
        using var data = new TempFolder();
        // At 1 MiB per second the 2 MiB file takes long enough for the pause to land in the
        // middle. Without the cap the download could finish before Pause is called.
        using var manager = served.NewManager(data.Path, bandwidth: 1 << 20);
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));
        manager.Succeeded(manager.CheckForUpdate());

        var download = manager.Download(manager.GetDownloadSizeOfGroups(["lobby"]));
        Frames.Until(manager, () => download.DownloadedBytes > 0, "the first bytes");
        download.Pause();
        Assert.True(download.IsPaused);
        long settled = -1;
        // Bytes already under way may still be counted after Pause, so the test polls until two
        // readings 300 ms apart are equal. settled is overwritten on each poll and ends as the
        // reading that no longer moved.
        Frames.Until(manager, () =>
        {
            var before = download.DownloadedBytes;
            Thread.Sleep(300);
            var same = before == download.DownloadedBytes;
            settled = before;
            return same;
        }, "the paused download to settle");
        // A further wait and one more Update check that the count stays put, and that the pause
        // has neither finished the operation nor let it reach its total.
        Thread.Sleep(300);
        manager.Update();
        Assert.Equal(settled, download.DownloadedBytes);
        Assert.True(settled < download.TotalBytes);
        Assert.False(download.IsDone);

        download.Resume();
        manager.Succeeded(download);
        Assert.Equal(download.TotalBytes, download.DownloadedBytes);
    }

    [Fact]
    public async Task Offline_mode_refuses_the_network_but_loads_what_is_on_disk()
    {
        await using var served = await ServedContent.StartAsync();
        using var data = new TempFolder();
        // An online manager first fills the folder with the catalogue and the base group, then is
        // disposed so that the offline one can take over the same folder.
        using (var online = served.NewManager(data.Path))
        {
            online.Succeeded(online.Initialize(VerificationMode.Hash));
            online.Succeeded(online.CheckForUpdate());
            online.Succeeded(online.Download(online.GetDownloadSizeOfGroups(["base"])));
        }
        using var manager = new PackageManager(new PackageSettings { DataFolder = data.Path, DownloadUrl = served.Server.PackagesUrl, OfflineMode = true });
        manager.Succeeded(manager.Initialize(VerificationMode.Size));
        // The setup above has filled the log. Emptying it here makes the later check speak only
        // for the update check and the download tried in offline mode.
        served.Server.Requests.Clear();

        var check = manager.Run(manager.CheckForUpdate());
        Assert.Equal(PackageOperationStatus.Failed, check.Status);
        Assert.Contains("offline", check.Error);
        // The lobby group was never downloaded, so this would need the network and must fail;
        // main.lua from the base group loads from disk below.
        var download = manager.Run(manager.Download(manager.GetDownloadSizeOfGroups(["lobby"])));
        Assert.Equal(PackageOperationStatus.Failed, download.Status);
        Assert.Empty(served.Server.Requests.Snapshot());
        Assert.Contains("Main", manager.Load<TextAsset>("Assets/Lua/main.lua").As<TextAsset>()!.Text);
    }

    [Fact]
    public async Task A_new_content_version_lists_only_the_changed_downloaded_bundles()
    {
        using var source = new TempFolder();
        var content = Path.Combine(source.Path, "content");
        // The test edits the content files, so it works on a copy and leaves the repository's
        // content as it is.
        TestContent.CopyTree(Repo.Content, content);
        await using var served = await ServedContent.StartAsync(content);
        using var data = new TempFolder();
        using var manager = served.NewManager(data.Path);
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));
        manager.Succeeded(manager.CheckForUpdate());
        manager.Succeeded(manager.Download(manager.GetDownloadSizeOfGroups(["base"])));
        var oldScript = manager.Load<TextAsset>("Assets/Lua/main.lua");

        // One changed file lies in the downloaded base group and the other in the lobby group,
        // which was not downloaded. Packing again into the served folder publishes both, yet the
        // check must list only base_scripts.zip.
        File.AppendAllText(Path.Combine(content, "Assets", "Lua", "main.lua"), "-- revision 2\n");
        File.AppendAllText(Path.Combine(content, "Assets", "Lobby", "Templates", "LobbyPanel.tpl"), "\n");
        Kv.Packer.ContentPacker.Pack(content, served.Packed);

        var check = manager.Succeeded(manager.CheckForUpdate());
        Assert.True(check.CatalogueChanged);
        var changed = Assert.Single(check.Changes);
        Assert.Equal("base_scripts.zip", changed.Name);
        Assert.Equal(changed.Size, check.BytesToDownload);
        // Until the changes are staged and switched, the complete old content stays in use.
        var oldLog = manager.Load<TextAsset>("Assets/Lua/sample/log.lua");
        Assert.DoesNotContain("-- revision 2", oldScript.As<TextAsset>()!.Text);
        manager.Succeeded(check.DownloadAll());
        // Both handles to the old content are given back before main.lua is loaded again. That
        // load must then return the text with the appended line.
        oldLog.Release();
        oldScript.Release();
        Assert.EndsWith("-- revision 2\n", manager.Load<TextAsset>("Assets/Lua/main.lua").As<TextAsset>()!.Text);

        // A further check finds no difference, which shows that the downloaded changes have become
        // the catalogue in use.
        var again = manager.Succeeded(manager.CheckForUpdate());
        Assert.False(again.CatalogueChanged);
        Assert.Empty(again.Changes);
    }

    [Fact]
    public async Task Two_downloads_of_the_same_group_fetch_each_bundle_once()
    {
        using var source = new TempFolder();
        var content = TestContent.WithBigLobbyFile(source, 1 << 20);
        await using var served = await ServedContent.StartAsync(content);
        using var data = new TempFolder();
        using var manager = served.NewManager(data.Path);
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));
        manager.Succeeded(manager.CheckForUpdate());

        // Both operations are created before either is driven to its end, so they want the same
        // bundle at the same time. The second must share the first one's transfer: one request in
        // the log, yet its own byte count still reaches its total.
        var first = manager.Download(manager.GetDownloadSizeOfGroups(["lobby"]));
        var second = manager.Download(manager.GetDownloadSizeOfGroups(["lobby"]));
        manager.Succeeded(first);
        manager.Succeeded(second);
        Assert.Single(served.Server.Requests.Snapshot(), r => r.Path.EndsWith("lobby.zip"));
        Assert.Equal(second.TotalBytes, second.DownloadedBytes);
    }

    [Fact]
    public async Task The_bandwidth_cap_slows_the_download_down()
    {
        using var source = new TempFolder();
        var content = TestContent.WithBigLobbyFile(source, 1 << 20);
        await using var served = await ServedContent.StartAsync(content);
        using var data = new TempFolder();
        using var manager = served.NewManager(data.Path, bandwidth: 2 << 20);
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));
        manager.Succeeded(manager.CheckForUpdate());
        // The clock starts after the update check, so only the download is timed. Just a lower
        // limit is checked, because a slow machine can only make the time longer.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        manager.Succeeded(manager.Download(manager.GetDownloadSizeOfGroups(["lobby"])));
        // 1 MiB at 2 MiB/s takes at least a quarter of a second even with the bucket's head start.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.25), $"took {watch.Elapsed}");
    }
}
