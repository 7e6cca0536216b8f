/*
 * Starts the whole client against a local server and checks where each served version file leads:
 * an app-update tip, a content download, straight to the run state, or a failure tip with a retry.
 * A test takes an installed harness, changes the files under its packed folder, restarts the
 * client, and then steps frames until the tip or state it expects appears. The served files must
 * be in place before the restart, because the client asks for them during start-up. App,
 * PrefsStore and the other statics are shared by the process, and NewProcess sets them up afresh
 * for each start.
 */
using Kv.Client.Core.Application;
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Tests.Update;

/// <summary>Each update decision from a version file that asks for it, through the whole start-up.
/// The build is installed and the content revision 3 is on disk, as after an earlier start.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class UpdateDecisionTests
{
    private const string PageUrl = "https://example.com/kvclient/download";

    /// <summary>
    /// The order matters: NewProcess shuts App down and starts it again, the override is then
    /// stored in that App's settings, and only then does the client start and look for the address.
    /// Without the override the client would not be pointed at the test server, since InstallAsync
    /// has switched the local server off.
    /// </summary>
    private static void Restart(UpdateHarness harness)
    {
        harness.NewProcess();
        harness.UseVersionOverride();
        harness.StartClient();
    }

    /// <summary>
    /// The installed app is 1.0.0. A minimum of 1.0.1 is above it, so the update is mandatory; a
    /// minimum of 1.0.0 is met, so the newer 1.2.0 is only offered.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", "1.2.0", true)]
    [InlineData("1.0.0", "1.2.0", false)]
    public async Task A_new_app_version_asks_and_on_the_desktop_opens_the_download_page(string minVersion, string version, bool mandatory)
    {
        await using var harness = await UpdateHarness.InstalledAsync();
        harness.WriteVersionFile(minVersion, version, 3, PageUrl);
        Restart(harness);

        var tip = harness.WaitForTip("the app-update tip");
        Assert.Equal(LocalText.AppUpdateMessage, tip.content);
        Assert.Equal(mandatory ? LocalText.MandatoryCancelText : LocalText.OptionalCancelText, tip.cancelText);
        tip.OnOk();

        var manual = harness.WaitForTip("the manual-update tip");
        Assert.Equal(LocalText.ManualUpdateMessage, manual.content);
        Assert.Null(manual.okAction);
        Assert.True(manual.view!.IsSingleButton);
        manual.OnOk();

        // The harness's URL handler only returns true, so no browser opens and the address is read
        // back from LastOpened.
        Assert.Equal(new Uri(PageUrl), App.Urls.LastOpened);
        Assert.True(App.IsQuitRequested);
        Assert.False(harness.InRunState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task On_android_a_downloaded_app_package_is_installed_only_when_its_hash_matches(bool rightHash)
    {
        await using var harness = await UpdateHarness.InstalledAsync();
        var package = new byte[300_000];
        new Random(9).NextBytes(package);
        File.WriteAllBytes(Path.Combine(harness.Packed, "packages", "app.apk"), package);
        // The wrong hash is a well-formed SHA-256 of three other bytes, so the case fails on the
        // comparison and not on a missing or malformed hash.
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(rightHash ? package : [1, 2, 3]));
        harness.WriteVersionFile("1.1", "1.2.0", 3, harness.Server.PackagesUrl + "app.apk", hash);
        Restart(harness);

        var tip = harness.WaitForTip("the app-update tip");
        // Switched while the tip is up: the start-up ran as before, and only the path taken after
        // OK is the Android one.
        App.Platform = RuntimePlatform.Android;
        tip.OnOk();
        var installed = Path.Combine(App.PersistentDataPath, "apk", "app.apk");
        if (rightHash)
        {
            harness.StepUntil(() => Kv.Client.Sdk.NativeToolkit.Instance.LastInstalledPackage is not null, "the installer");
            Assert.Equal(installed, Kv.Client.Sdk.NativeToolkit.Instance.LastInstalledPackage);
            Assert.Equal(package, File.ReadAllBytes(installed));
        }
        else
        {
            var failed = harness.WaitForTip("the download-failed tip");
            Assert.Equal(LocalText.DownloadFailedText, failed.content);
            Assert.Null(Kv.Client.Sdk.NativeToolkit.Instance.LastInstalledPackage);
            // A refused package must not stay at the path the installer would be given.
            Assert.False(File.Exists(installed));
        }
    }

    [Fact]
    public async Task On_android_a_version_file_without_a_package_hash_says_so_and_a_retry_reads_it_again()
    {
        await using var harness = await UpdateHarness.InstalledAsync();
        var package = new byte[40_000];
        new Random(4).NextBytes(package);
        File.WriteAllBytes(Path.Combine(harness.Packed, "packages", "app.apk"), package);
        var url = harness.Server.PackagesUrl + "app.apk";
        // The hash argument is left out, so the served record carries none for the package.
        harness.WriteVersionFile("1.1", "1.2.0", 3, url);
        Restart(harness);

        var tip = harness.WaitForTip("the app-update tip");
        App.Platform = RuntimePlatform.Android;
        tip.OnOk();
        var uncheckedTip = harness.WaitForTip("the uncheckedTip-package tip");
        Assert.Equal(LocalText.PackageHashMissingText, uncheckedTip.content);
        // Guards the constants themselves: if both tips had the same text, the check above would
        // pass and tell nothing.
        Assert.NotEqual(LocalText.DownloadFailedText, uncheckedTip.content);
        Assert.Equal(LocalText.RetryText, uncheckedTip.okText);
        Assert.Contains(harness.Logs, line => line.Contains("no DownLoadHash", StringComparison.Ordinal));
        // The package is not even fetched: it could never be installed.
        Assert.DoesNotContain(harness.Requests, r => r.Path.EndsWith("app.apk", StringComparison.Ordinal));

        // The server puts its version file right; the retry reads it again and installs.
        harness.WriteVersionFile("1.1", "1.2.0", 3, url, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(package)));
        uncheckedTip.OnOk();
        harness.StepUntil(() => Kv.Client.Sdk.NativeToolkit.Instance.LastInstalledPackage is not null, "the installer");
        Assert.Equal(package, File.ReadAllBytes(Kv.Client.Sdk.NativeToolkit.Instance.LastInstalledPackage!));
    }

    [Fact]
    public async Task On_android_carrier_data_asks_before_the_app_package_and_an_optional_update_downloads_anyway()
    {
        await using var harness = await UpdateHarness.InstalledAsync();
        var package = new byte[50_000];
        File.WriteAllBytes(Path.Combine(harness.Packed, "packages", "app.apk"), package);
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(package));
        // The minimum equals the installed 1.0.0, which makes this update optional; the answer to
        // the mobile-data tip below depends on that.
        harness.WriteVersionFile("1.0.0", "1.2.0", 3, harness.Server.PackagesUrl + "app.apk", hash);
        // Restart is not used because it starts on the default Lan, and the tip needs carrier
        // data.
        harness.NewProcess(Reachability.Carrier);
        harness.UseVersionOverride();
        harness.StartClient();

        var tip = harness.WaitForTip("the app-update tip");
        App.Platform = RuntimePlatform.Android;
        tip.OnOk();
        var mobile = harness.WaitForTip("the mobile-data tip");
        Assert.Equal(LocalText.MobileDataMessage, mobile.content);
        Assert.Equal(LocalText.MobileDataOkText, mobile.okText);
        Assert.DoesNotContain(harness.Requests, r => r.Path.EndsWith("app.apk", StringComparison.Ordinal));
        // Cancel does not stop an optional update here: the download goes on, the package reaches
        // the installer and the app does not quit.
        mobile.OnCancel();
        harness.StepUntil(() => Kv.Client.Sdk.NativeToolkit.Instance.LastInstalledPackage is not null, "the installer");
        Assert.False(App.IsQuitRequested);
    }

    [Fact]
    public async Task An_optional_app_update_declined_goes_on_with_the_content_decision()
    {
        await using var harness = await UpdateHarness.InstalledAsync();
        // Revision 3 is already on disk, so once the app update is declined there is no content to
        // fetch and the run state follows.
        harness.WriteVersionFile("1.0.0", "1.2.0", 3, PageUrl);
        Restart(harness);

        var tip = harness.WaitForTip("the app-update tip");
        tip.OnCancel();
        harness.RunToRunState();
        Assert.False(App.IsQuitRequested);
    }

    [Fact]
    public async Task A_mandatory_app_update_declined_quits()
    {
        await using var harness = await UpdateHarness.InstalledAsync();
        harness.WriteVersionFile("1.1", "1.2.0", 3, PageUrl);
        Restart(harness);
        harness.WaitForTip("the app-update tip").OnCancel();
        // No frame is stepped in between, so the quit must be requested within OnCancel itself.
        Assert.True(App.IsQuitRequested);
    }

    [Theory]
    [InlineData("1.0.0", 3, false)] // same app, same revision: NotHotUpdate
    [InlineData("0.9.9", 4, false)] // the app is newer than the server's: NotHotUpdate without looking at revisions
    [InlineData("1.0.0", 4, true)]  // same app, new revision: MustHotUpdateData
    public async Task The_content_decision_follows_the_revision(string version, int svn, bool updates)
    {
        await using var harness = await UpdateHarness.InstalledAsync();
        harness.WriteVersionFile("1.0.0", version, svn);
        Restart(harness);
        harness.RunToRunState();

        // InstallAsync cleared the request list, so a catalogue request found here belongs to this
        // start and not to the first one.
        var paths = harness.Requests.Select(r => r.Path).ToList();
        Assert.Equal(updates, paths.Contains("/packages/catalogue.json"));
        // In the 0.9.9 case the server offers revision 4 but 3 stays stored, which shows that the
        // app version is compared first.
        Assert.Equal(updates ? svn : 3, PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0));
        Assert.Equal(true, UpdateHarness.Eval("mainEntered"));
    }

    [Fact]
    public async Task An_optional_content_update_runs_the_same_download_and_then_goes_on()
    {
        await using var harness = await UpdateHarness.InstalledAsync();
        harness.WriteVersionFile("1.0.0", "1.0.0", 5);
        harness.NewProcess();
        harness.UseVersionOverride();
        // Stores the packaged build number, so this start is not taken for the first one of a new
        // build.
        UpdateHarness.MarkBuildInstalled();
        var flow = HotUpdateFlow.getInstance();
        bool done = false;
        harness.StartClient();
        harness.StepUntil(() => harness.Client!.FSM?.Current is AppUpdateState, "the update state");
        harness.StepUntil(() => AppData.HotUpdateData is not null, "the version answer");
        // Set before the decision is applied, so that a finish inside that call is not missed.
        flow.onDone = () => done = true;
        // A new revision alone leads to MustHotUpdateData, as in the theory above, so the optional
        // decision is applied by hand once the version answer is there.
        flow.ApplyDecision(HotUpdateState.HaveNewerData);
        harness.StepUntil(() => done, "the optional update");
        Assert.False(flow.isMandatory);
        Assert.Equal(5, PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0));
    }

    /// <summary>
    /// The first two cases are valid JSON with a value of the wrong kind, a version that is no
    /// number and a revision given as text; the third is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"MinVersion\":\"1.0.0\",\"Version\":\"one\",\"SvnVersion\":3}")]
    [InlineData("{\"MinVersion\":\"1.0.0\",\"Version\":\"1.0.0\",\"SvnVersion\":\"three\"}")]
    [InlineData("not a version file")]
    public async Task A_version_file_that_is_no_record_ends_in_the_failed_check_tip(string text)
    {
        await using var harness = await UpdateHarness.InstalledAsync();
        harness.WriteRawVersionFile(text);
        Restart(harness);

        var tip = harness.WaitForTip("the failed-check tip");
        Assert.Equal(LocalText.NoNetworkText, tip.content);
        Assert.Equal(LocalText.RetryText, tip.okText);
        // Nothing of a half-read record is kept, so later code cannot act on it.
        Assert.Null(AppData.HotUpdateData);

        // Fixed on the server, the retry goes on.
        harness.WriteVersionFile("1.0.0", "1.0.0", 3);
        tip.OnOk();
        harness.RunToRunState();
    }

    [Fact]
    public async Task A_catalogue_that_does_not_download_keeps_the_old_content_and_asks_to_retry()
    {
        await using var harness = await UpdateHarness.InstalledAsync();
        // Only the version file changes. The content stays as packed, so the missing catalogue is
        // the one thing that can stop this update.
        harness.WriteVersionFile("1.0.0", "1.0.0", 4);
        var catalogue = Path.Combine(harness.Packed, "packages", "catalogue.json");
        var saved = File.ReadAllBytes(catalogue);
        File.Delete(catalogue);
        Restart(harness);

        var tip = harness.WaitForTip("the update-failed tip");
        Assert.Equal(LocalText.UpdateFailedText, tip.content);
        Assert.Equal(3, PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0));
        Assert.True(KvVersionManager.Contains("Assets/Lua/main.lua"));

        File.WriteAllBytes(catalogue, saved);
        tip.OnOk();
        harness.RunToRunState();
        // Revision 4 is stored although the restored catalogue is the one already installed: the
        // number follows the version file.
        Assert.Equal(4, PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0));
    }
    [Fact]
    public async Task A_content_update_that_cannot_be_staged_is_a_failure_and_keeps_the_old_content()
    {
        await using var harness = await UpdateHarness.InstalledAsync();
        harness.PublishScript("function Main() mainEntered = true; revision = 4 end\n", svn: 4);
        // A file where the update stages its bundles: the download step fails before anything is switched.
        var blocker = Path.Combine(KvVersionManager.DownloadFolder, "staging");
        File.WriteAllText(blocker, "in the way");
        Restart(harness);

        var tip = harness.WaitForTip("the update-failed tip");
        Assert.Equal(LocalText.UpdateFailedText, tip.content);
        Assert.Equal(3, PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0));
        // A failed mandatory update holds the client at the tip; it does not start on the old
        // content.
        Assert.False(harness.InRunState);
        Assert.Contains(harness.Logs, l => l.Contains("cannot take the update", StringComparison.Ordinal));

        File.Delete(blocker);
        tip.OnOk();
        harness.RunToRunState();
        Assert.Equal(4, PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0));
        // Read from the running script, this proves that the new content is in use and not just
        // its number stored. The conversion accepts whichever numeric type Lua hands back.
        Assert.Equal(4.0, Convert.ToDouble(UpdateHarness.Eval("revision"), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// What is wrong with the served content. The first value breaks the catalogue itself; the
    /// other two leave it readable, so the failure comes later, at the bundle download, and is
    /// logged with another opening.
    /// </summary>
    public enum BadContent
    {
        CatalogueNotJson,
        BundleWithAnotherHash,
        BundleOfAnotherSize,
    }

    [Theory]
    [InlineData(BadContent.CatalogueNotJson, "The catalogue update check failed: ")]
    [InlineData(BadContent.BundleWithAnotherHash, "The content update could not be downloaded: ")]
    [InlineData(BadContent.BundleOfAnotherSize, "The content update could not be downloaded: ")]
    public async Task Refused_content_is_logged_once_at_error_level_with_its_reason_with_the_debug_switch_off(BadContent bad, string line)
    {
        await using var harness = await UpdateHarness.InstalledAsync();
        harness.WriteVersionFile("1.0.0", "1.0.0", 4);
        var served = Path.Combine(harness.Packed, "packages");
        if (bad == BadContent.CatalogueNotJson)
        {
            File.WriteAllText(Path.Combine(served, "catalogue.json"), "not json");
        }
        else
        {
            // The served catalogue lists a new revision of one bundle that the served file does not match.
            var cataloguePath = Path.Combine(served, "catalogue.json");
            var catalogue = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(cataloguePath))!;
            var bundle = catalogue["bundles"]![0]!;
            bundle["hash"] = new string('0', 64);
            // The size case changes the hash as well and lists one byte more than the bundle has,
            // for example 101 for 100. The hash case keeps the true size, so only the hash can
            // give it away.
            if (bad == BadContent.BundleOfAnotherSize)
                bundle["size"] = bundle["size"]!.GetValue<long>() + 1;
            File.WriteAllText(cataloguePath, catalogue.ToJsonString());
        }
        // Opened before the new process, so that it hears the whole start.
        using var log = new Net.LogCapture();
        harness.NewProcess();
        harness.UseVersionOverride();
        // NewProcess turns the debug switch on, so it is turned off after that call and before the
        // client starts.
        DataPathHelper.DebugMode = false;
        harness.StartClient();

        var tip = harness.WaitForTip("the update-failed tip");
        Assert.Equal(LocalText.UpdateFailedText, tip.content);
        // NewProcess set the filter to Info, so the start itself has narrowed it to Error. A
        // reason logged at a lower level would be lost.
        Assert.Equal(LogKind.Error, EngineLog.Filter);
        var reason = Assert.Single(log.Errors, e => e.StartsWith(line, StringComparison.Ordinal));
        // The opening alone is not enough: the catalogue one has 35 characters, so the line needs
        // at least 41. The line is also passed as the failure message.
        Assert.True(reason.Length > line.Length + 5, reason);
    }
}
