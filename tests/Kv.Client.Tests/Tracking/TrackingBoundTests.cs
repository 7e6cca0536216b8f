using Kv.Client.Tests.Net;
using Kv_DWEL_SDK;

namespace Kv.Client.Tests.Tracking;

/// <summary>The plain-event bucket's bound: past it the oldest events are dropped, counted in the log, and only the rest go up.</summary>
[Collection(NetTestCollection.Name)]
public sealed class TrackingBoundTests
{
    [Fact]
    public async Task Events_over_the_bound_drop_the_oldest_with_a_count_in_the_log_and_the_rest_go_up_once()
    {
        const int Limit = 40;
        const int Tracked = 1100;
        int limitBefore = PafoTrackingCache.BucketRecordLimit;
        PafoTrackingCache.BucketRecordLimit = Limit;
        try
        {
            // A batch larger than the whole burst: nothing goes up while the burst is tracked within one frame.
            await using var rig = await TrackingRig.StartAsync(r => PafoTracking.SetReportBatchCount(5000));
            long droppedBefore = rig.Cache.DroppedOverBoundCount;
            for (int i = 0; i < Tracked; i++)
                PafoTracking.ReportEvent("bounded", "{\"i\":" + i + "}");
            // The frame's events reach the bucket's store off the frame; the bound is applied there.
            rig.StepUntil(() => rig.Cache.DroppedOverBoundCount - droppedBefore >= Tracked - Limit, "the drops");
            Assert.Equal(Tracked - Limit, rig.Cache.DroppedOverBoundCount - droppedBefore);
            lock (rig.Logs)
            {
                var counts = rig.Logs.Where(line => line.Contains("memory bucket full (" + Limit + "): dropped the oldest, "))
                    .Select(line => long.Parse(line.Split("dropped the oldest, ")[1].Split(' ')[0])).ToList();
                Assert.NotEmpty(counts);
                Assert.Equal(counts.Order(), counts);
                Assert.True(counts[^1] > droppedBefore && counts[^1] <= droppedBefore + Tracked - Limit);
            }
            PafoTracking.SetReportBatchCount(30);
            rig.StepUntil(() => rig.ReceivedNamed("bounded").Count == Limit, "the kept events", frameSeconds: 0.5f);
            rig.StepUntilIdle();
            var uploaded = rig.ReceivedNamed("bounded").Select(e => e.Record.GetProperty("event_properties").GetProperty("i").GetInt32()).Order();
            Assert.Equal(Enumerable.Range(Tracked - Limit, Limit), uploaded);
            Assert.Equal(0, rig.Received.Duplicates);
            // The dropped events' rows went with them: a restart uploads nothing more.
            rig.Restart();
            for (int i = 0; i < 20; i++)
                rig.Step(0.5f);
            Assert.Equal(Limit, rig.ReceivedNamed("bounded").Count);
        }
        finally
        {
            PafoTrackingCache.BucketRecordLimit = limitBefore;
        }
    }
}
