/*
 * Follows the client from start to run state: a first start, a second start, a start with a bad
 * build file and one whose reset fails. A start that finds a new build number clears the old
 * settings and downloads, then stores the build number and the revision; a later start compares
 * these and skips what is done. Every test prepares preferences and files after NewProcess and
 * before StartClient, because the client reads them while it starts.
 */
using Kv.Client.Core.Application;
using Kv.Client.Core;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Tests.Update;

[Collection(Net.NetTestCollection.Name)]
public sealed class StartupFlowTests
{
    [Fact]
    public async Task A_first_start_sets_up_the_build_and_downloads_the_preload_set_then_a_second_start_goes_straight_on()
    {
        await using var harness = new UpdateHarness();
        var server = await harness.StartServerAsync();

        harness.NewProcess();
        // A setting and a file from before the first start; both must be gone once the reset for
        // the new build has run.
        PrefsStore.SetString("Leftover", "from an older build");
        var stale = Path.Combine(KvVersionManager.DownloadFolder, "stale.bin");
        Directory.CreateDirectory(KvVersionManager.DownloadFolder);
        File.WriteAllText(stale, "old");
        KvLocalHotfix.UseServer(server.HttpUrl + "/");
        harness.StartClient();
        harness.RunToRunState();

        Assert.True(File.Exists(Path.Combine(Util.GetDataFilePath(), AppConst.ProductFileName)));
        Assert.False(File.Exists(stale));
        Assert.False(PrefsStore.HasKey("Leftover"));
        // The fallback -1 is no build number, so the check fails if nothing was stored.
        Assert.Equal(int.Parse(UpdateHarness.BuildNumber), PrefsStore.GetInt(AppConst.BuildNumberKey, -1));
        Assert.Equal(3, PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0));
        Assert.True(KvVersionManager.IsDownloaded("base"));
        Assert.Equal(true, UpdateHarness.Eval("mainEntered"));
        var firstDownloads = harness.Requests.Where(r => r.Path.StartsWith("/packages/base_", StringComparison.Ordinal)).ToList();
        // Paths are made distinct first, because a file may be requested more than once.
        Assert.Equal(3, firstDownloads.Select(r => r.Path).Distinct().Count());

        // Emptied so that the log shows the second start alone, which asks for the version file
        // but fetches no package.
        server.Requests.Clear();
        harness.NewProcess();
        harness.UseVersionOverride();
        harness.StartClient();
        harness.RunToRunState();

        Assert.Equal(true, UpdateHarness.Eval("mainEntered"));
        Assert.Equal(3, PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0));
        var paths = harness.Requests.Select(r => r.Path).ToList();
        Assert.Contains("/version.json", paths);
        Assert.DoesNotContain(paths, p => p.StartsWith("/packages/", StringComparison.Ordinal));
    }

    /// <summary>
    /// The file has to be a flat object of texts whose build number parses as a whole number. The
    /// rows break this in turn: unreadable, no JSON, an array, a number instead of a text, a nested
    /// object beside a good value, null, and a word.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("[\"buildNumber\", \"7\"]")]
    [InlineData("{\"buildNumber\": 7}")]
    [InlineData("{\"buildNumber\": \"7\", \"extra\": {}}")]
    [InlineData("{\"buildNumber\": null}")]
    [InlineData("{\"buildNumber\": \"seven\"}")]
    public async Task An_unreadable_build_file_is_reported_and_keeps_the_stored_settings(string? contents)
    {
        bool readFails = contents is null;
        await using var harness = new UpdateHarness();
        var server = await harness.StartServerAsync();
        harness.NewProcess();
        // With the build marked as installed, a reset could only come from misreading the file,
        // and it would wipe the "Kept" setting.
        UpdateHarness.MarkBuildInstalled();
        PrefsStore.SetString("Kept", "yes");
        harness.UseVersionOverride();
        harness.WriteVersionFile("1.0.0", "1.0.0", 3);
        var buildFile = Path.Combine(harness.Streaming, "KvClient.build.json");
        // The link cannot be created while a file of that name exists.
        File.Delete(buildFile);
        if (readFails)
            File.CreateSymbolicLink(buildFile, "/proc/self/mem"); // exists, but reading it fails with an I/O error
        else
            File.WriteAllText(buildFile, contents);
        var errors = new List<string>();
        // Messages may be logged from other threads, hence the lock around the list.
        LogMessageHandler capture = (text, _, kind) =>
        {
            if (kind == LogKind.Error)
                lock (errors) errors.Add(text);
        };
        EngineLog.MessageLogged += capture;
        try
        {
            harness.StartClient();
            harness.RunToRunState();
        }
        finally
        {
            EngineLog.MessageLogged -= capture;
        }

        // Had the unreadable number been taken for a new build, the reset would have removed this
        // setting.
        Assert.Equal("yes", PrefsStore.GetString("Kept", ""));
        Assert.Contains(errors, e => e.Contains("build number", StringComparison.Ordinal));
    }
    [Fact]
    public async Task A_reset_that_fails_shows_the_start_up_error_and_goes_no_further()
    {
        await using var harness = new UpdateHarness();
        await harness.StartServerAsync();
        harness.NewProcess();
        harness.UseVersionOverride();
        harness.WriteVersionFile("1.0.0", "1.0.0", 3);
        // A file where the download folder belongs: the new build's reset cannot recreate the folder.
        File.WriteAllText(KvVersionManager.DownloadFolder, "in the way");
        harness.StartClient();

        var tip = harness.WaitForTip("the start-up error tip");
        Assert.Equal(KvPokerClient.StartupErrorTitle, tip.title);
        // Thirty more frames give the client the chance to move on wrongly; it must stay in the
        // start-up state with the same tip.
        for (int i = 0; i < 30; i++)
            harness.Step();
        Assert.IsType<AppStartupState>(harness.Client!.FSM!.Current);
        Assert.Same(tip, UpdateHarness.CurrentTip);
        // The reset is done again at the next start.
        Assert.Equal(-1, PrefsStore.GetInt(AppConst.BuildNumberKey, -1));
    }
}
