/*
 * Drives the native toolkit, the location service and attribution from Lua snippets and checks
 * what comes back. Results arrive two ways: as values returned from a snippet, and as native
 * events that the scene records while frames run, so a test waits for the event before it reads a
 * saved file or a report. The services under test keep static state, which the constructor resets
 * before building the scene and Dispose resets again afterwards. The Lua state is shared between
 * snippets too, so a global set in one is read by the next.
 */
using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Client.Tests.Core;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Services.Attribution;
using Kv.Services.Device;

namespace Kv.Client.Tests.Sdk;

/// <summary>The native toolkit, the location service and attribution driven from Lua.</summary>
[Collection(NetTestCollection.Name)]
public sealed class ToolkitLocationAttributionBindingTests : IDisposable
{
    private readonly SdkScene scene;

    /// <summary>
    /// The static services are put back before the scene is built, so it starts with nothing left
    /// by an earlier test. The 20 ms start delay keeps the wait for a location report short.
    /// Screenshot and location events are listened for from here on; the deep link test adds its
    /// own key.
    /// </summary>
    public ToolkitLocationAttributionBindingTests()
    {
        LocationProvider.Reset();
        LocationProvider.InitDelay = TimeSpan.FromMilliseconds(20);
        AttributionSdk.Reset();
        AdjustHelper.Instance.ResetState();
        AppLinks.Reset();
        scene = new SdkScene(new Dictionary<string, string> { [AdjustHelper.AppTokenConfigKey] = "tok" });
        scene.Listen(NativeMessageKeys.ScreenshotSaved, GpsLocationServer.LocationReport);
    }

    /// <summary>
    /// Lua numbers come back as doubles, which is why callers compare with 31.0 and not 31.
    /// </summary>
    private static object? Lua(string code) => ClientHarness.Lua.DoString(code, "test");

    /// <summary>
    /// The pcall catches the error of the call under test and returns its text. If the call
    /// succeeds, the assert raises 'no error' outside the pcall, so a missing error cannot pass as
    /// a result.
    /// </summary>
    private static string Error(string call) =>
        (string)Lua("local ok, err = pcall(function() " + call + " end); assert(not ok, 'no error'); return tostring(err)")!;

    [Fact]
    public void A_script_saves_a_screenshot_with_the_defaults_or_an_area_and_reads_the_toolkit_s_facts()
    {
        // With just a name, the toolkit writes a JPEG of the full screen into the persistent data
        // folder.
        Lua("NativeToolkit.SaveScreenshot('whole')");
        var whole = scene.WaitForEvent(NativeMessageKeys.ScreenshotSaved);
        // The event text holds the path with its backslashes escaped, so they are doubled here
        // before searching; on systems with forward slashes the replacement changes nothing.
        Assert.Contains(Path.Combine(App.PersistentDataPath, "whole" + NativeToolkit.JpegExtension).Replace("\\", "\\\\"), whole);
        var saved = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(App.PersistentDataPath, "whole.jpg")));
        Assert.Equal((Screen.Width, Screen.Height), (saved.Width, saved.Height));

        // An area of zero size means the full screen, so zero.png is as wide as the screen while
        // part.png is 12 wide.
        Lua("NativeToolkit.SaveScreenshot('zero', 'a', 'png', {x = 0, y = 0, width = 0, height = 0})");
        Lua("NativeToolkit.SaveScreenshot('part', 'a', 'png', {x = 1, y = 1, width = 12, height = 4})");
        // The count of 3 includes the event of the first screenshot.
        scene.Harness.StepRealUntil(() => scene.NativeEvents.Count(e => e.StartsWith(NativeMessageKeys.ScreenshotSaved, StringComparison.Ordinal)) == 3, "two more screenshots");
        Assert.Equal(Screen.Width, ImageCodec.Decode(File.ReadAllBytes(Path.Combine(App.PersistentDataPath, "zero.png"))).Width);
        Assert.Equal(12, ImageCodec.Decode(File.ReadAllBytes(Path.Combine(App.PersistentDataPath, "part.png"))).Width);

        Screen.SafeAreaOverride = new Rect(0, 10, 640, 480);
        try
        {
            // The safe area reaches Lua as a C# array, so it is indexed from 0 and has a Length.
            Assert.Equal("4|0,10,640,480", Lua("local a = NativeToolkit.GetSafeArea() return a.Length .. '|' .. a[0] .. ',' .. a[1] .. ',' .. a[2] .. ',' .. a[3]"));
        }
        finally
        {
            Screen.SafeAreaOverride = null;
        }
        Lua("NativeToolkit.GameInfoInit('1', 'ann', 'desktop', 2.9, '1.0')");
        App.Platform = RuntimePlatform.Android;
        // The platform changes first and the component is destroyed second, so the next call gets
        // a toolkit component created under Android.
        EngineObject.DestroyNow(NativeToolkit.Instance.SceneObject);
        DeviceInfoClass.ApiLevel = 31;
        Assert.Equal(31.0, Lua("return NativeToolkit.GetAPILevel()"));
        Assert.Equal(NativeToolkit.GetLanguageCode(), Lua("return NativeToolkit.GetLanguageCode()"));
        Lua("NativeToolkit.PickImage('{}') NativeToolkit.TakeCameraShot('{}')");
        Assert.Equal(["pick-image {}", "camera {}"], DeviceInfoClass.OpenedPages);
    }

    /// <summary>
    /// The cases cover too few and too many arguments, a table in place of a number, a call refused
    /// off Android, and assignments the binding rejects. StartGPSCoroutine is called with a dot, so
    /// it lacks its self argument; gps_info belongs to an instance and cannot be set through the
    /// class.
    /// </summary>
    [Theory]
    [InlineData("NativeToolkit.SaveScreenshot()", "NativeToolkit.SaveScreenshot")]
    [InlineData("NativeToolkit.SaveScreenshot('a', 'b', 'c', {x = 0, y = 0, width = 0, height = 0}, 5)", "NativeToolkit.SaveScreenshot")]
    [InlineData("NativeToolkit.GameInfoInit('1', 'ann', 'desktop', {}, '1.0')", "number expected")]
    [InlineData("NativeToolkit.GetCountryCode()", "only on Android")]
    [InlineData("NativeToolkit.OpenURL()", "argument")]
    [InlineData("NativeToolkit.Instance = 1", "Instance")]
    [InlineData("GpsLocationServer.gps_info = 'x'", "gps_info")]
    [InlineData("return SingletonComponentGpsLocationServer.Instance.StartGPSCoroutine()", "argument")]
    [InlineData("AdjustHelper.New(1)", "AdjustHelper")]
    [InlineData("SDKSingletonBase_AdjustHelper.Instance:RecordEvent('a')", "argument")]
    public void Wrong_calls_raise_lua_errors_and_save_nothing(string call, string expected)
    {
        Assert.Contains(expected, Error(call));
        // Three frames give a screenshot started by mistake time to report before the list is
        // checked.
        scene.Harness.Step(3);
        Assert.Empty(scene.NativeEvents);
    }

    [Fact]
    public void The_toolkit_instance_is_one_component_until_destroyed_and_equality_follows_the_engine()
    {
        // rawequal bypasses __eq, so true means Lua got the very same object twice.
        Assert.Equal(true, Lua("toolkit = NativeToolkit.Instance return rawequal(toolkit, NativeToolkit.Instance)"));
        Assert.Equal(false, Lua("return NativeToolkit.__eq(toolkit, nil)"));
        EngineObject.DestroyNow(NativeToolkit.Instance.SceneObject);
        // The Lua variable still holds its object, but the engine treats a destroyed component as
        // null, and __eq follows the engine.
        Assert.Equal(true, Lua("return NativeToolkit.__eq(toolkit, nil)"));
        Assert.Equal(false, Lua("return rawequal(toolkit, NativeToolkit.Instance)"));
        // A string compares equal to nil here, while a C# object of an unrelated type raises an
        // error.
        Assert.Equal(true, Lua("return NativeToolkit.__eq('text', nil)"));
        ClientHarness.Lua.SetGlobal("packet", new Kv.Client.Net.PacketBase());
        Assert.NotEmpty(Error("return NativeToolkit.__eq(NativeToolkit.Instance, packet)"));
    }

    [Fact]
    public void A_script_asks_for_the_position_through_the_singleton_base_and_reads_the_status_text()
    {
        // Asking HasInstance does not create the component; StartGPS does.
        Assert.Equal(false, Lua("return SingletonComponentGpsLocationServer.HasInstance"));
        Lua("GpsLocationServer.StartGPS()");
        var report = scene.WaitForEvent(GpsLocationServer.LocationReport);
        Assert.Contains("\"" + GpsLocationServer.LatitudeKey + "\":", report);
        Assert.Equal(true, Lua("return SingletonComponentGpsLocationServer.HasInstance"));
        Assert.Same(GpsLocationServer.Instance, Lua("return SingletonComponentGpsLocationServer.Instance"));

        // With location switched off by the user, the coroutine leaves a status text within two
        // frames.
        LocationProvider.EnabledByUser = false;
        Lua("gps = SingletonComponentGpsLocationServer.Instance gps:Initialize() gps:StartGPSCoroutine()");
        scene.Harness.Step(2);
        Assert.Equal("location enabled: False.", Lua("return gps.gps_info"));
        Lua("gps.gps_info = 'cleared'");
        Assert.Equal("cleared", GpsLocationServer.Instance.gps_info);
        Lua("GpsLocationServer.StopGPS()");
        Assert.False(LocationProvider.Started);
    }

    [Fact]
    public void A_script_reaches_attribution_through_the_shared_instance_and_a_new_one_is_separate()
    {
        Assert.Equal(NoneMarker.Text, Lua("return SDKSingletonBase_AdjustHelper.Instance:GetGoogleAdID()"));
        Assert.Equal(false, Lua("return rawequal(AdjustHelper.New(), SDKSingletonBase_AdjustHelper.Instance)"));
        scene.Listen(NativeMessageKeys.AdjustDeepLink);
        // The event carries the link given to OnDeferredDeeplink, while the getter returns the one
        // set after it.
        Lua("local a = SDKSingletonBase_AdjustHelper.Instance a:Init() a:OnDeferredDeeplink('kv://from-lua') a:SetAdjustDeepLink('kv://kept')");
        Assert.Contains("kv://from-lua", scene.WaitForEvent(NativeMessageKeys.AdjustDeepLink));
        Assert.Equal("kv://kept", Lua("return SDKSingletonBase_AdjustHelper.Instance:GetAdjustDeepLink()"));
    }

    /// <summary>
    /// The platform and the device info are reset here and not in the constructor, so later tests
    /// depend on this running.
    /// </summary>
    public void Dispose()
    {
        App.Platform = RuntimePlatform.Desktop;
        DeviceInfoClass.Reset();
        LocationProvider.Reset();
        AttributionSdk.Reset();
        AdjustHelper.Instance.ResetState();
        AppLinks.Reset();
        scene.Dispose();
    }
}
