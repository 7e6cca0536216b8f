using System.Text.Json;
using Kv.Client.Sdk;
using Kv.Client.Tests.Net;
using Kv.Engine;

namespace Kv.Client.Tests.Sdk;

[Collection(NetTestCollection.Name)]
public sealed class ScreenshotTests : IDisposable
{
    private readonly SdkScene scene = new();

    public ScreenshotTests() => scene.Listen(NativeMessageKeys.ScreenshotSaved, NativeMessageKeys.ImageSaveFailed);

    private static JsonElement Payload(string evt) => JsonDocument.Parse(evt[(evt.IndexOf(':') + 1)..]).RootElement;

    [Fact]
    public void A_screenshot_is_a_png_of_the_screen_s_size_named_with_file_name_characters_inside_the_data_folder()
    {
        NativeToolkit.Instance.SaveScreenshot("../../shot:1", "../album", NativeToolkit.PngType, new Rect(0, 0, 0, 0));
        var saved = Payload(scene.WaitForEvent(NativeMessageKeys.ScreenshotSaved));

        Assert.True(saved.GetProperty(NativeToolkit.SavedKey).GetBoolean());
        var path = saved.GetProperty(NativeToolkit.PathKey).GetString()!;
        Assert.StartsWith(Path.GetFullPath(App.PersistentDataPath) + Path.DirectorySeparatorChar, Path.GetFullPath(path));
        Assert.EndsWith(".png", path);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        var image = ImageCodec.Decode(bytes);
        var screen = ScreenCapture.CaptureScreen();
        Assert.Equal((screen.Width, screen.Height), (image.Width, image.Height));
    }

    [Fact]
    public void A_failed_write_is_reported_as_a_failure_and_as_not_saved()
    {
        File.WriteAllText(Path.Combine(App.PersistentDataPath, "blocked"), "a file where the album folder goes");
        NativeToolkit.Instance.SaveScreenshot("shot", "blocked", "jpg", new Rect(0, 0, 8, 8));

        var result = Payload(scene.WaitForEvent(NativeMessageKeys.ScreenshotSaved));
        Assert.False(result.GetProperty(NativeToolkit.SavedKey).GetBoolean());
        Assert.EndsWith(".jpg", result.GetProperty(NativeToolkit.PathKey).GetString());
        Assert.Contains(scene.NativeEvents, e => e.StartsWith(NativeMessageKeys.ImageSaveFailed + ":", StringComparison.Ordinal));
    }

    public void Dispose() => scene.Dispose();
}
