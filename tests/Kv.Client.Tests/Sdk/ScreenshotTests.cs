/*
 * Checks that screenshots and saved textures end up as real image files in the app's data folder
 * and that the scripts hear about it. A test calls NativeToolkit, steps the client through
 * SdkScene until the matching native event arrives, then decodes the file named in the event's
 * JSON and compares its size, type or pixels. The scene records events under listener ids equal to
 * their types, which is why the constructor registers them before a test runs. The platform,
 * graphics backend and render hooks are static state, so a test that changes them depends on a
 * finally block or on Dispose to put them back.
 */
using System.Text.Json;
using Kv.Client.Sdk;
using Kv.Client.Tests.Net;
using Kv.Engine;

namespace Kv.Client.Tests.Sdk;

[Collection(NetTestCollection.Name)]
public sealed class ScreenshotTests : IDisposable
{
    private readonly SdkScene scene = new();

    /// <summary>
    /// Registration comes before any save, because the tests find an event by the listener id in
    /// front of its JSON, and that id is set here to the event type itself.
    /// </summary>
    public ScreenshotTests() => scene.Listen(NativeMessageKeys.ScreenshotSaved, NativeMessageKeys.ImageSaved, NativeMessageKeys.ImageSaveFailed);

    /// <summary>
    /// Cuts at the first colon, since the JSON behind it has colons of its own: for an event
    /// "id:{"a":1}" the parser gets {"a":1}.
    /// </summary>
    private static JsonElement Payload(string evt) => JsonDocument.Parse(evt[(evt.IndexOf(':') + 1)..]).RootElement;

    /// <summary>
    /// Passes only for a result marked as saved whose full path lies under the data folder. The
    /// separator is added to the prefix so that a sibling such as "data2" does not count as being
    /// inside "data".
    /// </summary>
    private static string SavedFile(JsonElement result)
    {
        Assert.True(result.GetProperty(NativeToolkit.SavedKey).GetBoolean());
        var path = result.GetProperty(NativeToolkit.PathKey).GetString()!;
        Assert.StartsWith(Path.GetFullPath(App.PersistentDataPath) + Path.DirectorySeparatorChar, Path.GetFullPath(path));
        return path;
    }

    /// <summary>
    /// The eight bytes that open every PNG file; comparing them shows the real format, which the
    /// file extension alone does not.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    [Fact]
    public void A_screenshot_is_a_png_of_the_screen_s_size_named_with_file_name_characters_inside_the_data_folder()
    {
        // The name and album hold parent steps, a slash and a colon, yet the file must land
        // directly in the data folder. The rect of zero width and height stands for the whole
        // screen, as the size comparison below shows.
        NativeToolkit.SaveScreenshot("../../shot:1", "../album", NativeToolkit.PngType, new Rect(0, 0, 0, 0));
        var path = SavedFile(Payload(scene.WaitForEvent(NativeMessageKeys.ScreenshotSaved)));

        Assert.Equal(Path.GetFullPath(App.PersistentDataPath), Path.GetDirectoryName(Path.GetFullPath(path)));
        Assert.EndsWith(".png", path);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(PngSignature, bytes[..8]);
        var image = ImageCodec.Decode(bytes);
        var screen = ScreenCapture.CaptureScreen();
        Assert.Equal((screen.Width, screen.Height), (image.Width, image.Height));
    }

    [Fact]
    public void A_screenshot_of_the_real_window_is_a_png_of_its_size_holding_what_was_drawn()
    {
        // Fails at once with a readable hint when no display is set, before the attempt to open a
        // window.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        using var window = Kv.Engine.Raylib.RaylibWindow.Open(640, 400, "screenshot", resizable: false);
        using var renderer = new Kv.Engine.Raylib.RaylibRenderer(window);
        var previous = Graphics.Backend;
        // The left half red, the right half the cleared background.
        void Paint() => Graphics.DrawList.AddRect(new Rect(0, 0, 320, 400), new Color(1, 0, 0, 1));
        // The backend is in place before the paint hook and the render loop are attached, so no
        // frame of this test is drawn by the previous one. The finally block undoes the three
        // steps in reverse order, even when an assertion fails, because later tests share these
        // statics.
        Graphics.Backend = renderer;
        Graphics.BeforeDrawList += Paint;
        EngineLoop.Render += Graphics.RenderFrame;
        try
        {
            NativeToolkit.SaveScreenshot("window", "album", NativeToolkit.PngType);
            var path = SavedFile(Payload(scene.WaitForEvent(NativeMessageKeys.ScreenshotSaved)));
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(PngSignature, bytes[..8]);
            var image = ImageCodec.Decode(bytes);
            Assert.Equal((640, 400), (image.Width, image.Height));
            // Both points lie well inside their halves: x 100 is within the red 0 to 320, x 540 is
            // beyond it. The loose limits of 200 and 50 test for "clearly red" without asking for
            // exact channel values.
            var left = image.GetPixel(100, 200);
            var right = image.GetPixel(540, 200);
            Assert.True(left.R > 200 && left.G < 50 && left.B < 50, $"left {left}");
            Assert.False(right.R > 200 && right.G < 50 && right.B < 50, $"right {right}");
        }
        finally
        {
            EngineLoop.Render -= Graphics.RenderFrame;
            Graphics.BeforeDrawList -= Paint;
            Graphics.Backend = previous;
        }
    }

    [Fact]
    public void On_the_phone_the_screenshot_goes_into_its_album_folder_made_when_missing()
    {
        App.Platform = RuntimePlatform.Android;
        // On Android the album becomes a folder of its own, and its name is cleaned first:
        // "../My:Album" turns into "_My_Album" below the data folder. The 16 by 8 rect is also the
        // expected image size, so its offset of 2 and 3 must not change that size.
        NativeToolkit.SaveScreenshot("shot", "../My:Album", "jpg", new Rect(2, 3, 16, 8));
        var path = SavedFile(Payload(scene.WaitForEvent(NativeMessageKeys.ScreenshotSaved)));

        Assert.Equal(Path.Combine(Path.GetFullPath(App.PersistentDataPath), "_My_Album", "shot.jpg"), Path.GetFullPath(path));
        var bytes = File.ReadAllBytes(path);
        // A JPEG file starts with these two bytes, so the "jpg" type must change the encoding as
        // well as the extension.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        Assert.Equal((16, 8), (ImageCodec.Decode(bytes).Width, ImageCodec.Decode(bytes).Height));
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    public void A_failed_write_is_reported_as_a_failure_and_as_not_saved(RuntimePlatform platform)
    {
        App.Platform = platform;
        // A folder where the file goes, or a file where the album folder goes.
        Directory.CreateDirectory(Path.Combine(App.PersistentDataPath, "shot.jpg"));
        // One setup serves both rows: on Desktop the album is not used and the write meets the
        // folder named shot.jpg, while on Android the album folder cannot be made because a file
        // has its name.
        File.WriteAllText(Path.Combine(App.PersistentDataPath, "blocked"), "a file where the album folder goes");
        NativeToolkit.SaveScreenshot("shot", "blocked", "jpg", new Rect(0, 0, 8, 8));

        var result = Payload(scene.WaitForEvent(NativeMessageKeys.ScreenshotSaved));
        Assert.False(result.GetProperty(NativeToolkit.SavedKey).GetBoolean());
        Assert.EndsWith(".jpg", result.GetProperty(NativeToolkit.PathKey).GetString());
        var failed = Payload(Assert.Single(scene.NativeEvents, e => e.StartsWith(NativeMessageKeys.ImageSaveFailed + ":", StringComparison.Ordinal)));
        Assert.NotEmpty(failed.GetProperty(NativeMessageKeys.ErrorKey).GetString()!);
        // The failure has to be reported before the screenshot result. FindIndex gives -1 for a
        // missing event, which would pass as "earlier", but the Assert.Single above has already
        // shown that the failure event is there.
        Assert.True(scene.NativeEvents.ToList().FindIndex(e => e.StartsWith(NativeMessageKeys.ImageSaveFailed, StringComparison.Ordinal))
            < scene.NativeEvents.ToList().FindIndex(e => e.StartsWith(NativeMessageKeys.ScreenshotSaved, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_saved_texture_lands_in_the_data_folder_as_an_image_result()
    {
        var texture = new Texture2D(5, 7);
        NativeToolkit.SaveImage(texture, "album/picture", "jpg");
        var path = SavedFile(Payload(scene.WaitForEvent(NativeMessageKeys.ImageSaved)));

        // The slash in the name does not create a folder; "album/picture" is saved as
        // album_picture.jpg.
        Assert.Equal(Path.Combine(Path.GetFullPath(App.PersistentDataPath), "album_picture.jpg"), Path.GetFullPath(path));
        Assert.Equal((5, 7), (ImageCodec.Decode(File.ReadAllBytes(path)).Width, ImageCodec.Decode(File.ReadAllBytes(path)).Height));
        Assert.DoesNotContain(scene.NativeEvents, e => e.StartsWith(NativeMessageKeys.ScreenshotSaved, StringComparison.Ordinal));
    }

    [Fact]
    public void Camera_screenshots_draw_the_camera_and_the_screenshot_camera_is_made_once_on_its_own_layer()
    {
        var camera = new SceneObject("shot camera").AddComponent<Camera>();
        NativeToolkit.SaveCameraScreenshot(camera, "camera", "album", NativeToolkit.PngType, new Rect(0, 0, 0, 0));
        var whole = ImageCodec.Decode(File.ReadAllBytes(SavedFile(Payload(scene.WaitForEvent(NativeMessageKeys.ScreenshotSaved)))));
        Assert.Equal((Screen.Width, Screen.Height), (whole.Width, whole.Height));
        // Drawing the camera into an image must not leave a render target attached to it, or the
        // camera would go on drawing there instead of to the screen.
        Assert.Null(camera.TargetTexture);

        var first = NativeToolkit.CreateScreenShotCamera();
        Assert.Same(first, NativeToolkit.CreateScreenShotCamera());
        var shotCamera = first.GetComponent<Camera>()!;
        // The culling mask has one bit per layer, so 1 shifted by the layer number selects that
        // single layer; a layer of 3, for example, would give 8.
        Assert.Equal((NativeToolkit.ScreenshotLayer, 1 << NativeToolkit.ScreenshotLayer, CameraClear.DepthOnly, true, -1f),
            (first.Layer, shotCamera.CullingMask, shotCamera.Clear, shotCamera.Orthographic, shotCamera.Depth));
        Assert.Equal(1 << NativeToolkit.ScreenshotLayer, first.GetComponent<Kv.Toolkit.UICamera>()!.eventReceiverMask);

        NativeToolkit.ScreenShotCameraSaveImage("layer", "album", NativeToolkit.PngType, new Rect(0, 0, 10, 6));
        // The match is needed because the scene keeps old events: without it the wait would return
        // the camera.png result from earlier in this test.
        scene.WaitForEvent(NativeMessageKeys.ScreenshotSaved, e => e.Contains("layer.png", StringComparison.Ordinal));
        var part = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(App.PersistentDataPath, "layer.png")));
        Assert.Equal((10, 6), (part.Width, part.Height));
    }

    public void Dispose()
    {
        App.Platform = RuntimePlatform.Desktop;
        scene.Dispose();
    }
}
