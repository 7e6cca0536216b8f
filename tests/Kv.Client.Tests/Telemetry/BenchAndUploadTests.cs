/*
 * Runs the telemetry upload paths end to end: the client code posts to a local dev server, and the
 * tests inspect what arrived there. Uploads progress only as engine frames are stepped, so each
 * test starts an operation, steps the rig until a callback or a received request shows the
 * outcome, then asserts. The server can be told to refuse a number of requests on one path, which
 * exercises retries and the failure breaker. The client classes are called through static members,
 * while the rig is created and disposed around each test.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Kv.DevServer.Http;
using Kv.Engine;
using Rq;

namespace Kv.Client.Tests.Telemetry;

/// <summary>Benchmark sessions, profiler segments, file uploads and error reports, uploaded to the dev server.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class BenchAndUploadTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class per test and awaits InitializeAsync before the
    /// test body, so the field is set by the time a test reads it.
    /// </summary>
    private TelemetryRig rig = null!;

    public async Task InitializeAsync() => rig = await TelemetryRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Ends the current session and blocks, stepping frames, until the upload callback has run.
    /// Also works with no session open, when the callback reports a refusal.
    /// </summary>
    private (bool Ok, string Message) EndAndUpload()
    {
        (bool, string)? outcome = null;
        RqExtremeBenchSession.EndSessionAndUpload((ok, message) => outcome = (ok, message));
        rig.StepUntil(() => outcome.HasValue, "the session upload");
        return outcome!.Value;
    }

    [Fact]
    public void A_tagged_session_writes_json_lines_and_uploads_them_as_a_multipart_form()
    {
        RqExtremeBenchSession.StartSession("run-1", 77, "u-9", rig.Server.TelemetryReportUrl);
        Assert.True(RqExtremeBenchSession.IsActive);
        RqExtremeBenchSession.BeginTag("lobby");
        // Thirty frames of about 16.7 ms, except frame 10 at 90 ms, which is the single big jank
        // expected in the lobby record.
        for (int i = 0; i < 30; i++)
            rig.Step(i == 10 ? 0.09f : 1f / 60);
        Assert.True(RqExtremeBenchSession.TryGetActiveOverviewSnapshot(out var overview));
        Assert.Equal("lobby", overview.TagName);
        // The quote and line break check the escaping: a raw line break would split the record
        // when the file is read line by line.
        RqExtremeBenchSession.BeginTag("table \"7\"\nsecond line"); // ends the lobby window first
        for (int i = 0; i < 10; i++)
            rig.Step(1f / 60);
        // Read while the session is still open, because the folder is looked up again after the
        // upload has ended it.
        string dir = RqExtremeBenchSession.SessionDirectory;
        var (ok, message) = EndAndUpload();
        Assert.True(ok, message);
        Assert.Contains("\"code\":0", message);
        Assert.False(Directory.Exists(dir), "the session's folder is removed after the upload");

        // Looks only at accepted bench uploads and requires exactly one, carrying both the form
        // fields and the file.
        var upload = Assert.Single(rig.Received.Accepted(TelemetryEndpoints.BenchUploadPath));
        Assert.Equal("77", upload.Field("app_id"));
        Assert.Equal("run-1", upload.Field("session_id"));
        Assert.Equal("u-9", upload.Field("uid"));
        var file = Assert.Single(upload.Files);
        Assert.Equal(RqExtremeBenchSession.SessionFileName, file.FileName);
        var lines = Encoding.UTF8.GetString(file.Bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The second tag was never ended explicitly: ending the session closes it, so its tag_end
        // comes just before session_end.
        Assert.Equal(["session_start", "tag_end", "tag_end", "session_end"], lines.Select(l => l.GetProperty("type").GetString()));
        Assert.Equal("run-1", lines[0].GetProperty("run_id").GetString());
        var lobby = lines[1];
        Assert.Equal("lobby", lobby.GetProperty("tag").GetString());
        // Only the lobby's own frames count; the ten stepped after the second BeginTag belong to
        // the next record.
        Assert.Equal(30, lobby.GetProperty("frames").GetInt32());
        Assert.Equal(1, lobby.GetProperty("big_jank").GetInt32());
        Assert.True(lobby.GetProperty("player_loop_ms").GetDouble() > 0, "the engine's own per-phase timings");
        Assert.Equal("table \"7\"\nsecond line", lines[2].GetProperty("tag").GetString());

        // No open session: an immediate refusal.
        Assert.Equal((false, RqExtremeBenchSession.NoSessionText), EndAndUpload());
    }

    [Fact]
    public void A_refused_session_upload_is_tried_three_times_then_its_files_are_removed()
    {
        rig.Received.Behaviour.PathFilter = TelemetryEndpoints.BenchUploadPath;
        // Three refusals use up all three attempts, so the callback reports failure with the 503
        // in its message.
        rig.Received.Behaviour.FailCount = 3;
        RqExtremeBenchSession.StartSession("run-2", 5, null, rig.Server.TelemetryReportUrl);
        RqExtremeBenchSession.BeginTag("t");
        rig.Step();
        string path = RqExtremeBenchSession.JsonlPath;
        var (ok, message) = EndAndUpload();
        Assert.False(ok);
        Assert.Contains("503", message);
        Assert.Equal(3, rig.Received.Posts(TelemetryEndpoints.BenchUploadPath).Count);
        // The files go even though nothing was delivered, so a failed session is not kept for
        // later.
        Assert.False(File.Exists(path));

        // A second try of the same kind passes on its second attempt and keeps nothing behind.
        rig.Received.Behaviour.FailCount = 1;
        // The report address has spaces, upper case and a query. The upload address is derived
        // from it by trimming, dropping path and query, and adding the upload path.
        RqExtremeBenchSession.StartSession("run-3", 5, null, "  " + rig.Server.HttpUrl + "/RQ/REPORT?x=1 ");
        Assert.Equal(rig.Server.HttpUrl + RqExtremeBenchSession.UploadPath, RqExtremeBenchSession.RqExtremeUploadUrl("  " + rig.Server.HttpUrl + "/RQ/REPORT?x=1 "));
        Assert.True(EndAndUpload().Ok);
        // A blank address falls back to the default collector, with its report path swapped for
        // the upload path.
        Assert.Equal(RqExtremeBenchSession.DefaultCollectUrl.Replace("/rq/report", "") + RqExtremeBenchSession.UploadPath, RqExtremeBenchSession.RqExtremeUploadUrl(" "));
    }

    [Fact]
    public void A_file_upload_carries_its_md5_digest_and_stops_at_the_failure_breaker()
    {
        RqFileUpload.Init(31, rig.Server.TelemetryFileUploadUrl);
        string local = Path.Combine(rig.Root, "crash.log");
        // The bytes are i × 7 modulo 256, a repeatable binary pattern that is not valid text, so
        // any text conversion on the way would change the digest.
        File.WriteAllBytes(local, Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray());
        (bool, string)? outcome = null;
        RqFileUpload.UploadFile("logs/2026/crash.log", local, (ok, text) => outcome = (ok, text));
        rig.StepUntil(() => outcome.HasValue, "the file upload");
        Assert.True(outcome!.Value.Item1, outcome.Value.Item2);
        var post = Assert.Single(rig.Received.Accepted(TelemetryEndpoints.FileUploadPath));
        // The folder part of the remote name travels in its own field, without the file name.
        Assert.Equal("logs/2026", post.Field("dir"));
        Assert.Equal("31", post.Field("app_id"));
        // The digest comes from the system's md5sum command, independent of the client's own code,
        // so that command must be installed. It prints the digest, then the file name. The output
        // is read before waiting for exit, so a full pipe can't block the process.
        var md5sum = Process.Start(new ProcessStartInfo("md5sum", local) { RedirectStandardOutput = true })!;
        string expected = md5sum.StandardOutput.ReadToEnd().Split(' ')[0];
        md5sum.WaitForExit();
        Assert.Equal(expected, post.Field("md5"));

        // Refused uploads: each failing all three attempts; after five the breaker refuses without a request.
        rig.Received.Behaviour.PathFilter = TelemetryEndpoints.FileUploadPath;
        // Far more than the 15 requests the loop sends, so none of them gets through.
        rig.Received.Behaviour.FailCount = 1000;
        for (int i = 0; i < 5; i++)
        {
            // Without this reset the previous result would end the wait at once and the loop would
            // assert on an old outcome.
            outcome = null;
            RqFileUpload.UploadFile("crash.log", new byte[] { 1, 2, 3 }, (ok, text) => outcome = (ok, text));
            rig.StepUntil(() => outcome.HasValue, "a failing upload", 0.25f);
            Assert.False(outcome!.Value.Item1);
        }
        int sent = rig.Received.Posts(TelemetryEndpoints.FileUploadPath).Count;
        // One accepted upload from the first half, plus five uploads of three attempts each.
        Assert.Equal(1 + 15, sent);
        outcome = null;
        RqFileUpload.UploadFile("crash.log", new byte[] { 1 }, (ok, text) => outcome = (ok, text));
        // No frame is stepped here, so the refusal must arrive within the call itself, and the
        // next assertion shows no request was sent.
        Assert.Equal((false, RqFileUpload.DisabledText), outcome);
        Assert.Equal(sent, rig.Received.Posts(TelemetryEndpoints.FileUploadPath).Count);
        RqFileUpload.UploadFile("crash.log", Array.Empty<byte>(), (ok, text) => outcome = (ok, text));
        rig.Step(61);
        RqFileUpload.UploadFile("crash.log", Array.Empty<byte>(), (ok, text) => outcome = (ok, text));
        // Checks the last call only, as each callback overwrites the outcome. After a step of 61
        // seconds an empty payload is refused as invalid data, not with the breaker's text.
        Assert.Equal((false, RqFileUpload.InvalidDataText), outcome);
    }

    [Fact]
    public void Errors_are_reported_once_and_a_failure_on_another_thread_reaches_the_main_thread_first()
    {
        RqReporter.Init(12, rig.Server.TelemetryErrorUrl);
        RqReporter.SetUid("player-1");
        // Must produce no report: the total of two posts below leaves room only for the error and
        // the worker's exception.
        EngineLog.Warning("only a warning");
        EngineLog.Error("the lobby failed to load");
        // The same text again, which must not cause a second post.
        EngineLog.Error("the lobby failed to load");
        rig.StepUntil(() => RqReporter.IsLastErrorReportSuccess(), "the error report");
        var thread = new Thread(() => RqReporter.handleException(new InvalidOperationException("worker broke")));
        thread.Start();
        // Joining makes sure handleException has returned before the posts are counted, so a count
        // of one shows the worker's failure is still waiting for a frame on the main thread.
        thread.Join();
        Assert.Single(rig.Received.Posts(TelemetryEndpoints.ErrorPath)); // not posted from the worker thread
        rig.StepUntil(() => rig.Received.Accepted(TelemetryEndpoints.ErrorPath).Count >= 2, "the worker's failure report");
        var posts = rig.Received.Accepted(TelemetryEndpoints.ErrorPath);
        Assert.Equal(2, posts.Count);
        Assert.EndsWith("the lobby failed to load", posts[0].Field("content"));
        Assert.Equal("player-1", posts[0].Field("uid"));
        Assert.Contains("worker broke", posts[1].Field("content"));
        // Compares the names as a sequence, so both the set of form fields and their order are
        // fixed.
        Assert.Equal(["app_id", "os", "version", "svn", "device_model", "uid", "device", "content", "extra", "attribution"], posts[0].Fields.Select(f => f.Key));
    }

    [Fact]
    public void A_lifecycle_capture_records_engine_phase_segments_and_uploads_them()
    {
        rig.StartCollector(reportInterval: 1000f);
        // Starts a capture with segments of one second, tagged "boot". While it runs, the ordinary
        // collector is paused, and it resumes once the capture has stopped.
        RqProfilerLifecycleCapture.Start(rig.Server.TelemetrySegmentUploadUrl, 9, "u", 1f, "boot");
        Assert.True(RqProfilerLifecycleCapture.IsRunning);
        Assert.True(RqCollecterMgr.IsCollectPausedByDeepProfiler);
        rig.StepUntil(() => rig.Received.Accepted(TelemetryEndpoints.SegmentUploadPath).Count >= 2, "two segments uploaded");
        RqProfilerLifecycleCapture.Stop();
        // Stop only requests the end: frames must still be stepped before IsRunning turns false.
        rig.StepUntil(() => !RqProfilerLifecycleCapture.IsRunning, "the capture to stop");
        Assert.False(RqCollecterMgr.IsCollectPausedByDeepProfiler);
        var segment = rig.Received.Accepted(TelemetryEndpoints.SegmentUploadPath)[0];
        // Segment numbers start at 1, not 0.
        Assert.Equal("1", segment.Field("segment_index"));
        Assert.Equal("boot", segment.Field("segment_tag"));
        var rows = Encoding.UTF8.GetString(segment.Files[0].Bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The first row is the header, with the frame number and then the engine phases, beginning
        // with the whole player loop.
        Assert.StartsWith("frame,PlayerLoop,", rows[0]);
        Assert.True(rows.Length > 20, "one row per frame of the 1 s segment");
        Assert.True(RqProfilerLifecycleCapture.CompletedSegmentCount >= 2);
        rig.DrainStorage();
        // Segment files are removed some time after their upload, so the test steps frames until
        // none is left in the cache folder.
        rig.StepUntil(() => !Directory.EnumerateFiles(App.TemporaryCachePath).Any(f => f.EndsWith(RqProfilerRawCapture.ProfileSuffix)), "the segment files to go");
    }
}
