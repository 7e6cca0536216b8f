/*
 * Checks the local log that writes lines to one file per UTC day and indexes where each hour
 * begins. The tests set the clock by hand through FlushAt, which queues lines and flushes them
 * under one time stamp. The index then gives the byte range of an hour, which FindSegment looks up
 * and UploadHourAt sends to a local server. The log keeps static state, so it is reset both before
 * and after each test.
 */
using System.Text;
using Kv.Client.Core;
using Kv.Client.Tests.Core;
using Kv.DevServer;
using Kv.Engine;

namespace Kv.Client.Tests.Periphery;

[Collection(Net.NetTestCollection.Name)]
public sealed class KvADLocalLogTests : IAsyncLifetime
{
    private readonly ClientHarness harness = new();
    private readonly Func<DateTime> savedClock = KvADLocalLog.UtcNow;
    private DateTime now;
    private DevServerHost server = null!;

    public async Task InitializeAsync()
    {
        KvADLocalLog.ResetForTests();
        // The lambda reads the field at each call, so changing 'now' moves the log's clock without
        // setting it again.
        KvADLocalLog.UtcNow = () => now;
        server = new DevServerHost(new DevServerOptions { ContentFolder = Directory.CreateDirectory(Path.Combine(harness.Root, "srv")).FullName, Quiet = true });
        await server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        KvADLocalLog.UtcNow = savedClock;
        KvADLocalLog.ResetForTests();
        await server.DisposeAsync();
        harness.Dispose();
    }

    private static KvADLocalLog Create() => new SceneObject("LocalLog").AddComponent<KvADLocalLog>();

    private static DateTime Utc(int day, int hour, int minute, int second = 0) => new(2026, 3, day, hour, minute, second, DateTimeKind.Utc);

    /// <summary>
    /// The clock is set before lines are added and flushed, so the whole batch belongs to that time
    /// and the file gets one stamp line followed by the lines.
    /// </summary>
    private void FlushAt(KvADLocalLog log, DateTime time, params string[] lines)
    {
        now = time;
        foreach (var line in lines)
            KvADLocalLog.AddLog(line);
        log.Flush();
    }

    [Fact]
    public void Flushes_go_to_the_utc_day_file_and_index_each_hour_from_its_first_flush()
    {
        var log = Create();
        Assert.True(KvADLocalLog.isEnable);
        // 29 March: the night many clocks jump an hour; UTC days and hours do not.
        FlushAt(log, Utc(29, 0, 59, 59), "a");
        FlushAt(log, Utc(29, 1, 0, 1), "b");
        FlushAt(log, Utc(29, 1, 30), "c");
        FlushAt(log, Utc(29, 23, 59, 59), "d");
        FlushAt(log, Utc(30, 0, 0, 1), "e");

        var day = File.ReadAllText(KvADLocalLog.Folder + "2026-03-29");
        Assert.Equal("2026-03-29 00:59:59\na\n2026-03-29 01:00:01\nb\n2026-03-29 01:30:00\nc\n2026-03-29 23:59:59\nd\n", day);
        Assert.Equal("2026-03-30 00:00:01\ne\n", File.ReadAllText(KvADLocalLog.Folder + "2026-03-30"));
        // The flush at 01:30 adds no entry, because hour 1 already has one; the index keeps the
        // first offset of each hour.
        Assert.Equal([0, 1, 23], log.Index["2026-03-29"].Keys);
        // The first flush takes 20 bytes for its stamp line and 2 for "a", so hour 1 starts at 22.
        // Character and byte positions agree because the text is ASCII.
        Assert.Equal(day.IndexOf("2026-03-29 01:00:01", StringComparison.Ordinal), log.Index["2026-03-29"][1]);
        Assert.Equal([0], log.Index["2026-03-30"].Keys);

        // A restart within the hour keeps the hour's first offset.
        EngineObject.DestroyNow(log.SceneObject);
        var again = Create();
        FlushAt(again, Utc(30, 0, 20), "f");
        // The flush from the new component goes behind the 00:00:01 one, yet hour 0 must still
        // point to the start of the file.
        Assert.Equal(0, again.Index["2026-03-30"][0]);
    }

    /// <summary>
    /// The third number is the hour at whose offset the segment must start. Early in an hour the
    /// search reaches back to the hour before, if that one is indexed.
    /// </summary>
    [Theory]
    [InlineData(11, 5, 10, "from hour 10 when it has lines and the time is early in hour 11")]
    [InlineData(11, 30, 11, "from hour 11 itself later in the hour")]
    [InlineData(13, 5, 13, "from hour 13 when hour 12 has no lines")]
    public void The_hour_segment_runs_to_the_next_indexed_hour_or_the_end_of_the_file(int hour, int minute, int from, string why)
    {
        var log = Create();
        // The three flushes take 24, 27 and 29 bytes, so the hours start at 0, 24 and 51 and the
        // file ends at 80. The rows therefore expect 0 to 51, 24 to 51 and 51 to 80.
        FlushAt(log, Utc(10, 10, 15), "ten");
        FlushAt(log, Utc(10, 11, 2), "eleven");
        FlushAt(log, Utc(10, 13, 0), "thirteen");
        var hours = log.Index["2026-03-10"];
        Assert.True(log.FindSegment("2026-03-10", Utc(10, hour, minute), out long start, out long end), why);
        Assert.Equal(hours[from], start);
        // The end is the offset of the first indexed hour after the requested one, or the file
        // length when there is none. Reaching back moves only the start.
        long expectedEnd = hours.Keys.Where(h => h > hour).Select(h => hours[h]).DefaultIfEmpty(new FileInfo(KvADLocalLog.Folder + "2026-03-10").Length).First();
        Assert.Equal(expectedEnd, end);
    }

    [Fact]
    public void Uploading_an_hour_sends_that_segment_of_the_day_file()
    {
        var log = Create();
        FlushAt(log, Utc(10, 10, 15), "ten");
        FlushAt(log, Utc(10, 11, 2), "eleven");
        // The log fills {0} with the user and {1} with the day.
        KvADLocalLog.logUrl = server.UploadUrl + "?user={0}&day={1}";
        // The upload takes Unix seconds. At 11:40 the hour is well under way, so the segment
        // starts at hour 11 and leaves "ten" out.
        var time = (int)(Utc(10, 11, 40) - DateTime.UnixEpoch).TotalSeconds;
        KvADLocalLog.UploadHourAt("u7", time);
        harness.StepRealUntil(() => server.Uploads.Snapshot().Count == 1, "the hour upload");
        var upload = server.Uploads.Snapshot()[0];
        Assert.Equal("2026-03-10 11:02:00\neleven\n", Encoding.UTF8.GetString(upload.Bytes));
        Assert.Equal("?user=u7&day=2026-03-10", upload.Query);
        Assert.Equal("2026-03-10", upload.FileName);
    }
}
