/*
 * Exercises NativeToolkit from both sides: messages the phone would send to its scene object, and
 * calls it forwards to the device class. Picked images and contacts come back as native events, so
 * the constructor listens to both types. Pickers and codes depend on App.Platform, which is static
 * like the device class and is therefore restored in Dispose.
 */
using System.Text.Json;
using Kv.Client.Sdk;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Services.Device;

namespace Kv.Client.Tests.Sdk;

[Collection(NetTestCollection.Name)]
public sealed class NativeToolkitTests : IDisposable
{
    private readonly SdkScene scene = new();

    public NativeToolkitTests() => scene.Listen(NativeMessageKeys.ImagePicked, NativeMessageKeys.ContactPicked);

    /// <summary>
    /// Writes a real PNG into the data folder, so that loading it goes through the actual decoder
    /// and the size can be checked.
    /// </summary>
    private static string Picture(string name, int width, int height)
    {
        var path = Path.Combine(App.PersistentDataPath, name);
        File.WriteAllBytes(path, ImageCodec.EncodePng(new Texture2D(width, height).ToImage()));
        return path;
    }

    [Fact]
    public void A_picked_or_photographed_file_reaches_the_listeners_as_a_texture_of_its_size()
    {
        var picked = Picture("picked.png", 40, 30);
        var loaded = NativeToolkit.LoadImageFromFile(picked)!;
        Assert.Equal((40, 30), (loaded.Width, loaded.Height));

        // SendMessage finds the handler by its name, so renaming OnPickImage or OnCameraFinished
        // breaks this route without a compile error.
        NativeToolkit.Instance.SceneObject.SendMessage("OnPickImage", picked);
        scene.WaitForEvent(NativeMessageKeys.ImagePicked);
        NativeToolkit.Instance.SceneObject.SendMessage("OnCameraFinished", Picture("photo.png", 8, 8));
        // The first event is still in the list, so a count of 2 means that the photo has arrived
        // as well.
        scene.Harness.StepRealUntil(() => scene.NativeEvents.Count(e => e.StartsWith(NativeMessageKeys.ImagePicked + ":", StringComparison.Ordinal)) == 2, "the photo");
    }

    [Theory]
    [InlineData("moving.GIF")]
    [InlineData("broken.png")]
    public void An_excluded_or_undecodable_file_loads_no_texture_and_reaches_no_listener(string name)
    {
        var path = Path.Combine(App.PersistentDataPath, name);
        File.WriteAllText(path, "not a picture");

        Assert.Null(NativeToolkit.LoadImageFromFile(path));
        NativeToolkit.Instance.SceneObject.SendMessage("OnPickImage", path);
        // The steps give a wrongly started load time to post an event before the list is checked.
        scene.Harness.Step(3);
        Assert.Empty(scene.NativeEvents);
    }

    /// <summary>
    /// The contact JSON is carried as a text value inside the notification, not as a nested object,
    /// so a listener has to parse it again. OnPickContactFinished posts nothing, which leaves a
    /// single event.
    /// </summary>
    [Fact]
    public void A_contact_from_the_phone_side_is_handed_on_as_a_notification()
    {
        NativeToolkit.Instance.SceneObject.SendMessage("OnIOSContact", "{\"name\":\"Ann\"}");
        NativeToolkit.Instance.SceneObject.SendMessage("OnPickContactFinished", "ignored");

        var evt = Assert.Single(scene.NativeEvents);
        var payload = JsonDocument.Parse(evt[(evt.IndexOf(':') + 1)..]).RootElement;
        Assert.Equal(NativeMessageKeys.ContactPicked, payload.GetProperty(NativeMessageKeys.EventKey).GetString());
        Assert.Equal("{\"name\":\"Ann\"}", payload.GetProperty(NativeToolkit.ContactKey).GetString());
    }

    [Fact]
    public void On_the_phone_the_pickers_and_codes_go_through_the_device_class_and_off_it_the_codes_fail()
    {
        NativeToolkit.PickImage("{\"a\":1}");
        Assert.Empty(DeviceInfoClass.OpenedPages);
        Assert.Throws<InvalidOperationException>(() => NativeToolkit.GetCountryCode());
        // Destroys the toolkit made on the desktop before the platform changes, so the calls below
        // work with one made under Android.
        EngineObject.DestroyNow(NativeToolkit.Instance.SceneObject);

        App.Platform = RuntimePlatform.Android;
        NativeToolkit.PickImage("{\"a\":1}");
        NativeToolkit.TakeCameraShot("{\"b\":2}");
        NativeToolkit.AddImageToGalleryV2("/p.png", "Kv");
        DeviceInfoClass.ApiLevel = 29;
        Assert.Equal(["pick-image {\"a\":1}", "camera {\"b\":2}", "gallery Kv /p.png"], DeviceInfoClass.OpenedPages);
        Assert.Equal(29, NativeToolkit.GetAPILevel());
        Assert.Equal(System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName, NativeToolkit.GetLanguageCode());
        Assert.NotNull(NativeToolkit.GetCountryCode());
        // One handle is kept with the toolkit and released with it.
        Assert.Equal(1, DeviceInfoClass.OpenHandles);
        // The level is asked from the device class on each call: it was 29 a moment ago, and now
        // the failure reaches the caller.
        DeviceInfoClass.Failure = "no device class";
        Assert.Equal("no device class", Assert.Throws<InvalidOperationException>(() => NativeToolkit.GetAPILevel()).Message);
        EngineObject.DestroyNow(NativeToolkit.Instance.SceneObject);
        Assert.Equal(0, DeviceInfoClass.OpenHandles);
    }

    [Fact]
    public void Only_http_and_https_addresses_are_opened_and_the_safe_area_is_the_screen_s()
    {
        var opened = new List<Uri>();
        // Records the addresses instead of opening them. OpenURL and LoadUrl apply the same scheme
        // check, so the file and javascript addresses never reach this handler.
        App.Urls.Handler = uri => { opened.Add(uri); return true; };
        NativeToolkit.OpenURL("https://example.com/a");
        NativeToolkit.OpenURL("file:///etc/passwd");
        NativeToolkit.LoadUrl("javascript:alert(1)", 1, 2, 3, 4);
        NativeToolkit.LoadUrl("http://example.com/b", 1, 2, 3, 4);
        Assert.Equal(["https://example.com/a", "http://example.com/b"], opened.Select(u => u.ToString()));

        // The array holds x, y, width and height in that order. The override is static, hence its
        // removal in the finally block.
        Screen.SafeAreaOverride = new Rect(1, 2, 300, 400);
        try
        {
            Assert.Equal([1f, 2f, 300f, 400f], NativeToolkit.GetSafeArea());
        }
        finally
        {
            Screen.SafeAreaOverride = null;
        }
    }

    /// <summary>
    /// The first toolkit stays the instance. A later one removes its whole scene object, which is
    /// seen after one step.
    /// </summary>
    [Fact]
    public void A_second_toolkit_beside_the_instance_destroys_its_own_object()
    {
        var toolkit = NativeToolkit.Instance;
        var other = new SceneObject("other").AddComponent<NativeToolkit>();
        scene.Harness.Step();

        Assert.False(EngineObject.Alive(other.SceneObject));
        Assert.Same(toolkit, NativeToolkit.Instance);
        Assert.Equal(NativeToolkit.ToolkitName, toolkit.SceneObject.Name);
    }

    /// <summary>
    /// Later tests expect the desktop platform and a device class without a set failure, so both go
    /// back before the scene is disposed.
    /// </summary>
    public void Dispose()
    {
        App.Platform = RuntimePlatform.Desktop;
        DeviceInfoClass.Reset();
        scene.Dispose();
    }
}
