/*
 * Tests the services around the engine: application folders and settings, opening addresses,
 * device facts, reachability, ping, image coding, textures and pooled render targets. Most tests
 * build their own service object and set its handler or override, so no browser is started. The
 * application, the main-thread queue and the render target pool are reached through static
 * members, which is why the class joins the engine state collection although it does not derive
 * from its base. Files go into a temporary folder that is disposed after each test.
 */
namespace Kv.Engine.Tests.Platform;

[Collection(PlatformEngineTest.Collection)]
public sealed class PlatformServicesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_application_roots_its_folders_and_settings_in_the_data_folder_and_saves_on_shutdown()
    {
        App.Initialize(new AppOptions { DataRoot = _folder.Path, Platform = RuntimePlatform.Android });

        foreach (var folder in new[] { App.PersistentDataPath, App.StreamingAssetsPath, App.DataPath, App.TemporaryCachePath })
        {
            Assert.StartsWith(_folder.Path, folder);
            Assert.True(Directory.Exists(folder));
        }
        Assert.True(App.IsAndroid);
        App.Settings.SetString("who", "me");
        // Nothing calls Save on the settings, so the value read after the second Initialize proves
        // that Shutdown wrote it.
        App.Shutdown();

        // Platform is left out here, so this also checks that the choice of Android does not carry
        // over and Desktop is the default.
        App.Initialize(new AppOptions { DataRoot = _folder.Path });
        Assert.Equal(RuntimePlatform.Desktop, App.Platform);
        Assert.Equal("me", App.Settings.GetString("who"));
        Assert.StartsWith(App.PersistentDataPath, App.Settings.FilePath);
    }

    [Theory]
    [InlineData("https://example.com/page?q=1", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com/\"; rm -rf ~", true)]   // passed as one argument, never through a shell
    [InlineData("", false)]
    [InlineData("relative/path", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool opened)
    {
        var opener = new UrlOpener();
        Uri? seen = null;
        opener.Handler = uri => { seen = uri; return true; };

        Assert.Equal(opened, opener.Open(url));
        // The handler must not even be called for a refused address; a false result alone would
        // not show that.
        Assert.Equal(opened, seen is not null);
        if (opened) Assert.True(seen!.Scheme is "http" or "https");
    }

    [Fact]
    public void Addresses_go_to_the_hosts_browser_and_without_a_host_the_device_texts_are_the_runtime_s()
    {
        var opener = new UrlOpener();
        Assert.False(opener.Open("https://example.com/"));   // no browser set up: nothing starts
        var browser = new RecordingBrowser();
        opener.Browser = browser;
        Assert.True(opener.Open("https://example.com/a"));
        Assert.False(opener.Open("file:///etc/passwd"));
        Assert.Equal([new Uri("https://example.com/a")], browser.Opened);

        var device = new DeviceInfo();
        Assert.Equal(Environment.MachineName, device.DeviceModel);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString(), device.ProcessorType);
        // Without a host the values that cannot be known are reported as -1 or Unknown, so callers
        // have to expect a negative battery level and disk size.
        Assert.Equal((-1f, BatteryStatus.Unknown, -1L), (device.BatteryLevel, device.BatteryStatus, device.FreeDiskBytes("/")));
    }

    private sealed class RecordingBrowser : IBrowser
    {
        public List<Uri> Opened { get; } = new();

        public bool Open(Uri uri)
        {
            Opened.Add(uri);
            return true;
        }
    }

    [Fact]
    public void Reachability_can_be_overridden_and_otherwise_comes_from_the_interfaces()
    {
        var reachability = new NetworkReachability();
        // With no override set, Current must agree with a fresh look at the machine's interfaces,
        // whatever they are.
        Assert.Equal(NetworkReachability.FromInterfaces(), reachability.Current);
        reachability.Override = Reachability.Carrier;
        Assert.Equal(Reachability.Carrier, reachability.Current);
        reachability.Override = Reachability.None;
        Assert.Equal(Reachability.None, reachability.Current);
    }

    [Fact]
    public void Pictures_survive_png_and_jpeg_and_bad_bytes_leave_a_texture_as_it_was()
    {
        var picture = new Image(16, 8);
        // Red grows by 16 per column and green by 32 per row, so a swapped axis or a flipped image
        // changes the pixels. The largest values are 240 and 224, which fit a byte.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
                picture.SetPixel(x, y, (byte)(x * 16), (byte)(y * 32), 128, 255);

        Assert.Equal(picture.Pixels, ImageCodec.Decode(ImageCodec.EncodePng(picture)).Pixels);
        var jpeg = ImageCodec.Decode(ImageCodec.EncodeJpeg(picture, 95));
        Assert.Equal((16, 8), (jpeg.Width, jpeg.Height));
        // JPEG is lossy, so red at column 8, written as 8 × 16 = 128, may be off by up to 16. PNG
        // is lossless and is compared byte for byte above.
        Assert.InRange(jpeg.GetPixel(8, 4).R, 112, 144);

        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(ImageCodec.EncodePng(picture)));
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        // Textures count rows from the bottom and images from the top, so texture row 0 is picture
        // row 7, with green 7 × 32 = 224.
        Assert.Equal(((byte)0, (byte)224, (byte)128, (byte)255), texture.GetPixel32(0, 0));   // bottom row of the picture
        // Bad bytes make LoadImage return false and keep the earlier size, while ImageCodec.Decode
        // throws for them.
        Assert.False(texture.LoadImage("not an image"u8));
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        Assert.Throws<InvalidDataException>(() => ImageCodec.Decode("nope"u8));

        texture.Apply(makeNoLongerReadable: true);
        Assert.False(texture.IsReadable);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel32(0, 0));
        // Giving up readability blocks GetPixel32 but not ToImage, which still has to deliver the
        // full picture.
        Assert.Equal(picture.Pixels, texture.ToImage().Pixels);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-an-address")]
    public void A_ping_of_no_address_is_done_at_once_without_a_time(string address)
    {
        using var ping = new AddressPing(address);
        // Checked without running the main-thread queue: there is nothing to wait for, so the ping
        // must be done once constructed.
        Assert.True(ping.IsDone);
        Assert.Equal(-1, ping.Time);
    }

    [Fact]
    public void A_loopback_ping_finishes_on_the_main_thread()
    {
        using var ping = new AddressPing("127.0.0.1", 2000);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!ping.IsDone && DateTime.UtcNow < deadline)
        {
            // Results are handed over through this queue, so a loop that only slept could wait
            // until the deadline.
            MainThreadQueue.RunPending();
            Thread.Sleep(5);
        }
        Assert.True(ping.IsDone);
        // Machines that forbid ICMP report no time; those that allow it answer within the time-out.
        Assert.InRange(ping.Time, -1, 2000);
    }

    [Fact]
    public void A_texture_copy_takes_pixel_writes_without_touching_its_source()
    {
        var card = new Texture2D(4, 4, TextureFormat.ARGB32);
        var grey = new Color32(128, 128, 128, 255);
        card.SetPixels32(Enumerable.Repeat(grey, 16).ToArray());
        card.Apply();
        var copy = card.Copy();
        int version = copy.Version;

        copy.SetPixel(1, 2, Color.Clear);
        copy.Apply(false);

        Assert.Equal(TextureFormat.ARGB32, copy.Format);
        Assert.Equal(Color.Clear, copy.GetPixel(1, 2));
        // Pixels are stored row by row, so (1, 2) in a texture 4 wide is index 2 × 4 + 1 = 9. The
        // source must still be grey there.
        Assert.Equal(grey, card.GetPixels32()[2 * 4 + 1]);
        Assert.True(copy.Version > version);
        // Of the 16 opaque pixels only the cleared one has lost its alpha, which leaves 15.
        Assert.Equal(15, copy.GetPixels().Count(c => c.A == 1f));
    }

    [Fact]
    public void Temporary_targets_are_pooled_by_size()
    {
        var a = RenderTarget.GetTemporary(64, 32);
        RenderTarget.ReleaseTemporary(a);
        var b = RenderTarget.GetTemporary(64, 32);
        var c = RenderTarget.GetTemporary(64, 32);
        Assert.Same(a, b);
        // The pooled target is already lent out as b, so a second request of the same size must
        // get another one.
        Assert.NotSame(b, c);
        RenderTarget.ReleaseTemporary(b);
        RenderTarget.ReleaseTemporary(b);                 // a second release changes nothing
        RenderTarget.ReleaseTemporary(new RenderTarget(8, 8));
        // Neither the repeated release nor the foreign 8 × 8 target may disturb what the pool
        // hands out for 64 × 32.
        Assert.Same(b, RenderTarget.GetTemporary(64, 32));
        // The pool is static, so it is emptied to keep these targets from reaching later tests.
        RenderTarget.ClearPool();
    }
}
