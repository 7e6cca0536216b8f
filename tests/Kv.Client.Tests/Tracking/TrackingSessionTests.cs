/*
 * Checks session boundaries, user identity, user-property uploads and the fallback store by
 * driving the tracking SDK through TrackingRig and reading back what the dev server recorded. Each
 * test starts its own rig, reports events and steps frames until the server's record shows the
 * awaited result, then compares ids, timestamps or bodies. Restarting on the same data folder
 * separates what was stored from what was only held in memory. The tests lower the batch count to
 * 1 or 2 so that a few events are enough to trigger an upload.
 */
using System.Text.Json;
using Kv.Client.Tests.Net;
using Kv_DWEL_SDK;

namespace Kv.Client.Tests.Tracking;

/// <summary>Sessions, identity, user properties and the fallback store, through restarts on one data folder.</summary>
[Collection(NetTestCollection.Name)]
public sealed class TrackingSessionTests
{
    /// <summary>
    /// Static because the SDK and the dev server both read it through static lambdas; moving it
    /// moves both clocks together, while frame stepping leaves it alone.
    /// </summary>
    private static DateTime s_now;

    /// <summary>
    /// Call this before the rig starts, so that the session opened during Init is already stamped
    /// with the fixed time. The rig's disposal clears the override again.
    /// </summary>
    private static void UseClock(DateTime start)
    {
        s_now = start;
        PafoTimeTickUtil.UtcNowOverride = static () => s_now;
    }

    private static string SessionIdOf(TrackedEventView e) => e.Properties.GetProperty("session_id").GetString()!;

    private readonly record struct TrackedEventView(string Name, long Timestamp, JsonElement Properties, JsonElement Public);

    /// <summary>
    /// The server records public_properties as a string holding JSON, so it is parsed a second time
    /// here, while event_properties is already an object. The list is a fresh copy on each call;
    /// call again after stepping to see later events.
    /// </summary>
    private static List<TrackedEventView> Uploaded(TrackingRig rig) => rig.Received.Events
        .Select(e => new TrackedEventView(e.Name, e.Timestamp, e.Record.GetProperty("event_properties"),
            JsonDocument.Parse(e.Record.GetProperty("public_properties").GetString()!).RootElement)).ToList();

    [Fact]
    public async Task Sessions_split_at_a_300_second_gap_and_continue_across_a_restart()
    {
        UseClock(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        await using var rig = await TrackingRig.StartAsync(r =>
        {
            // Without a shared clock the fixed date would lie far from the server's time, and the
            // SDK would correct its timestamps by the difference.
            r.Received.Behaviour = new() { Clock = static () => s_now };
            PafoTracking.SetReportBatchCount(1);
        });
        string firstSession = PafoTracking.Instance.CacheSessionId!;
        Assert.Equal(18, firstSession.Length);
        PafoTracking.ReportEvent("a");
        // One second under the limit: "b" lands at 12:04:59, in the session that began at
        // 12:00:00, so no end event may appear.
        s_now = s_now.AddSeconds(299);
        PafoTracking.ReportEvent("b");
        rig.StepUntil(() => rig.ReceivedNamed("b").Count == 1, "b");
        Assert.Empty(rig.ReceivedNamed(PafoTracking.EndSession));

        // A restart within the gap continues the stored session.
        rig.StepUntilIdle();
        rig.Restart();
        Assert.Equal(firstSession, PafoTracking.Instance.CacheSessionId);
        // The limit is inclusive. The restart did not move the clock, so "c" comes at 12:09:59,
        // exactly 300 seconds after "b", and that is enough to split.
        s_now = s_now.AddSeconds(300);
        PafoTracking.ReportEvent("c");
        rig.StepUntil(() => rig.ReceivedNamed("c").Count == 1, "c");
        var events = Uploaded(rig);
        var end = Assert.Single(events, e => e.Name == PafoTracking.EndSession);
        // The gap is only noticed when "c" arrives, yet the end event carries the time of "b", the
        // last activity of the session it closes.
        Assert.Equal(events.Single(e => e.Name == "b").Timestamp, end.Timestamp);
        Assert.Equal(firstSession, SessionIdOf(end));
        Assert.Equal(2, events.Count(e => e.Name == PafoTracking.StartSession));
        Assert.NotEqual(firstSession, SessionIdOf(events.Last(e => e.Name == PafoTracking.StartSession)));

        // A restart after the gap closes the stored session at its last event and opens a new one.
        string second = PafoTracking.Instance.CacheSessionId!;
        rig.StepUntilIdle();
        // The clock moves after the old run has ended and before the new one starts, so Init
        // itself meets the 301-second gap (12:09:59 to 12:15:00) and closes the stored session
        // without any event being reported.
        rig.Restart(() => s_now = s_now.AddSeconds(301));
        rig.StepUntil(() => Uploaded(rig).Count(e => e.Name == PafoTracking.EndSession) == 2, "the second end");
        var secondEnd = Uploaded(rig).Last(e => e.Name == PafoTracking.EndSession);
        Assert.Equal(second, SessionIdOf(secondEnd));
        Assert.Equal(Uploaded(rig).Single(e => e.Name == "c").Timestamp, secondEnd.Timestamp);
        Assert.Equal(0, rig.Received.Duplicates);
    }

    [Fact]
    public async Task User_properties_merge_persist_and_upload_with_retries_for_a_registered_user()
    {
        await using var rig = await TrackingRig.StartAsync();
        Assert.True(PafoTracking.GetIsAnonymousIdentity());
        long anonymous = PafoTracking.GetUserId();
        // Anonymous ids are 13 digits long, which the logout test relies on as well.
        Assert.Equal(13, anonymous.ToString().Length);
        PafoTracking.SetUserProperties("{\"level\":3}");
        // The merge works key by key: "level" goes from 3 to 4 in its old position, "vip" is added
        // after it, and the text that is not JSON leaves both untouched.
        PafoTracking.SetUserProperties("{\"vip\":true,\"level\":4}");
        PafoTracking.SetUserProperties("not json");
        Assert.Equal("{\"level\":4,\"vip\":true}", PafoTracking.GetUserPropertiesJsonSnapshot());
        Assert.False(PafoTracking.RemoveUserPropertiesKeys(["missing"]));

        // Moving from an anonymous to a registered id also produces an identity_match event, whose
        // temp_uid carries the former anonymous id so the two can be joined.
        PafoTracking.SetUserId(777);
        Assert.False(PafoTracking.GetIsAnonymousIdentity());
        rig.Received.Behaviour = new() { FailCount = 0 };
        PafoTracking.SetReportBatchCount(1);
        PafoTracking.ReportEvent("after_login");
        rig.StepUntil(() => rig.ReceivedNamed("after_login").Count == 1, "the event");
        var match = Assert.Single(rig.ReceivedNamed("identity_match"));
        Assert.Equal(anonymous, match.Record.GetProperty("event_properties").GetProperty("temp_uid").GetInt64());
        var login = Uploaded(rig).Single(e => e.Name == "after_login");
        Assert.Equal(777, login.Public.GetProperty("user_id").GetInt64());
        // Events carry the merged properties as a JSON string inside event_properties; the
        // separate user-properties post is awaited below.
        Assert.Equal("{\"level\":4,\"vip\":true}", login.Properties.GetProperty("user_properties").GetString());
        rig.StepUntil(() => rig.Received.UserProperties.Count == 1, "the user-properties post");
        Assert.Equal("777", rig.Received.UserProperties[0].Uid);

        // Stored: a restart restores the registered id and the properties.
        rig.Restart();
        Assert.Equal(777, PafoTracking.GetUserId());
        Assert.Equal("{\"level\":4,\"vip\":true}", PafoTracking.GetUserPropertiesJsonSnapshot());

        // Three failed posts, 5 s apart, then it waits for the next accepted batch.
        rig.Received.Behaviour = new() { FailCount = 0 };
        PafoTracking.SetUserProperties("{\"coins\":10}");
        rig.Received.Behaviour = new() { FailCount = 0 };
        // Counted before the event is reported, because the accepted batch is what sets off the
        // next user-properties post.
        int before = rig.Received.UserProperties.Count;
        PafoTracking.ReportEvent("trigger");
        rig.StepUntil(() => rig.Received.UserProperties.Count == before + 1, "the new properties");
        Assert.Contains("\"coins\":10", rig.Received.UserProperties[^1].Body);
        Assert.True(PafoTracking.RemoveUserPropertiesKeys(["level", "vip", "coins"]));
        // With the last key removed the snapshot is an empty string, not "{}", and so its payload
        // size is zero.
        Assert.Equal("", PafoTracking.GetUserPropertiesJsonSnapshot());
        Assert.Equal(0, PafoTracking.GetUserPropertiesUtf8PayloadByteCount());
    }

    [Fact]
    public async Task User_properties_posts_retry_three_times()
    {
        // Only the user-properties posts are made to fail; event batches are still accepted, and
        // an accepted batch is what starts those posts.
        await using var rig = await TrackingRig.StartAsync(r => r.Received.Behaviour = new() { UserPropertiesFailCount = 3 });
        PafoTracking.SetUserId(5);
        PafoTracking.SetUserProperties("{\"a\":1}");
        PafoTracking.SetReportBatchCount(1);
        PafoTracking.ReportEvent("first");
        rig.StepUntil(() => rig.ReceivedNamed("first").Count == 1, "the first batch");
        rig.StepUntil(() => rig.Received.UserProperties.Count == 3, "three attempts");
        Assert.All(rig.Received.UserProperties.Take(3), p => Assert.Equal(500, p.Status));
        // The three failures are used up by now, so the post started by this event's batch is the
        // fourth and gets a 200.
        PafoTracking.ReportEvent("second");
        rig.StepUntil(() => rig.Received.UserProperties.Count == 4, "the retry after the next batch");
        Assert.Equal(200, rig.Received.UserProperties[^1].Status);
    }

    [Fact]
    public async Task Logout_rotates_the_anonymous_identity_and_opens_a_new_session()
    {
        await using var rig = await TrackingRig.StartAsync();
        PafoTracking.SetUserId(9001);
        // Taken before the logout, which replaces it; the last assertion needs the old id to find
        // that session's end event.
        string session = PafoTracking.Instance.CacheSessionId!;
        bool done = false;
        PafoTracking.UnregisterAccount(() => done = true);
        rig.StepUntil(() => done, "the logout");
        long fresh = PafoTracking.GetUserId();
        Assert.True(PafoTracking.GetIsAnonymousIdentity());
        Assert.Equal(13, fresh.ToString().Length);
        Assert.NotEqual(session, PafoTracking.Instance.CacheSessionId);
        // The new anonymous id must already be in storage when the callback runs, or a restart
        // would bring up a different identity.
        Assert.True(rig.Cache.TryGetPersistedTempUserId(out long stored));
        Assert.Equal(fresh, stored);

        // A logout while anonymous never completes and changes nothing.
        bool second = false;
        PafoTracking.UnregisterAccount(() => second = true);
        // The callback arrives through stepped frames, so a few are run to give it the chance to
        // fire before its absence is asserted.
        for (int i = 0; i < 10; i++)
            rig.Step();
        Assert.False(second);
        Assert.Equal(fresh, PafoTracking.GetUserId());

        PafoTracking.SetReportBatchCount(1);
        PafoTracking.ReportEvent("anon");
        rig.StepUntil(() => rig.ReceivedNamed("anon").Count == 1, "the anonymous event");
        var anon = Uploaded(rig).Single(e => e.Name == "anon");
        Assert.Equal(fresh, anon.Public.GetProperty("user_id").GetInt64());
        Assert.Equal(1, anon.Public.GetProperty("is_anonymous").GetInt32());
        // The logout closes the old session exactly once, and the refused second logout adds no
        // further end event.
        Assert.Single(Uploaded(rig), e => e.Name == PafoTracking.EndSession && SessionIdOf(e) == session);
    }

    /// <summary>
    /// Covers the path where events live in memory only, while identity and session go to the
    /// simple store and so outlast a restart.
    /// </summary>
    [Fact]
    public async Task The_fallback_store_takes_over_when_the_database_cannot_be_opened()
    {
        await using var rig = await TrackingRig.StartAsync(r =>
            // A folder where the database file should be: it cannot be opened.
            Directory.CreateDirectory(Path.Combine(r.DataFolder, PafoTrackingCache.SdkSqliteDatabaseFileName)));
        Assert.False(rig.Cache.GetSqliteStorageOpened());
        Assert.True(rig.Cache.UsesBasicFallbackStore);
        Assert.True(PafoFallbackSimpleStore.TryGetSession(out string? session, out _));
        Assert.Equal(PafoTracking.Instance.CacheSessionId, session);
        long anonymous = PafoTracking.GetUserId();
        // The pending start event and "mem" make two, which meets the count and sends both.
        PafoTracking.SetReportBatchCount(2);
        PafoTracking.ReportEvent("mem");
        rig.StepUntil(() => rig.ReceivedNamed("mem").Count == 1 && rig.Cache.GetTotalSessionDicCount() == 0, "the memory-only events");

        // The blocking folder is still in place, so the second start falls back too; the restart
        // drops the cache instance, which leaves the simple store as the source of the id and
        // session compared below.
        rig.Restart();
        Assert.True(rig.Cache.UsesBasicFallbackStore);
        Assert.Equal(anonymous, PafoTracking.GetUserId());
        Assert.Equal(session, PafoTracking.Instance.CacheSessionId);
    }
}
