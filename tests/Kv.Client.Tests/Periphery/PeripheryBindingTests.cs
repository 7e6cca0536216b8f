/*
 * Runs Lua snippets against the C# bindings and compares the returned values or the error text.
 * Transfers need a whole client and a DevServerHost, because their results reach the script only
 * while frames are stepped. The smaller wrappers get a BoundLua, with App and EngineLoop set up by
 * hand where a test needs them. The frame clock, engine loop, KvADLocalLog and open log file are
 * static, so the tests that touch them put them back in finally blocks.
 */
using Kv.Client.Core;
using Kv.Client.Tests.Core;
using Kv.Client.Tests.MainRoad;
using Kv.DevServer;
using Kv.Engine;

namespace Kv.Client.Tests.Periphery;

/// <summary>The periphery's wrappers driven from Lua: the running app for what calls back into the
/// scripts, a bound state for the rest.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class PeripheryBindingTests
{
    [Fact]
    public async Task Scripts_write_and_upload_log_files_and_download_texts_through_the_running_app()
    {
        using var harness = new ClientHarness(RecordingScripts.Tree());
        var content = Directory.CreateDirectory(Path.Combine(harness.Root, "srv")).FullName;
        // The server offers this folder under PackagesUrl, which is how motd.txt becomes the
        // download below.
        Directory.CreateDirectory(Path.Combine(content, "packages"));
        File.WriteAllText(Path.Combine(content, "packages", "motd.txt"), "welcome");
        await using var server = new DevServerHost(new DevServerOptions { ContentFolder = content, Quiet = true });
        await server.StartAsync();
        // Drains MainThreadQueue each time the loop raises InputPoll, so queued work runs during
        // the steps taken below. It is hooked up before the client starts.
        EngineLoop.InputPoll += static () => MainThreadQueue.RunPending();
        harness.StartToRun();
        try
        {
            var lua = ClientHarness.Lua;
            var data = Util.GetDataPath;
            // With two dollar signs only double braces are filled in by C#, so single braces stay
            // Lua tables. s.log holds 8 bytes, "one" and "two" with their newlines. The end 7.9 is
            // cut to 7, so the segment is bytes 4 to 6, "two" without its newline. The range 3 to
            // 3 is empty and must return false. OnTextDownload is a global because the app calls
            // it when the text arrives.
            lua.DoString($$"""
                downloads = {}
                function OnTextDownload(url, state, text) downloads[#downloads + 1] = url .. '|' .. state .. '|' .. text end
                LogFileUtil.LogFolder = '{{data}}logs/'
                LogFileUtil.Write('s.log', 'one')
                LogFileUtil.Write('s.log', 'two')
                sent = LogFileUtil.SendFileToServer('up', '{{server.UploadUrl}}', '{{data}}logs/s.log')
                segment = LogFileUtil.SendFileSegmentToServer('seg', '{{server.UploadUrl}}', '{{data}}logs/s.log', 4, 7.9, 'tail')
                empty = LogFileUtil.SendFileSegmentToServer('no', '{{server.UploadUrl}}', '{{data}}logs/s.log', 3, 3)
                DownloadManager.DownloadText('{{server.PackagesUrl}}motd.txt')
                """, "test");
            Assert.Equal(true, lua.DoString("return sent and segment and not empty", "test"));
            // Waits for both kinds of transfer, since either may finish first. Lua numbers come
            // back as doubles, so the count is compared with 1.0 and not 1.
            harness.StepRealUntil(() => server.Uploads.Snapshot().Count == 2 && Equals(lua.DoString("return #downloads", "test"), 1.0), "the uploads and the download");
            Assert.Equal(server.PackagesUrl + "motd.txt|2|welcome", lua.DoString("return downloads[1]", "test"));
            // Keyed by form field: "tail" was passed by the script, "txt" is what the whole-file
            // upload uses without being told.
            var uploads = server.Uploads.Snapshot().ToDictionary(u => u.FieldName, u => System.Text.Encoding.UTF8.GetString(u.Bytes));
            Assert.Equal("one\ntwo\n", uploads["txt"]);
            Assert.Equal("two", uploads["tail"]);

            // Wrong arguments and refused paths come back as Lua errors naming what was wrong.
            foreach (var (code, expected) in new[]
            {
                ("LogFileUtil.SendFileToServer('a', 'b')", "LogFileUtil.SendFileToServer"),
                ("LogFileUtil.Write('x.log')", "invalid number of arguments: 1"),
                ("LogFileUtil.FileExists('/etc/passwd')", "'/etc/passwd'"),
                ("LogFileUtil.Write('../../../../escape.log', 'x')", "escape.log"),
                ("DownloadManager.DownloadMP4('" + server.PackagesUrl + "motd.txt', '/tmp/kv-out.mp4')", "'/tmp/kv-out.mp4'"),
                ("DownloadManager.DownloadText('file:///etc/passwd')", "file:///etc/passwd"),
                ("DownloadManager.DownloadText()", "invalid number of arguments: 0"),
                ("LogFileUtil.GetFileLength('missing.log')", "missing.log"),
            })
            {
                // pcall turns the raised error into a value, so one chunk returns both the outcome
                // and the message. The leading "false " proves that the call raised; the second
                // check proves that the message names the culprit.
                var text = (string)lua.DoString($"local ok, err = pcall(function() {code} end) return tostring(ok) .. ' ' .. tostring(err)", "test")!;
                Assert.StartsWith("false ", text);
                Assert.Contains(expected, text);
            }
        }
        finally
        {
            // The log file is static state and would otherwise stay open after the harness has
            // gone.
            LogFileUtil.CloseLog();
        }
    }

    /// <summary>
    /// The rows cover conversions as well as plain reads: a frame rate of 59.9 is stored as the
    /// integer 59, the string '0.5' is accepted as a number, and a nil target for SetAnimationSpeed
    /// is ignored without an error. Values that differ between machines or runs are checked by type
    /// only.
    /// </summary>
    [Theory]
    [InlineData("ApplicationUtil.TargetFrameRate = 59.9 return ApplicationUtil.TargetFrameRate", 59.0)]
    [InlineData("return ApplicationUtil.IsPlaying and not ApplicationUtil.IsEditor", true)]
    [InlineData("TimeUtil.timeScale = '0.5' return TimeUtil.timeScale", 0.5)]
    [InlineData("return type(TimeUtil.deltaTime) .. type(TimeUtil.unscaledTime) .. type(TimeUtil.realtimeSinceStartup)", "numbernumbernumber")]
    [InlineData("return type(SystemInfoUtil.processorType) .. type(SystemInfoUtil.graphicsDeviceVersion)", "stringstring")]
    [InlineData("return KvADLocalLog.isEnable", false)]
    [InlineData("KvADLocalLog.logUrl = 'http://x/{0}/{1}' return KvADLocalLog.logUrl", "http://x/{0}/{1}")]
    [InlineData("return tostring(KvADLocalLog.Instance)", "nil")]
    [InlineData("AnimationSpeedUtil.SetAnimationSpeed(nil, 'run', 2) return 'unchanged'", "unchanged")]
    public void Small_utilities_read_and_set_from_lua(string code, object expected)
    {
        using var lua = new BoundLua();
        App.Initialize(new AppOptions { DataRoot = Directory.CreateTempSubdirectory("kv-bind-").FullName });
        // A manual clock keeps the time values independent of the wall clock.
        EngineLoop.Reset(new ManualClock());
        try
        {
            Assert.Equal(expected, lua.Run(code));
        }
        finally
        {
            // The snippets write these statics, and a changed time scale or frame rate would carry
            // over into later tests.
            FrameClock.TimeScale = 1f;
            FrameClock.TargetFrameRate = 30;
            KvADLocalLog.ResetForTests();
            EngineLoop.Reset();
        }
    }

    /// <summary>
    /// Covers three kinds of failure: a wrong argument count, a write to a read-only property, and
    /// a value of the wrong type or a name that does not exist. Each must come back as a Lua error
    /// the script could catch.
    /// </summary>
    [Theory]
    [InlineData("ApplicationUtil.OpenURL()", "invalid number of arguments: 0")]
    [InlineData("ApplicationUtil.IsPlaying = false", "IsPlaying")]
    [InlineData("SceneLoader.LoadScene()", "invalid number of arguments: 0")]
    [InlineData("SceneLoader.LoadScene('a', 'b')", "invalid number of arguments: 2")]
    [InlineData("TimeUtil.timeScale = {}", "number")]
    [InlineData("ImageUtil.EncodeToJPG()", "ImageUtil.EncodeToJPG")]
    [InlineData("AudioClipUtil.GetLength(1, 2)", "invalid number of arguments: 2")]
    [InlineData("KvUIContainer.FillProperty()", "KvUIContainer.FillProperty")]
    [InlineData("KvUIContainer.FillProperty(nil)", "")]
    [InlineData("UIContainerUtil.UIContainer_FillProperty({})", "invalid number of arguments: 1")]
    [InlineData("KvADLocalLog.GetFileLength('nothing-here.log')", "nothing-here.log")]
    [InlineData("LogFileUtil.SendFileSegmentToServer('a', 'b', 'c', 1)", "LogFileUtil.SendFileSegmentToServer")]
    public void Wrong_arguments_raise_lua_errors(string code, string expected)
    {
        using var lua = new BoundLua();
        App.Initialize(new AppOptions { DataRoot = Directory.CreateTempSubdirectory("kv-bind-").FullName });
        Assert.Contains(expected, lua.Error(code));
    }

    [Fact]
    public void A_screen_container_fills_the_script_table_by_name_and_position()
    {
        using var lua = new BoundLua();
        EngineLoop.Reset(new ManualClock());
        try
        {
            var screen = new SceneObject("Screen");
            var title = new SceneObject("Title");
            var icons = Enumerable.Range(0, 3).Select(i => new SceneObject("Icon" + i)).ToArray();
            var container = screen.AddComponent<KvUIContainer>();
            // Two entries share the name "title" and only the second has an objectRef, which is
            // the one the script must see. The icons entry mixes children reached by position with
            // a nested table reached by its name, "inner".
            container.items =
            [
                new ContainerItem { name = "title", type = new SceneObject("Old") },
                new ContainerItem { name = "title", type = title, objectRef = title },
                new ContainerItem { name = " ", type = title },
                new ContainerItem
                {
                    name = "icons", mold = ItemMold.Array,
                    client = [.. icons.Select(i => new ContainerItem2 { name = i.Name, type = i, objectRef = i }), new ContainerItem2 { name = "inner", mold = ItemMold.Table }],
                },
            ];
            // The chunk returns a function so that C# can pass scene objects in as arguments.
            // FillProperty finds the container through the view's gameObject field, while the
            // UIContainerUtil form is given the object and the table separately. The bare object
            // has no container, so its table must stay empty and next gives nil.
            using var fill = (Kv.Lua.LuaFunction)lua.Run("""
                return function(screen, bare, title, first, third)
                  local view = { gameObject = screen }
                  KvUIContainer.FillProperty(view)
                  local other = {}
                  UIContainerUtil.KvUIContainer_FillProperty(bare, other)
                  return tostring(view.title == title) .. ',' .. tostring(view.icons[1] == first) .. ',' .. tostring(view.icons[3] == third) .. ',' .. type(view.icons.inner) .. ',' .. tostring(next(other))
                end
                """)!;
            // Lua counts from 1, so icons[0] and icons[2] here are view.icons[1] and view.icons[3]
            // there.
            Assert.Equal("true,true,true,table,nil", fill.Call(screen, new SceneObject("bare"), title, icons[0], icons[2])[0]);
            // The first leaf whose name matches wins, also when it names no object.
            Assert.Null(container.FindObject("itl"));
            // Part of a name is enough, and the search goes into the children of an array entry:
            // "con1" occurs in "Icon1" but not in "icons".
            Assert.Same(icons[1], container.FindObject("con1"));
        }
        finally
        {
            EngineLoop.Reset();
        }
    }
}
