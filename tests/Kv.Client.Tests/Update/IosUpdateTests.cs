using Kv.Client.Core.Application;
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Tests.Update;

/// <summary>The iOS branches of the update flow: the store's review status decides whether the
/// version file is asked at all, and a new app version is left to the store.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class IosUpdateTests
{
    private const string PageUrl = "https://example.com/kvclient/store";
    private const string VersionPath = "/version.json";
    private const string ReviewPath = "/review/status.json";

    /// <summary>A new process on iOS whose review status (when given) the server answers with.</summary>
    private static void RestartOnIos(UpdateHarness harness, string? reviewJson)
    {
        var review = Path.Combine(harness.Packed, "review_status.json");
        if (reviewJson is null)
            File.Delete(review);
        else
            File.WriteAllText(review, reviewJson.Replace("OURS", AppVersion(), StringComparison.Ordinal));
        harness.NewProcess();
        App.Platform = RuntimePlatform.IOS;
        AppConst.ReviewStatusHost = new Uri(harness.Server.HttpUrl).Authority;
        harness.UseVersionOverride();
        harness.StartClient();
    }

    private static string AppVersion() => AppData.ChannelData?.Version ?? throw new InvalidOperationException("no channel data");

    private static int Count(UpdateHarness harness, string path) => harness.Requests.Count(r => r.Path == path);

    [Theory]
    [InlineData("{\"OURS\":\"released\"}", true)]
    [InlineData("{\"9.9.9\":\"reviewing\"}", true)]   // another version under review: ours is live
    [InlineData("{\"OURS\":\"reviewing\"}", false)]    // ours under review: no update check
    [InlineData("{}", false)]                          // no first member: a failed review request
    [InlineData("[\"OURS\"]", false)]
    [InlineData("not json", false)]
    [InlineData(null, false)]                          // the review request fails (404)
    public async Task The_review_status_decides_whether_the_version_file_is_asked(string? review, bool asksVersion)
    {
        await using var harness = await UpdateHarness.InstalledAsync();
        try
        {
            // A content revision the app does not have: when the version file is read, the content updates.
            harness.WriteVersionFile("1.0.0", "1.0.0", 4);
            RestartOnIos(harness, review);
            harness.RunToRunState();

            // Asked at the root's start; when that gives no version record, the update state's one attempt asks again.
            Assert.Equal(asksVersion ? 1 : 2, Count(harness, ReviewPath));
            Assert.Equal(asksVersion ? 1 : 0, Count(harness, VersionPath));
            Assert.Equal(!asksVersion, HotUpdateFlow.versionCheckSkipped);
            Assert.False(HotUpdateFlow.reviewCheckPending);
            Assert.Equal(asksVersion ? 4 : 3, PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0));
            Assert.Null(UpdateHarness.CurrentTip);
            Assert.Equal(true, UpdateHarness.Eval("mainEntered"));
        }
        finally
        {
            AppConst.ReviewStatusHost = AppConst.VersionUrlPart2;
        }
    }

    [Theory]
    [InlineData("1.1", true)]
    [InlineData("1.0.0", false)]
    public async Task A_new_app_version_opens_the_store_page_and_ends_the_app(string minVersion, bool mandatory)
    {
        await using var harness = await UpdateHarness.InstalledAsync();
        try
        {
            harness.WriteVersionFile(minVersion, "1.2.0", 3, PageUrl);
            RestartOnIos(harness, "{\"OURS\":\"released\"}");

            var tip = harness.WaitForTip("the app-update tip");
            Assert.Equal(LocalText.AppUpdateMessage, tip.content);
            Assert.Equal(mandatory ? LocalText.MandatoryCancelText : LocalText.OptionalCancelText, tip.cancelText);
            tip.OnOk();

            Assert.Equal(new Uri(PageUrl), App.Urls.LastOpened);
            Assert.True(App.IsQuitRequested);
            // No manual-update tip of the desktop: the store takes over at once.
            Assert.NotSame(tip, UpdateHarness.CurrentTip);
            Assert.Null(UpdateHarness.CurrentTip);
        }
        finally
        {
            AppConst.ReviewStatusHost = AppConst.VersionUrlPart2;
        }
    }
}
