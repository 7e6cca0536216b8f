/*
 * Drives the store, Apple, Facebook and Firebase bindings from Lua and checks what the simulators
 * received and what the scripts got back. A script call goes through the binding to a simulator
 * with a short delay; its answer returns as a native event that Wait finds and parses while the
 * scene steps the client. One test also runs a local server, to take a purchase through receipt
 * check and consumption. The simulators and wrappers are static, so the constructor clears them
 * after the client's own SDK start and Dispose clears them again.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Kv.Client.Sdk;
using Kv.Client.Tests.Core;
using Kv.Client.Tests.Net;
using Kv.DevServer;
using Kv.Engine;
using Kv.Services.Billing;
using Kv.Services.Firebase;
using Kv.Services.Social;
using Kv.Services.SignIn;

namespace Kv.Client.Tests.Sdk;

[Collection(NetTestCollection.Name)]
public sealed class SocialAndStoreBindingTests : IDisposable
{
    private readonly SdkScene scene = new();

    public SocialAndStoreBindingTests()
    {
        // This wait comes first because the client starts its SDK wrappers by itself. Resetting
        // before that start had finished would let its calls mix with those of the test, for
        // example in BillingBridgeClass.Calls, which is compared exactly.
        scene.WaitForSdkStart();
        BillingBackEnd.Reset();
        BillingBridgeClass.Reset();
        BillingBackEnd.Delay = TimeSpan.FromMilliseconds(30);
        AppleSignInService.Reset();
        AppleSignInService.Delay = TimeSpan.FromMilliseconds(30);
        WzApple.ResetProcessState();
        FacebookSdk.Reset();
        FacebookSdk.Delay = TimeSpan.FromMilliseconds(20);
        FacebookManager.ResetProcessState();
        AndroidNativeDevice.InitNativeHelper();
    }

    private static object? Lua(string code) => ClientHarness.Lua.DoString(code, "test");

    /// <summary>
    /// Gives back the text of the error the call raised; a call that raises nothing trips the Lua
    /// assert outside the pcall and so fails the test.
    /// </summary>
    private static string Error(string call) =>
        (string)Lua("local ok, err = pcall(function() " + call + " end); assert(not ok, 'no error'); return tostring(err)")!;

    /// <summary>
    /// Registers through the Lua binding, one line per type, with the type as its own listener id
    /// so that Wait can find its events.
    /// </summary>
    private static void Listen(params string[] types) =>
        Lua(string.Concat(types.Select(t => "KvSDKMgr.Instance:RegisterOperateType('" + t + "', '" + t + "')\n")));

    /// <summary>
    /// The JSON starts one character after the type, behind the colon. The scene keeps earlier
    /// events, so without a match a second wait for the same type returns the first event again.
    /// </summary>
    private JsonElement Wait(string type, Func<JsonElement, bool>? match = null)
    {
        var raw = scene.WaitForEvent(type, e => match?.Invoke(JsonDocument.Parse(e[(type.Length + 1)..]).RootElement) ?? true);
        return JsonDocument.Parse(raw[(type.Length + 1)..]).RootElement;
    }

    [Fact]
    public async Task A_script_buys_an_item_the_server_credits_it_and_the_script_consumes_it()
    {
        await using var server = new DevServerHost(new DevServerOptions { ContentFolder = scene.Harness.Root, Quiet = true });
        await server.StartAsync();
        Listen(BillingBridgeClass.InitResult, BillingBridgeClass.PurchaseResult, BillingBridgeClass.ConsumeResult);
        Lua("""
            local iap = SDKSingletonBase_NativeIAPManager.Instance
            iap:IAPInit('["com.kv.gold.small","com.kv.gold.large"]')
            """);
        var catalogue = Wait(BillingBridgeClass.InitResult);
        Assert.Equal(2, catalogue.GetProperty("dataList").GetArrayLength());
        Lua("SDKSingletonBase_NativeIAPManager.Instance:PurchaseClicked('com.kv.gold.large', 'GP9001')");
        var bought = Wait(BillingBridgeClass.PurchaseResult);
        // The order id given at the purchase comes back in the report, which lets the server
        // credit the right order.
        Assert.Equal(("success", "GP9001"), (bought.GetProperty("result").GetString(), bought.GetProperty("orderId").GetString()));

        // The game server checks the receipt and credits the order; then the script consumes the purchase.
        using var http = new HttpClient();
        using var answer = await http.PostAsJsonAsync(server.VerifyUrl, new { orderId = "GP9001", receipt = bought.GetProperty("receipt").GetString() });
        // Code 0 means the server accepted the receipt and credited the order; this comes before
        // consuming, so a purchase is not finished while its credit is still open.
        Assert.Equal(0, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetInt32());
        var transaction = bought.GetProperty("transactionId").GetString()!;
        Lua("SDKSingletonBase_NativeIAPManager.Instance:ConsumeProduct('{\"transactionId\":\"" + transaction + "\"}')");
        Assert.Equal("success", Wait(BillingBridgeClass.ConsumeResult).GetProperty("result").GetString());

        var purchase = Assert.Single(BillingBackEnd.Purchases);
        // One confirmation shows that consuming the purchase finishes it, and that nothing
        // finished it a second time.
        Assert.Equal((StorePurchaseState.Confirmed, 1, "GP9001"), (purchase.State, purchase.Confirmations, purchase.OrderId));
        Assert.Equal("GP9001", Assert.Single(server.Credits.Snapshot()).OrderId);
        Assert.Equal(new[] { "pay {\"productId\":\"com.kv.gold.large\",\"orderId\":\"GP9001\"}" }, BillingBridgeClass.Calls.Where(c => c.StartsWith("pay", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_billing_functions_choose_their_form_by_count_and_pass_bridge_failures_on()
    {
        // The one-argument form sends the none marker in place of the missing second value, so the
        // recorded calls show which form ran.
        Lua("local iap = NativeIAPManager.New(); iap:IAPInit('[]'); iap:IAPInit('[]', 'key-1')");
        Assert.Equal(new[] { "init [] " + Kv.Client.Core.NoneMarker.Text, "init [] key-1" }, BillingBridgeClass.Calls);
        Assert.Contains("IAPInit", Error("NativeIAPManager.New():IAPInit()"));
        Assert.Contains("IAPInit", Error("NativeIAPManager.New():IAPInit('a', 'b', 'c')"));
        // Still two calls: the attempts with no argument and with three were refused before they
        // reached the bridge.
        Assert.Equal(2, BillingBridgeClass.Calls.Count);

        // A nil written out counts as an argument, so this picks the two-argument form and the nil
        // travels as the none marker. IAPList hands an empty list to the script rather than nil.
        var list = Lua("local iap = NativeIAPManager.New(); iap:PurchaseClicked('p', nil); return iap:IAPList()");
        Assert.Empty(Assert.IsType<List<string>>(list));
        Assert.Contains(BillingBridgeClass.Calls, c => c.Contains(JsonSerializer.Serialize(Kv.Client.Core.NoneMarker.Text), StringComparison.Ordinal));
        Assert.Equal(false, Lua("return rawequal(NativeIAPManager.New(), SDKSingletonBase_NativeIAPManager.Instance)"));
        Assert.NotEmpty(Error("NativeIAPManager.New(1)"));

        // Set last, because from here on the bridge fails; the script must see the bridge's own
        // message in its Lua error.
        BillingBridgeClass.Failure = "no billing service";
        Assert.Contains("no billing service", Error("NativeIAPManager.New():QueryPurchases()"));
    }

    [Fact]
    public void A_script_signs_in_with_apple_and_a_second_log_in_while_one_is_open_raises()
    {
        Listen(NativeMessageKeys.AppleSignInResult);
        Assert.Equal(true, Lua("return AppleToolkit.IsSupportSignIn()"));
        Assert.Equal(true, Lua("return rawequal(AppleToolkit.Instance, AppleToolkit.Instance)"));
        Lua("AppleToolkit.Login()");
        // While the first log-in waits for its answer a second one raises, and the first must
        // still finish with its user data afterwards.
        Assert.Contains(WzApple.LoginPendingMessage, Error("AppleToolkit.Login()"));
        var data = Wait(NativeMessageKeys.AppleSignInResult).GetProperty(NativeMessageKeys.DataKey);
        Assert.Equal("001234.apple.user", data.GetProperty("userId").GetString());

        App.Platform = RuntimePlatform.Android;
        Assert.Equal(false, Lua("return AppleToolkit.IsSupportSignIn()"));
    }

    [Fact]
    public void Facebook_functions_choose_their_form_by_count()
    {
        Listen(NativeMessageKeys.FacebookLoginResult, NativeMessageKeys.FacebookShareWithFriendsResult, NativeMessageKeys.FacebookPostToWallResult);
        // Before Facebook has started, a log-in does not raise; it answers through the usual
        // result event with the not-ready text. The same call works once StartUp has run and
        // FBWrapper reports ready.
        Lua("SDKSingletonBase_FacebookManager.Instance:FacebookLogin('[\"public_profile\"]')");
        Assert.Equal(FacebookManager.NotReadyText, Wait(NativeMessageKeys.FacebookLoginResult).GetProperty("error").GetString());
        FacebookManager.Instance.StartUp();
        scene.Harness.StepRealUntil(() => FBWrapper.IsReady, "Facebook's start");
        Lua("SDKSingletonBase_FacebookManager.Instance:FacebookLogin('[\"public_profile\"]')");
        scene.Harness.StepRealUntil(() => FacebookSdk.IsLoggedIn, "the log-in");

        // The number of arguments chooses the form. Posting takes three here, so two and six are
        // refused; sharing takes three or six, so two and seven are refused, and a nil counts
        // towards the total.
        Assert.Contains("FacebookPostToWall", Error("FacebookManager.New():FacebookPostToWall('t', 'c')"));
        Assert.Contains("FacebookPostToWall", Error("FacebookManager.New():FacebookPostToWall('t', 'c', 'd', '', '', 'x')"));
        Assert.Contains("FacebookShareWithFriends", Error("FacebookManager.New():FacebookShareWithFriends('t', 'm')"));
        Assert.Contains("FacebookShareWithFriends", Error("FacebookManager.New():FacebookShareWithFriends('t', 'm', '', nil, '', 3, 'x')"));
        Lua("""
            local fb = FacebookManager.New()
            fb:FacebookPostToWall('t', 'c', 'text only')
            fb:FacebookShareWithFriends('t', 'm', 'd')
            fb:FacebookShareWithFriends('t', 'm', 'd', '["5"]', '', nil)
            fb:FacebookShareWithFriends('t', 'm', 'd', '["5"]', '', 9.7)
            """);
        scene.Harness.StepRealUntil(() => scene.NativeEvents.Count(e => e.StartsWith(NativeMessageKeys.FacebookShareWithFriendsResult, StringComparison.Ordinal)) == 3, "three app requests");
        // The three-argument form leaves out recipients and limit. In the six-argument form the
        // list '["5"]' becomes to=5, a nil limit stays none, and 9.7 loses its fraction and
        // becomes 9.
        Assert.Equal(new[] { "appRequest to=none filters=none max=none data=d title=t", "appRequest to=5 filters=none max=none data=d title=t", "appRequest to=5 filters=none max=9 data=d title=t" },
            FacebookSdk.Requests.Where(r => r.StartsWith("appRequest", StringComparison.Ordinal)));
        Assert.Contains("graph POST /me/feed (1 fields)", FacebookSdk.Requests);
        Lua("FacebookManager.New():FacebookLogAppEvent('spin', 1, '')");
        Assert.Contains(FacebookSdk.AppEvents, e => e.Name == "spin");
    }

    [Fact]
    public void Firebase_reaches_the_scripts_through_static_functions_and_the_messaging_variables()
    {
        Listen(NativeMessageKeys.ShortLinkResult);
        // Puts Firebase back to its state before any start, so the link request is answered with
        // error 3 through the event, while the call itself returns nil to Lua.
        FirebaseUtils.ResetProcessState();
        Assert.Null(Lua("return FirebaseUtils.New():CreateAndDisplayShortLinkAsync('{}')"));
        Assert.Equal(3, Wait(NativeMessageKeys.ShortLinkResult).GetProperty("error").GetInt32());

        FirebaseApp.Delay = TimeSpan.FromMilliseconds(10);
        FirebaseUtils.Instance.StartUp();
        // Waits for the token as well as for readiness, because the token is compared below and a
        // null would make that check worthless.
        scene.Harness.StepRealUntil(() => FirebaseUtils.IsReady && FirebaseMessageUtil.Instance.Token is not null, "Firebase's start");
        Lua("FirebaseUtils.LogEvent('from_lua', '{\"k\":\"v\"}')");
        Assert.Contains(FirebaseAnalytics.Events, e => e.Name == "from_lua" && e.Parameters.Single().ToString() == "k=v");
        Assert.Equal(FirebaseMessageUtil.Instance.Token, Lua("return FirebaseMessageUtil.Instance.pushToken"));
        // The script assigns to the variable under the name in MessagingConfigKey, and the C# side
        // reads the value back through ConfigValue.
        Lua("FirebaseMessageUtil.Instance." + FirebaseMessageUtil.MessagingConfigKey + " = 'from script'");
        Assert.Equal("from script", FirebaseMessageUtil.Instance.ConfigValue);
        Assert.NotEmpty(Error("local x = nil; return x.pushToken"));
        // Unlike FirebaseUtils above, this type cannot be created from a script; it is reached
        // through Instance.
        Assert.NotEmpty(Error("FirebaseMessageUtil.New()"));
        Assert.IsType<string>(Lua("return FirebaseMessageUtil.Instance:GetToUpperCountry()"));
    }

    public void Dispose()
    {
        // The Apple test leaves the platform on Android, and the simulators outlive the test, so
        // both are put back before the scene is closed.
        App.Platform = RuntimePlatform.Desktop;
        BillingBackEnd.Reset();
        BillingBridgeClass.Reset();
        AppleSignInService.Reset();
        WzApple.ResetProcessState();
        FacebookSdk.Reset();
        FacebookManager.ResetProcessState();
        FirebaseUtils.ResetProcessState();
        FirebaseApp.Reset();
        scene.Dispose();
    }
}
