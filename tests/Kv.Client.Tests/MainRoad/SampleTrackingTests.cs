/*
 * Plays the sample client through its lobby and a plinko round, then checks what the dev server
 * received as tracking events, user properties and telemetry reports. Both tests keep the same
 * order: reach the lobby, act, return to the lobby, wait until the server holds the expected
 * events, and only then assert. Expected values come from the server's own round and credit
 * records and from the account constants, so the client's reports are compared with figures it did
 * not supply.
 */
using System.Globalization;
using System.Text.Json;
using Kv.Client.Tests.Net;
using Kv.DevServer.Game;
using Kv.DevServer.Http;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The sample's scripts measure what the player does as a real game's do: the tracking SDK's events
/// with their properties and the player's id and properties, and the telemetry collector's reports naming the
/// player and the screen, all received by the dev server.</summary>
[Collection(NetTestCollection.Name)]
public sealed class SampleTrackingTests
{
    /// <summary>
    /// GetProperty throws when the key is missing, so an event without its properties fails the
    /// test instead of being read as empty.
    /// </summary>
    private static JsonElement Properties(TrackedEvent e) => e.Record.GetProperty("event_properties");

    /// <summary>
    /// GetInt64 accepts only a whole JSON number: a value sent as a string or with a fraction
    /// throws and fails the test.
    /// </summary>
    private static long Number(JsonElement properties, string key) => properties.GetProperty(key).GetInt64();

    /// <summary>
    /// The clicks set the expected counts: one login, one language switch, one opened game and one
    /// round, but two lobby_show events, the first after the start and the second on the way back
    /// from plinko.
    /// </summary>
    [Fact]
    public async Task ALoginARoundAndALanguageSwitchAreTrackedOnceEachAndTheCollectorReportsThePlayerAndTheScreen()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        SampleGameTests.Click(session, "LanguageButton");
        SampleGameTests.Play(session, "plinko");
        session.RunUntil("require('sample.round').state == 'result'", "the plinko round");
        // Proves that exactly one round was recorded and keeps the server's figures to compare
        // with the round_play event.
        var round = Assert.Single(session.Server.Accounts.Rounds());
        // The id is derived from the guest key instead of being read from the client, so it must
        // be the key the session signs in with.
        long account = PlayerAccounts.AccountId("guest:Guest-sample");
        string uid = account.ToString(CultureInfo.InvariantCulture);

        // Back in the lobby (a game's stage kept open for the collector's 30 s window upsets the next run's balls).
        SampleGameTests.Click(session, "GameHud/BackButton");
        session.RunUntil("require('sample.round').state == 'idle'", "the lobby again");

        var tracking = session.Server.Tracking;
        string[] names = ["login", "language_switch", "game_open", "round_play"];
        var reports = session.Server.Telemetry;
        // Everything asserted below has to have arrived first. The names need only one match here,
        // so a duplicate does not hold up the wait and is left for the assertions to catch.
        session.StepUntil(() => names.All(n => tracking.Events.Any(e => e.Name == n)) && tracking.Events.Count(e => e.Name == "lobby_show") == 2
                                && tracking.UserProperties.Any(p => p.Status == 200)
                                && reports.Accepted(TelemetryEndpoints.ReportPath).Count > 0,
            "the events, the user properties and a report of the collector");

        // Once each: no event counted twice by the client, none posted twice to the server.
        Assert.All(names, n => Assert.Single(tracking.Events, e => e.Name == n));
        Assert.Equal(0, tracking.Duplicates);
        // The sequences are compared in order, so a lobby_show from the game arriving before the
        // one from the start fails too.
        Assert.Equal(["start", "game"], tracking.Events.Where(e => e.Name == "lobby_show").Select(e => Properties(e).GetProperty("from").GetString()));
        var named = names.ToDictionary(n => n, n => Properties(tracking.Events.Single(e => e.Name == n)));
        // This event occurs twice, so Single would throw on it; the first one, from the start, is
        // taken.
        named["lobby_show"] = Properties(tracking.Events.First(e => e.Name == "lobby_show"));
        Assert.Equal((account, "guest", PlayerAccounts.StartingCoins),
            (Number(named["login"], "account_id"), named["login"].GetProperty("login_type").GetString(), Number(named["login"], "balance")));
        Assert.Equal(("start", PlayerAccounts.StartingCoins), (named["lobby_show"].GetProperty("from").GetString(), Number(named["lobby_show"], "balance")));
        Assert.Equal(("en", "es"), (named["language_switch"].GetProperty("from").GetString(), named["language_switch"].GetProperty("to").GetString()));
        Assert.Equal("plinko", named["game_open"].GetProperty("game_id").GetString());
        Assert.True(named["game_open"].GetProperty("downloaded").GetBoolean());
        Assert.True(Number(named["game_open"], "download_ms") > 0);
        // The event's balance must be the coins after the round, with bet and win already settled.
        Assert.Equal(("plinko", round.RoundId, round.Bet, round.Win, round.CoinsAfter),
            (named["round_play"].GetProperty("game_id").GetString(), Number(named["round_play"], "round_id"), Number(named["round_play"], "bet"),
             Number(named["round_play"], "win"), Number(named["round_play"], "balance")));
        // Events after the sign-in carry the player's id.
        foreach (var name in names[1..])
        {
            // The range skips login, the first name. The common properties are stored as a string
            // holding JSON, hence the second parse.
            var common = JsonDocument.Parse(tracking.Events.First(e => e.Name == name).Record.GetProperty("public_properties").GetString()!).RootElement;
            Assert.Equal(account, common.GetProperty("user_id").GetInt64());
        }

        var properties = tracking.UserProperties.First(p => p.Status == 200);
        Assert.Equal(uid, properties.Uid);
        using (var body = JsonDocument.Parse(properties.Body))
        {
            // The fragments are searched in the raw text, so they match at any depth, but a space
            // after a colon would break the match.
            var text = body.RootElement.GetRawText();
            Assert.Contains("\"login_type\":\"guest\"", text);
            Assert.Contains("\"balance\":" + PlayerAccounts.StartingCoins, text);
            Assert.Contains("\"account_id\":" + uid, text);
        }

        // The collector's reports: the sample's app id and the player, and the screen the player is on.
        var accepted = reports.Accepted(TelemetryEndpoints.ReportPath);
        Assert.All(accepted, r => Assert.Equal(("1001", uid), (r.Field("app_id"), r.Field("uid"))));
        // Only the last report must name the lobby, because earlier ones may have been sent from
        // another screen.
        Assert.Equal("lobby", accepted[^1].Field("scene_id"));
        // Looks at every post and not just the accepted ones, so a single refused report fails the
        // test.
        Assert.DoesNotContain(reports.Posts(TelemetryEndpoints.ReportPath), p => p.Status != 200);
    }

    /// <summary>The lobby's other moments: a shop purchase the server credited, a rewarded ad it paid, and the
    /// lobby shown again on the way back from a game.</summary>
    [Fact]
    public async Task APurchaseARewardedAdAndTheWayBackFromAGameAreTracked()
    {
        // The billing state is static and outlives a session, so it is cleared before the test and
        // again in the finally block, even after a failed assertion.
        Kv.Services.Billing.BillingBackEnd.Reset();
        try
        {
            await using var session = await MainRoadSession.StartToLobbyAsync();
            session.RunUntil("require('lobby').panel ~= nil and TopOnToolKit.HasAdReady(require('lobby').AD_PLACEMENT)", "a loaded rewarded ad");
            SampleGameTests.Click(session, "ShopButton");
            // The order must be closed as well as counted before the ad is opened, since the
            // balance expected after the ad includes this purchase.
            session.RunUntil("require('lobby').purchases == 1 and require('lobby').order == nil", "the credited purchase");
            SampleGameTests.Click(session, "AdButton");
            // The ad has to be on screen before the next line can click it.
            session.StepUntil(() => Kv.Services.Ads.AdMediationSdk.OnScreen is not null, "the ad on screen");
            Kv.Services.Ads.AdMediationSdk.ClickOnScreenAd();
            session.RunUntil("require('lobby').adRewards == 1", "the credited reward");
            SampleGameTests.Play(session, "plinko");
            session.RunUntil("require('sample.round').state == 'result'", "the plinko round");
            SampleGameTests.Click(session, "GameHud/BackButton");
            session.RunUntil("require('sample.round').state == 'idle'", "the lobby again");

            var tracking = session.Server.Tracking;
            string[] names = ["shop_purchase", "rewarded_ad", "round_play"];
            session.StepUntil(() => names.All(n => tracking.Events.Any(e => e.Name == n)) && tracking.Events.Count(e => e.Name == "lobby_show") == 2,
                "the purchase, the ad, the round and the way back");
            var order = Assert.Single(session.Server.Credits.Snapshot()).OrderId;
            var purchase = Properties(Assert.Single(tracking.Events, e => e.Name == "shop_purchase"));
            Assert.Equal(("com.kv.gold.medium", order), (purchase.GetProperty("product_id").GetString(), purchase.GetProperty("order_id").GetString()));
            var ad = Properties(Assert.Single(tracking.Events, e => e.Name == "rewarded_ad"));
            Assert.Equal(("lobby_reward", PlayerAccounts.AdReward), (ad.GetProperty("placement").GetString(), Number(ad, "reward")));
            // The purchase and the reward both precede the round, so the ad's balance is the
            // starting coins plus those two amounts, with no bet or win in it.
            long afterAd = PlayerAccounts.StartingCoins + PlayerAccounts.Products["com.kv.gold.medium"] + PlayerAccounts.AdReward;
            Assert.Equal(afterAd, Number(ad, "balance"));
            Assert.Equal(["start", "game"], tracking.Events.Where(e => e.Name == "lobby_show").Select(e => Properties(e).GetProperty("from").GetString()));
            var round = Assert.Single(session.Server.Accounts.Rounds());
            // The last lobby_show follows the round, so it must carry the coins the round left.
            Assert.Equal(round.CoinsAfter, Number(Properties(tracking.Events.Last(e => e.Name == "lobby_show")), "balance"));
            Assert.Equal(0, tracking.Duplicates);
        }
        finally
        {
            Kv.Services.Billing.BillingBackEnd.Reset();
        }
    }
}
