/*
 * Drives the tracking SDK from Lua and checks the results both through the C# API and in the
 * events a dev server receives. The rig starts without initialising the SDK, because the script's
 * own Init call is under test. The steps build on each other: the batch size, user properties and
 * user id set by the script are in force when its events are uploaded.
 */
using System.Text.Json;
using Kv.Client.Tests.MainRoad;
using Kv.Client.Tests.Net;
using Kv_DWEL_SDK;

namespace Kv.Client.Tests.Tracking;

/// <summary>The tracking SDK driven by a script through its bindings, against the dev server.</summary>
[Collection(NetTestCollection.Name)]
public sealed class TrackingLuaBindingTests
{
    [Fact]
    public async Task A_script_starts_the_sdk_tracks_events_with_payloads_and_sets_and_removes_user_properties()
    {
        await using var rig = await TrackingRig.StartAsync(init: false);
        using var lua = new BoundLua();
        // T and ready are Lua globals, so they stay available to the later scripts run on this
        // same instance.
        lua.Run("T = Kv_DWEL_SDK.PafoTracking; T.Init('" + rig.Server.TrackingReportUrl + "', function() ready = true end)");
        rig.StepUntil(() => lua.Run("return ready") is true, "the script's ready callback");
        Assert.Same(PafoTracking.Instance, lua.Run("return Kv_DWEL_SDK.ComponentSingleton_PafoTracking.Instance"));
        Assert.Equal(true, lua.Run("return T.GetIsAnonymousIdentity() and Kv_DWEL_SDK.ComponentSingleton_PafoTracking.Instance.IsAnonymousIdentity"));

        // A logout while the identity is anonymous never calls back.
        lua.Run("T.UnregisterAccount(function() unregistered = true end)");
        // Five frames give a wrongly queued callback the chance to run before its absence is
        // checked.
        for (int i = 0; i < 5; i++)
            rig.Step();
        Assert.Null(lua.Run("return unregistered"));

        // Values out of range are clamped instead of refused: a count of 0 becomes 1, and 100000
        // seconds becomes 86400, one day.
        lua.Run("T.SetReportBatchCount(0); T.SetReportBatchIntervalSeconds(100000)");
        Assert.Equal(1, PafoTracking.GetReportBatchCount());
        Assert.Equal(86400, PafoTracking.Instance.BatchTriggerIntervalSeconds);
        lua.Run("T.SetReportBatchCount(3)");

        lua.Run("T.SetUserProperties('{\"level\":3,\"vip\":true}')");
        // The result is true when at least one named key was removed: no keys and an unknown key
        // give false, while vip together with an unknown key gives true. What remains,
        // {"level":3}, is 11 bytes.
        Assert.Equal("false false true", lua.Run(
            "return tostring(T.RemoveUserPropertiesKeys()) .. ' ' .. tostring(T.RemoveUserPropertiesKeys('missing')) .. ' ' .. tostring(T.RemoveUserPropertiesKeys('vip', 'missing'))"));
        Assert.Equal("{\"level\":3}|11", lua.Run("return T.GetUserPropertiesJsonSnapshot() .. '|' .. T.GetUserPropertiesUtf8PayloadByteCount()"));

        lua.Run("T.ReportEvent('lua_plain'); T.ReportEvent(''); T.ReportEvent('lua_payload', '{\"coins\":5,\"deep\":{\"a\":[1,2]}}')");
        Assert.Contains("invalid arguments to method: PafoTracking.ReportEvent", lua.Error("T.ReportEvent('a', '{}', 'extra')"));
        lua.Run("T.SetUserId(4242)");
        // Compared as text, so the numeric type the binding returns does not matter.
        Assert.Equal("4242", lua.Run("return T.GetUserId()")?.ToString());
        Assert.Equal(4242, PafoTracking.GetUserId());
        Assert.Equal(false, lua.Run("return T.GetIsAnonymousIdentity()"));

        rig.StepUntil(() => rig.ReceivedNamed("lua_payload").Count == 1 && rig.ReceivedNamed("lua_plain").Count == 1, "the script's events");
        var payload = rig.ReceivedNamed("lua_payload")[0].Record.GetProperty("event_properties");
        Assert.Equal(5, payload.GetProperty("coins").GetInt32());
        Assert.Equal(2, payload.GetProperty("deep").GetProperty("a")[1].GetInt32());
        // User properties travel as JSON text inside a string, not as a nested object.
        Assert.Equal("{\"level\":3}", payload.GetProperty("user_properties").GetString());
        Assert.Empty(rig.ReceivedNamed(""));
        Assert.Equal(0, rig.Received.Duplicates);

        // Debug mode is static state, so the value found here is put back even if an assertion
        // fails.
        bool debug = PafoTracking.GetDebugMode();
        Assert.Equal(debug, lua.Run("return T.GetDebugMode()"));
        try
        {
            Assert.Equal(true, lua.Run("T.SetDebugMode(true); return T.GetDebugMode()"));
            Assert.Equal(PafoTracking.GetDebugLogFilePath(), lua.Run("return T.GetDebugLogFilePath()"));
        }
        finally
        {
            PafoTracking.SetDebugMode(debug);
        }
    }
}
