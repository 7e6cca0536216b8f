/*
 * Downloads text, images and video from a local development server and checks what the manager
 * reports and which files it leaves. InitializeAsync starts the server and points the static
 * AppHooks at this test, so each finished download lands in the reports list. The tests then step
 * the engine until a report arrives, since completions are delivered on the main-thread queue. The
 * fault settings make the server slow or cut a response short. DisposeAsync stops the downloads
 * before it gives the hooks back.
 */
using Kv.Client.Core;
using Kv.Client.Tests.Core;
using Kv.DevServer;
using Kv.Engine;

namespace Kv.Client.Tests.Periphery;

[Collection(Net.NetTestCollection.Name)]
public sealed class DownloadManagerTests : IAsyncLifetime
{
    private readonly ClientHarness harness = new();
    /// <summary>
    /// One list takes both kinds of report: text downloads leave Texture null and texture downloads
    /// leave Text null.
    /// </summary>
    private readonly List<(string Url, int Status, string? Text, Texture? Texture)> reports = [];
    /// <summary>
    /// The hooks are static, so the values found before the test are kept to be restored
    /// afterwards.
    /// </summary>
    private readonly Action<string, int, string> savedText = AppHooks.TextDownloaded;
    private readonly Action<string, int, Texture?> savedTexture = AppHooks.TextureDownloaded;
    private readonly Func<Behaviour?> savedRoot = AppHooks.RootComponent;
    private DevServerHost server = null!;
    private string packages = null!;

    public async Task InitializeAsync()
    {
        var content = Directory.CreateDirectory(Path.Combine(harness.Root, "server")).FullName;
        packages = Directory.CreateDirectory(Path.Combine(content, "packages")).FullName;
        server = new DevServerHost(new DevServerOptions { ContentFolder = content, Quiet = true });
        await server.StartAsync();
        // Web request completions come back through the engine's main-thread queue, as the host pumps it.
        EngineLoop.InputPoll += static () => MainThreadQueue.RunPending();
        // The hook asks for a Behaviour, and the pool component is used here only because it is
        // one.
        var host = new SceneObject("DownloadHost").AddComponent<KvGameObjectPool>();
        AppHooks.RootComponent = () => host;
        AppHooks.TextDownloaded = (url, status, text) => reports.Add((url, status, text, null));
        AppHooks.TextureDownloaded = (url, status, texture) => reports.Add((url, status, null, texture));
    }

    public async Task DisposeAsync()
    {
        // Stopped first, so no running download can report into the restored hooks or keep using
        // the server while it shuts down.
        DownloadManager.StopAll();
        AppHooks.TextDownloaded = savedText;
        AppHooks.TextureDownloaded = savedTexture;
        AppHooks.RootComponent = savedRoot;
        await server.DisposeAsync();
        harness.Dispose();
    }

    /// <summary>
    /// Puts the file in the served folder and returns its address, so the file is there before the
    /// first request.
    /// </summary>
    private string Serve(string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(packages, name), bytes);
        return server.PackagesUrl + name;
    }

    /// <summary>
    /// Counts the GET requests the server saw for a name, which tells a cache read from a real
    /// download.
    /// </summary>
    private int Gets(string name) => server.Requests.Snapshot().Count(r => r.Method == "GET" && r.Path.EndsWith(name, StringComparison.Ordinal));

    [Fact]
    public void A_second_request_for_a_url_replaces_the_first_and_only_it_reports()
    {
        var url = Serve("hello.txt", "hello there"u8.ToArray());
        DownloadManager.DownloadText(url);
        DownloadManager.DownloadText(url);
        // The second call replaces the entry of the first, so one download runs, not two.
        Assert.Equal(1, DownloadManager.Instance.RunningCount);
        harness.StepRealUntil(() => reports.Count > 0, "the text");
        // A few more frames give a wrong second report the chance to show up.
        harness.Step(5);
        Assert.Equal([(url, DownloadManager.Success, "hello there")], reports.Select(r => (r.Url, r.Status, r.Text)));
        Assert.Equal(0, DownloadManager.Instance.RunningCount);
    }

    [Fact]
    public void An_image_is_cached_per_address_and_read_from_the_cache_next_time_without_a_request()
    {
        // Four RGBA pixels of 4 bytes each make the 16 bytes of a 2 by 2 image.
        var png = ImageCodec.EncodePng(new Image(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 9, 9, 9, 255]));
        var url = Serve("face.png", png);
        var cache = Util.GetCachePath + "images/face.png";
        DownloadManager.DownloadTexture(url, cache);
        harness.StepRealUntil(() => reports.Count == 1, "the image");
        Assert.Equal(DownloadManager.Success, reports[0].Status);
        // The cache holds the bytes as served, not a re-encoded picture.
        Assert.Equal(png, File.ReadAllBytes(cache));
        Assert.False(((Texture2D)reports[0].Texture!).IsReadable);

        DownloadManager.DownloadTexture(url, cache);
        // A cached image is not reported inside the call itself but on the next frame, so a caller
        // can count on the same order as with a real download.
        Assert.Single(reports);
        harness.Step();
        Assert.Equal(2, reports.Count);
        Assert.Equal((2, 2), (reports[1].Texture!.Width, reports[1].Texture!.Height));
        Assert.Equal(1, Gets("face.png"));
        Assert.Equal(0, DownloadManager.Instance.RunningCount);
    }

    [Fact]
    public void A_server_closing_mid_body_reports_failure_and_leaves_no_file_under_the_final_name()
    {
        var video = new byte[300_000];
        Random.Shared.NextBytes(video);
        var url = Serve("clip.mp4", video);
        var target = Util.GetDataPath + "videos/clip.mp4";
        // The cut comes at 50,000 of 300,000 bytes and only once, so the first try fails and the
        // second gets the whole file.
        server.Faults.CopyFrom(new Kv.DevServer.Http.FaultSettings { CutAfterBytes = 50_000, CutCount = 1, PathFilter = "clip.mp4" });
        DownloadManager.DownloadMP4(url, target);
        harness.StepRealUntil(() => reports.Count == 1, "the cut download");
        Assert.Equal(DownloadManager.Failure, reports[0].Status);
        Assert.False(File.Exists(target));
        // The folder may or may not have been created. If it was, it must be empty, so a partial
        // file under another name fails the test too.
        Assert.Empty(Directory.Exists(Path.GetDirectoryName(target)) ? Directory.GetFiles(Path.GetDirectoryName(target)!) : []);

        // The next try gets the whole file, and a video download always replaces its target.
        DownloadManager.DownloadMP4(url, target);
        harness.StepRealUntil(() => reports.Count == 2, "the second download");
        Assert.Equal((DownloadManager.Success, DownloadManager.VideoDoneText), (reports[1].Status, reports[1].Text));
        Assert.Equal(video, File.ReadAllBytes(target));
        // The finished video is the only file, so nothing temporary is left beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void Stopped_downloads_never_report()
    {
        // The 1.5 second delay keeps both answers outstanding when StopAll runs one frame later.
        server.Faults.CopyFrom(new Kv.DevServer.Http.FaultSettings { DelayMs = 1500, PathFilter = "slow" });
        DownloadManager.DownloadText(Serve("slow-a.txt", "a"u8.ToArray()));
        DownloadManager.DownloadText(Serve("slow-b.txt", "b"u8.ToArray()));
        harness.Step();
        DownloadManager.StopAll();
        Assert.Equal(0, DownloadManager.Instance.RunningCount);
        // Waiting 2.5 seconds outlasts the delay, so a late answer would have had time to be
        // reported.
        var until = DateTime.UtcNow.AddSeconds(2.5);
        while (DateTime.UtcNow < until)
        {
            harness.Step();
            Thread.Sleep(10);
        }
        Assert.Empty(reports);
    }

    /// <summary>
    /// The first row is refused for its file address, the other two for their target path.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname", "cache/x.png")]
    [InlineData("http://127.0.0.1:1/x.png", "../../outside.png")]
    [InlineData("http://127.0.0.1:1/x.png", "/tmp/kv-outside.png")]
    public void Local_addresses_and_paths_out_of_the_data_folder_are_refused(string url, string path)
    {
        // A rooted path is passed as it stands; the others are put behind the cache folder, from
        // where "../../" climbs out.
        var local = path.StartsWith('/') ? path : Util.GetCachePath + path;
        var error = Record.Exception(() => DownloadManager.DownloadTexture(url, local));
        Assert.True(error is ArgumentException or UnauthorizedAccessException, error?.ToString());
        // The message must name what was refused: the address in the first row, the path as
        // written in the others.
        Assert.Contains(url.StartsWith("file", StringComparison.Ordinal) ? url : path, error!.Message);
        // The refusal happens in the call itself, so nothing was started and no report may follow
        // in later frames.
        Assert.Equal(0, DownloadManager.Instance.RunningCount);
        harness.Step(3);
        Assert.Empty(reports);
    }
}
