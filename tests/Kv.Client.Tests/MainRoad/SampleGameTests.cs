using Kv.Client.Tests.Net;
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The default content played end to end against the dev server: each game of the lobby list is
/// opened from its list item (its group downloaded the first time), one round is asked of the server and
/// played on the game, and the balance the client shows is the server's recorded outcome.</summary>
[Collection(NetTestCollection.Name)]
public sealed class SampleGameTests
{
    internal static void Click(MainRoadSession session, string path)
    {
        var panel = Assert.IsType<SceneObject>(session.Eval("require('lobby').panel"));
        var target = UITools.GetGameObject(path, panel);
        Assert.True(target is not null, "no " + path + " on the lobby panel");
        UIEventListener.Get(target!).onClick!(target!);
    }

    /// <summary>Presses the game bar's Play once its bet bar is up: the round of the bar's bet and pick.</summary>
    internal static void PressPlay(MainRoadSession session)
    {
        session.RunUntil("require('sample.round').state == 'betting'", "the bet bar");
        Click(session, "GameHud/BetBar/PlayButton");
    }

    /// <summary>Opens the game from its list item and plays the bet and pick its bet bar starts at.</summary>
    internal static void Play(MainRoadSession session, string game)
    {
        Click(session, "Games/Game_" + game);
        PressPlay(session);
    }

    internal static string? HudText(MainRoadSession session, string path) =>
        session.Eval($"LabelText.GetText(UITools.GetGameObject('GameHud/{path}', require('lobby').panel))") as string;

    [Fact]
    public async Task EachGameOfTheListPlaysOneServerRoundAndTheBalanceIsTheServersOutcome()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        var listed = ((string)session.Eval("(function() local t = {} for _, g in ipairs(require('lobby').games) do t[#t + 1] = g.id end return table.concat(t, ',') end)()")!).Split(',');
        Assert.Equal(["plinko", "pinko", "luckyplinko", "colorgame", "billiards", "cockfight", "mahjong", "slots", "scratchcard", "crash", "dropball"], listed);
        var games = listed;
        foreach (var game in games)
        {
            Assert.Equal(false, session.Eval($"KvVersionManager.IsDownloaded('{game}')"));
            Play(session, game);
            if (game == "scratchcard") ScratchStroke.ScratchUntilTheResult(session);
            session.RunUntil("require('sample.round').state == 'result'", "the end of the " + game + " round");
            var round = session.Server.Accounts.Rounds()[^1];
            Assert.Equal(game, round.Game);
            string shown = $"Guest-sample  {round.CoinsAfter} coins";
            Assert.Equal(shown, session.PlayerLabel);
            Assert.Equal(round.CoinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins", HudText(session, "Balance"));
            Assert.Equal(round.Win > 0 ? $"You win {round.Win}!" : "No win this time", HudText(session, "Result"));
            Assert.Equal(true, session.Eval($"KvVersionManager.IsDownloaded('{game}')"));
            Click(session, "GameHud/BackButton");
            session.RunUntil("require('sample.round').state == 'idle'", "the lobby again");
            Assert.Equal(true, session.Eval("UITools.GetGameObject('Games', require('lobby').panel).ActiveSelf"));
        }
        // Every round was settled once, on the balance of the one player, and the client shows the last balance.
        var rounds = session.Server.Accounts.Rounds();
        Assert.Equal(games, rounds.Select(r => r.Game));
        long expected = Kv.DevServer.Game.PlayerAccounts.StartingCoins + rounds.Sum(r => r.Win - r.Bet);
        Assert.Equal(expected, rounds[^1].CoinsAfter);
        Assert.Equal($"Guest-sample  {expected} coins", session.PlayerLabel);
    }

    [Fact]
    public async Task AGameWhoseDownloadFailsShowsTheRetryTipAndTheLobbyStaysUsable()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        session.Server.Faults.PathFilter = "billiards";
        session.Server.Faults.ErrorStatus = 500;
        session.Server.Faults.ErrorCount = 1000;
        Click(session, "Games/Game_billiards");
        session.RunUntil("require('sample.round').tips ~= nil", "the retry tip");
        Assert.Equal("idle", session.Eval("require('sample.round').state"));
        Assert.Equal("Download failed", session.Eval("LabelText.GetText(UITools.GetGameObject('Title', require('sample.round').tips))"));
        Assert.Equal(false, session.Eval("KvVersionManager.IsDownloaded('billiards')"));
        Assert.Empty(session.Server.Accounts.Rounds());

        // The lobby still works: another game opens and plays its round.
        Assert.Equal(true, session.Eval("UITools.GetGameObject('Games', require('lobby').panel).ActiveSelf"));
        Play(session, "plinko");
        session.RunUntil("require('sample.round').state == 'result'", "the plinko round");
        Assert.Equal("plinko", Assert.Single(session.Server.Accounts.Rounds()).Game);
        Click(session, "GameHud/BackButton");

        // Still failing, then the server is back: the tip's retry downloads the group and opens the game.
        session.RunUntil("require('sample.round').state == 'idle'", "the lobby again");
        Click(session, "Games/Game_billiards");
        session.RunUntil("require('sample.round').tips ~= nil", "the retry tip again");
        session.Server.Faults.ErrorCount = 0;
        var tips = Assert.IsType<SceneObject>(session.Eval("require('sample.round').tips"));
        var ok = UITools.GetGameObject("OkButton", tips)!;
        UIEventListener.Get(ok).onClick!(ok);
        PressPlay(session);
        session.RunUntil("require('sample.round').state == 'result'", "the billiards round after the retry");
        Assert.Equal("billiards", session.Server.Accounts.Rounds()[^1].Game);
    }

    /// <summary>A session that ends with its billiards table still open (as a test ends) leaves none of the
    /// table's bodies in the ball games' one world: the next session's table, built at the same place, plays
    /// its round alone and pockets what the server decided.</summary>
    [Fact]
    public async Task ABilliardsTableLeftOpenByAnEndedSessionLeavesNothingToTheNextOne()
    {
        await using (var first = await MainRoadSession.StartToLobbyAsync())
        {
            first.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
            Play(first, "billiards");
            first.RunUntil("require('sample.round').state == 'result'", "the first session's billiards round");
        }
        Assert.Empty(Kv.Client.Minigames.PhysicsWorld.Instance.PhysicsSpace.Bodies);
        await using var session = await MainRoadSession.StartToLobbyAsync();
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        Play(session, "billiards");
        session.RunUntil("require('sample.round').state == 'result'", "the next session's billiards round");
        Assert.Equal(session.Server.Accounts.Rounds()[^1].Result, SampleSteeredRoundTests.BilliardsPocketed());
    }

    /// <summary>Each ball game opened again in the frame that left it: the stage left goes only at the frame's
    /// end, with the board whose manager is the one of the process; the new board waits for it and plays its round.</summary>
    [Fact]
    public async Task ABallGameReopenedInTheFrameThatLeftItPlaysItsRound()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        foreach (var game in new[] { "plinko", "pinko", "luckyplinko", "billiards", "dropball" })
        {
            Play(session, game);
            session.RunUntil("require('sample.round').state == 'result'", "the " + game + " round");
            Click(session, "GameHud/BackButton");
            Play(session, game);
            session.RunUntil("require('sample.round').state == 'result'", "the reopened " + game + " round");
            Assert.Equal([game, game], session.Server.Accounts.Rounds().TakeLast(2).Select(r => r.Game));
            Click(session, "GameHud/BackButton");
        }
    }

    [Fact]
    public async Task TheLanguageSwitchChangesTheLabelsAndTheLanguageSpriteAndKeepsThePlayersTexts()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        var panel = Assert.IsType<SceneObject>(session.Eval("require('lobby').panel"));
        string? Text(string path) => LabelText.GetText(UITools.GetGameObject(path, panel)!);
        string? Flag() => UITools.GetGameObject("LanguageButton", panel)!.GetComponent<UISprite>()!.spriteName;
        Assert.Equal("Guest-sample  10000 coins", session.PlayerLabel);
        // The balance line follows the language; the server's name and number in it stay.
        foreach (var (title, shop, flag, player) in new[] { ("Sala", "Tienda", "lang_es", "Guest-sample  10000 monedas"), ("Lobby", "Shop", "lang_en", "Guest-sample  10000 coins") })
        {
            Click(session, "LanguageButton");
            Assert.Equal((title, shop, flag), (Text("Title/Label"), Text("ShopButton/Label"), Flag()));
            Assert.Equal(player, Text("Coins/Label"));
            Assert.Equal("Guest-sample", Text("Player/Name"));
        }
    }

    /// <summary>The shop's back end: an order the game server opened is credited to its player once, when
    /// the store's receipt for it checks out; a forged receipt and a second check credit nothing.</summary>
    [Fact]
    public async Task AShopOrderIsCreditedToItsPlayerOnceWhenItsReceiptChecksOut()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kv-shop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        await using var server = new Kv.DevServer.DevServerHost(new Kv.DevServer.DevServerOptions { ContentFolder = folder, Host = "127.0.0.1", Quiet = true });
        await server.StartAsync();
        const string player = "guest:Guest-sample";
        Assert.Null(server.Accounts.OpenOrder(player, "no_such_product"));
        var order = server.Accounts.OpenOrder(player, "com.kv.gold.medium")!;
        using var http = new HttpClient();
        async Task<int> Verify(string orderId, string transaction, string product, string? signature = null)
        {
            const string time = "1767100000000";
            var receipt = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["TransactionID"] = transaction, ["ProductId"] = product, ["PurchaseTime"] = time,
                ["Signature"] = signature ?? Kv.Services.Billing.BillingBackEnd.Sign(server.StoreReceiptKey, transaction, product, time),
            });
            using var answer = await System.Net.Http.Json.HttpClientJsonExtensions.PostAsJsonAsync(http, server.VerifyUrl, new { orderId, receipt });
            return System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetInt32();
        }
        long before = server.Accounts.Balance(player);
        Assert.Equal(1, await Verify(order, "T1", "com.kv.gold.medium", Convert.ToBase64String(new byte[32])));
        Assert.Equal(before, server.Accounts.Balance(player));
        Assert.Equal(0, await Verify(order, "T1", "com.kv.gold.medium"));
        Assert.Equal(before + 5_000, server.Accounts.Balance(player));
        Assert.Equal(2, await Verify(order, "T1", "com.kv.gold.medium"));
        // Another store transaction for the same order credits it no second time.
        Assert.Equal(0, await Verify(order, "T2", "com.kv.gold.medium"));
        Assert.Equal(before + 5_000, server.Accounts.Balance(player));
        Directory.Delete(folder, true);
    }

    /// <summary>A guest in the lobby signs in with an account through the platform's sign-in (its desktop
    /// simulator): the game server signs the account in under its own name, avatar and balance.</summary>
    [Fact]
    public async Task AGuestSignsInWithAnAccountThroughTheSignInSimulator()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        session.RunUntil("require('lobby').panel ~= nil", "the lobby panel");
        Assert.Equal(true, session.Eval("require('lobby').player.guest"));
        session.Run("require('lobby').signIn()");
        session.RunUntil("require('lobby').state == 'lobby' and require('lobby').player.guest == false", "the account's lobby");
        Assert.Equal("001234.apple.user  10000 coins", session.PlayerLabel);
        var panel = Assert.IsType<SceneObject>(session.Eval("require('lobby').panel"));
        var avatar = UITools.GetGameObject("Player/Avatar/Picture", panel)!.GetComponent<UISprite>()!;
        Assert.Equal("avatar_account", avatar.spriteName);
        Assert.Equal(0.0, session.Eval("require('lobby').reconnects"));
        // The account's own balance: a round it plays is settled under its name.
        Play(session, "plinko");
        session.RunUntil("require('sample.round').state == 'result'", "the account's round");
        Assert.Equal("account:001234.apple.user", Assert.Single(session.Server.Accounts.Rounds()).Player);
    }

    /// <summary>The free-coins button plays the rewarded ad of the ad simulator; played to its end, the server
    /// credits the reward and the lobby shows the server's balance.</summary>
    [Fact]
    public async Task TheFreeCoinsButtonPlaysARewardedAdAndTheServerCreditsItsReward()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        session.RunUntil("require('lobby').panel ~= nil and TopOnToolKit.HasAdReady(require('lobby').AD_PLACEMENT)", "a loaded rewarded ad");
        Click(session, "AdButton");
        session.StepUntil(() => Kv.Services.Ads.AdMediationSdk.OnScreen is not null, "the ad on screen");
        Kv.Services.Ads.AdMediationSdk.ClickOnScreenAd();
        session.RunUntil("require('lobby').adRewards == 1", "the credited reward");
        long expected = Kv.DevServer.Game.PlayerAccounts.StartingCoins + Kv.DevServer.Game.PlayerAccounts.AdReward;
        Assert.Equal(expected, session.Server.Accounts.Balance("guest:Guest-sample"));
        Assert.Equal($"Guest-sample  {expected} coins", session.PlayerLabel);
        Assert.Equal("You got 500 coins!", session.Eval("LabelText.GetText(UITools.GetGameObject('Message', require('sample.round').tips))"));
    }

    /// <summary>The shop button buys coins through the store simulator: the game server opens the order, checks
    /// the store's receipt and credits the order once; the lobby shows the server's balance.</summary>
    [Fact]
    public async Task TheShopButtonBuysCoinsThatTheServerCreditsOnceToTheOrder()
    {
        // The store simulator keeps its purchases for the process: start and leave it empty.
        Kv.Services.Billing.BillingBackEnd.Reset();
        try
        {
            await using var session = await MainRoadSession.StartToLobbyAsync();
            session.RunUntil("require('lobby').panel ~= nil and require('lobby').state == 'lobby'", "the lobby");
            Click(session, "ShopButton");
            session.RunUntil("require('lobby').purchases == 1 and require('lobby').order == nil", "the credited purchase");
            long expected = Kv.DevServer.Game.PlayerAccounts.StartingCoins + Kv.DevServer.Game.PlayerAccounts.Products["com.kv.gold.medium"];
            session.RunUntil($"require('lobby').player.coins == {expected}", "the server's balance");
            Assert.Equal(expected, session.Server.Accounts.Balance("guest:Guest-sample"));
            Assert.Equal($"Guest-sample  {expected} coins", session.PlayerLabel);
            var credit = Assert.Single(session.Server.Credits.Snapshot());
            Assert.Equal(("com.kv.gold.medium", true), (credit.ProductId, credit.OrderId.StartsWith("order-", StringComparison.Ordinal)));
            // The store's purchase was consumed after the check: nothing is left pending to credit again.
            session.StepUntil(() => Kv.Services.Billing.BillingBackEnd.Pending().Count == 0, "the consumed purchase");
            // A second purchase is a new order, credited on its own.
            Click(session, "ShopButton");
            session.RunUntil("require('lobby').purchases == 2 and require('lobby').order == nil", "the second purchase");
            session.RunUntil($"require('lobby').player.coins == {expected + 5_000}", "the second balance");
            Assert.Equal(2, session.Server.Credits.Snapshot().Select(c => c.OrderId).Distinct().Count());
        }
        finally
        {
            Kv.Services.Billing.BillingBackEnd.Reset();
        }
    }
}
