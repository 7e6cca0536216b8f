/*
 * Tests the tracking SDK's building blocks without a server: record ids, the JSON reader and
 * writer, the batch body, the write queue, the event store, the fallback file, the debug log and
 * the anonymous ids. The faster text paths are checked against the plain route of parsing to a
 * dictionary and serialising it, which serves as the reference. Tests that touch files work in a
 * temporary folder that the constructor installs as the SDK's data path. Path, debug mode and
 * rotation limit are static, so the class shares the collection of the other tracking tests.
 */
using System.Text;
using Kv.Client.Tests.Net;
using Kv_DWEL_SDK;

namespace Kv.Client.Tests.Tracking;

/// <summary>The JSON reader's limits and leniencies, the writer's escapes, the fallback file, the debug log and the ids.</summary>
[Collection(NetTestCollection.Name)]
public sealed class TrackingPiecesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kv-trackpieces-" + Guid.NewGuid().ToString("N"));

    public TrackingPiecesTests()
    {
        Directory.CreateDirectory(_folder);
        PafoPaths.SetPersistentDataPathSource(() => _folder);
        // The log path may have been worked out under an earlier folder; forgetting it makes the
        // log use this one.
        PafoDebugFileLog.ForgetPath();
    }

    public void Dispose()
    {
        // Debug mode goes off while the folder still exists, since leaving it writes a closing
        // line to the log.
        PafoTracking.SetDebugMode(false);
        PafoDebugFileLog.RotateAtBytes = PafoDebugFileLog.MaxFileBytes;
        PafoDebugFileLog.ForgetPath();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Record_uuids_are_distinct_random_version_4_guid_texts_across_blocks()
    {
        // More than one block of random bytes, so the refill is crossed.
        var texts = Enumerable.Range(0, 1000).Select(_ => TrackingUuid.NewText()).ToList();
        Assert.Equal(texts.Count, texts.Distinct().Count());
        foreach (string text in texts)
        {
            // The fixed 4 is the version digit, and 8, 9, a or b is the variant digit of a random
            // GUID.
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", text);
        }
    }

    /// <summary>
    /// Two levels give {"a":[[]]}; the outer object is not included in the number.
    /// </summary>
    private static string Nested(int levels) => "{\"a\":" + new string('[', levels) + new string(']', levels) + "}";

    /// <summary>
    /// The limit counts the arrays inside the outer object: 64 pass under a limit of 64 and 65 do
    /// not. A limit of 0 still reads one level, and UnlimitedDepth still stops at HardMaxDepth.
    /// </summary>
    [Theory]
    [InlineData(64, 64, true)]
    [InlineData(65, 64, false)]
    [InlineData(1, 0, true)]
    [InlineData(2, 1, false)]
    [InlineData(PafoJsonParser.HardMaxDepth, PafoJsonParser.UnlimitedDepth, true)]
    [InlineData(PafoJsonParser.HardMaxDepth + 1, PafoJsonParser.UnlimitedDepth, false)]
    // A tampered file nesting far deeper fails cleanly instead of overflowing the stack.
    [InlineData(1_000_000, PafoJsonParser.UnlimitedDepth, false)]
    public void Nesting_is_limited(int levels, int limit, bool reads)
    {
        Assert.Equal(reads, PafoJsonParser.TryDeserialize(Nested(levels), out _, limit));
    }

    [Theory]
    [InlineData("{\"a\":1,}", true)]
    [InlineData("{\"a\":[1,2,],}", true)]
    [InlineData("{,\"a\":1}", false)]
    [InlineData("{\"a\":[1,,2]}", false)]
    [InlineData("{\"a\":+1}", false)]
    [InlineData("{\"a\":True}", false)]
    [InlineData("   ", false)]
    [InlineData("[1]", false)]
    [InlineData("{\"a\":\"\\q\"}", true)]
    [InlineData("{\"a\":\"\\u12\"}", false)]
    [InlineData("{\"a\":\"open", false)]
    [InlineData("{\"a\":\"open\\", false)]
    public void The_reader_accepts_and_refuses_as_specified(string text, bool reads)
    {
        Assert.Equal(reads, PafoJsonParser.TryDeserialize(text, out _, PafoJsonParser.DefaultMaxDepth));
    }

    [Theory]
    [InlineData("{\"a\":\"plain\"}", "plain")]
    [InlineData("{\"a\":\"\"}", "")]
    [InlineData("{\"a\":\"ab\\\"cd\\u0041\\n\"}", "ab\"cdA\n")]
    [InlineData("{\"a\":\"\\\\x\"}", "\\x")]
    public void Strings_read_back_with_and_without_escapes(string text, string value)
    {
        Assert.Equal(value, PafoJsonParser.Deserialize(text, PafoJsonParser.DefaultMaxDepth)["a"]);
    }

    /// <summary>
    /// Write must give the same bytes as SerializeEventList encoded as UTF-8. The long name and the
    /// surrogate pair test that no character is broken where the text is split into chunks.
    /// </summary>
    [Fact]
    public void A_batch_body_is_the_batch_text_in_utf8_and_its_buffer_is_kept_until_abandoned()
    {
        var body = new TrackingBatchBody();
        // Past the builder's first chunk, with a pair of surrogates among the rest.
        string name = new string('e', 9000) + "\U0001F600" + "\u00e9";
        var records = new List<object> { new EventData { uuid = "u1", event_name = name, public_properties = "", event_properties = new() { ["k"] = 1 } } };
        var first = body.Write(records);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(PafoJsonParser.SerializeEventList(records)), first.ToArray());
        var smaller = new List<object> { new EventData { uuid = "u2", event_name = "n", public_properties = "", event_properties = new() } };
        var second = body.Write(smaller);
        // Both writes use one array, so the second overwrites what the first segment points at. A
        // caller must finish with a segment before writing again.
        Assert.Same(first.Array, second.Array);
        Assert.Equal(PafoJsonParser.SerializeEventList(smaller), System.Text.Encoding.UTF8.GetString(second));
        // After Abandon the next write takes a different array, so whoever still holds the old
        // segment keeps its bytes intact.
        body.Abandon();
        Assert.NotSame(second.Array, body.Write(smaller).Array);
    }

    [Fact]
    public async Task The_write_queue_hands_over_every_item_once_in_the_order_queued_while_a_producer_runs()
    {
        const int Items = 200_000;
        var queue = new TrackingWriteQueue<int>();
        var taken = new List<int>();
        var producer = Task.Run(() =>
        {
            for (int i = 0; i < Items; i++)
                queue.Enqueue(i);
        });
        // TakeAll adds to the end of the list, so taken collects the items over many calls while
        // the producer is still queueing.
        while (!producer.IsCompleted)
            queue.TakeAll(taken);
        await producer;
        // Picks up items queued between the last pass of the loop and the producer's end.
        queue.TakeAll(taken);
        Assert.Equal(0, queue.Count);
        Assert.Equal(Enumerable.Range(0, Items), taken);
    }

    [Fact]
    public void Numbers_keep_their_kinds_and_texts_are_escaped()
    {
        // 2147483647 is the largest int, so one more becomes a long; a number with an exponent or
        // a fraction becomes a double, and the unknown escape \q reads as q.
        var map = PafoJsonParser.Deserialize("{\"i\":2147483647,\"l\":2147483648,\"d\":1e3,\"f\":1.5,\"q\":\"\\q\"}", 64);
        Assert.IsType<int>(map["i"]);
        Assert.IsType<long>(map["l"]);
        Assert.Equal(1000.0, map["d"]);
        Assert.Equal(1.5, map["f"]);
        Assert.Equal("q", map["q"]);
        string written = PafoJsonParser.SerializeDictionary(new Dictionary<string, object?> { ["t"] = "\"\\\t\u0001/" });
        Assert.Equal("{\"t\":\"\\\"\\\\\\t\\u0001/\"}", written);
        var record = new EventData { uuid = "u", event_name = "n", public_properties = "{\"x\":1}", event_properties = new() { ["k"] = 1 } };
        string body = PafoJsonParser.SerializeEventList(new List<object> { record });
        // Public properties are held as JSON text and written as an escaped string, while event
        // properties are written as an object.
        Assert.Contains("\"public_properties\":\"{\\\"x\\\":1}\"", body);
        Assert.Contains("\"event_properties\":{\"k\":1}", body);
        Assert.Equal("[]", PafoJsonParser.SerializeEventList(new List<object>()));
        Assert.Equal("null", PafoJsonParser.SerializeEventList(null));
    }

    /// <summary>
    /// The flag says whether the text can be used unchanged. Spaces, repeated keys, 1.50 or a
    /// number beyond long rule that out. False can also be merely cautious: an escaped quote would
    /// be written back identically, yet the answer is false.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":3,\"coins\":-12,\"tag\":\"bench\",\"ok\":true,\"n\":null}", true)]
    [InlineData("{}", true)]
    [InlineData("{\"a\":{\"b\":[1,[],{},\"x\"]},\"c\":[]}", true)]
    [InlineData("{\"long\":9223372036854775807,\"\u00e9\":\"\u00fc\"}", true)]
    [InlineData("{\"a\": 1}", false)]
    [InlineData("{\"a\":1,\"a\":2}", false)]
    [InlineData("{\"a\":{\"b\":1,\"b\":2}}", false)]
    [InlineData("{\"a\":1,}", false)]
    [InlineData("{\"a\":1.50}", false)]
    [InlineData("{\"a\":-0}", false)]
    [InlineData("{\"a\":007}", false)]
    [InlineData("{\"a\":9223372036854775808}", false)]
    [InlineData("{\"a\":\"q\\\"uote\"}", false)]
    [InlineData("{\"a\":\"tab\tin\"}", false)]
    [InlineData("{\"a\":[[[[[[[[[1]]]]]]]]]}", false)]
    [InlineData("{\"user_properties\":\"old\",\"b\":1}", true)]
    [InlineData("{\"a\":1} x", false)]
    [InlineData("[1]", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_payload_finishes_as_its_full_parse_and_write_would_give_it(string? json, bool asGiven)
    {
        foreach (string? extraUser in new[] { null, "{\"vip\":2}" })
        {
            // The result is ignored on purpose: bad or null input must still leave a usable map,
            // because the extra user text is added to it and it is then serialised as the expected
            // output.
            PafoJsonParser.TryDeserialize(json, out var map, PafoJsonParser.DefaultMaxDepth);
            if (extraUser != null)
                map[PafoTracking.ExtraUserKey] = extraUser;
            var finished = new StringBuilder();
            TrackingPropertiesText.Write(json, extraUser, finished);
            Assert.Equal(PafoJsonParser.SerializeDictionary(map), finished.ToString());
        }
        Assert.Equal(asGiven, TrackingPropertiesText.IsFinishedAsGiven(json));
    }

    /// <summary>
    /// Follows events through the store twice, first as database rows and then as batch entries,
    /// and expects the same finished properties in both.
    /// </summary>
    [Fact]
    public void An_events_row_and_its_batch_entry_carry_its_properties_finished_once_as_a_record_would()
    {
        var store = new TrackingEventStore();
        // Covers text that is already finished, spacing with a repeated key, added user properties
        // with and without reformatting, no payload, and a payload that is not JSON.
        var given = new (string? Json, string? ExtraUser)[]
        {
            ("{\"a\":1}", null), ("{ \"a\" : 1.50, \"a\": 2 }", null), ("{\"a\":1}", "{\"vip\":2}"),
            ("{ \"b\" : [1, 2] }", "{\"vip\":3}"), (null, "u"), ("not json", null),
        };
        foreach (var (json, extraUser) in given)
            store.AddNew("ev\"1", json, extraUser, "{\"p\":1}", 5, 1);
        var copy = new TrackingEventStore.Snapshot();
        store.ClaimUnstored(given.Length, copy);
        var rows = new List<SQLiteEventData>();
        copy.TakeRows(rows);
        // The finished texts go back to the store before Clear empties the snapshot, which is
        // reused below.
        store.KeepFinished(copy);
        copy.Clear();

        var cursor = new TrackingEventStore.Cursor();
        store.CopyFrom(ref cursor, given.Length, copy);
        var body = new TrackingBatchBody();
        body.Begin([]);
        var uuids = new List<string>();
        copy.WriteBatchEntries(body, uuids);
        string streamed = Encoding.UTF8.GetString(body.End());
        copy.Clear();
        // A new cursor starts again at the first event, so the same events are read once as
        // streamed entries and once as records.
        cursor = new TrackingEventStore.Cursor();
        store.CopyFrom(ref cursor, given.Length, copy);
        var records = new List<object>();
        copy.TakeRecords(records, []);
        Assert.Equal(PafoJsonParser.SerializeEventList(records), streamed);

        using var batch = System.Text.Json.JsonDocument.Parse(streamed);
        for (int i = 0; i < given.Length; i++)
        {
            PafoJsonParser.TryDeserialize(given[i].Json, out var map, PafoJsonParser.DefaultMaxDepth);
            if (given[i].ExtraUser != null)
                map[PafoTracking.ExtraUserKey] = given[i].ExtraUser;
            string finished = PafoJsonParser.SerializeDictionary(map);
            Assert.Equal(finished, rows[i].event_properties);
            Assert.Equal(rows[i].uuid, uuids[i]);
            // Raw text is compared, so a difference in spacing or number format fails even where
            // the values are equal.
            Assert.Equal(finished, batch.RootElement[i].GetProperty("event_properties").GetRawText());
        }
    }

    [Fact]
    public void The_fallback_file_round_trips_and_is_replaced_whole()
    {
        PafoFallbackSimpleStore.Save(new BasicStoreData());
        // The trim allows for a byte order mark at the start of the file.
        Assert.Equal("{}", File.ReadAllText(PafoFallbackSimpleStore.StorePath, Encoding.UTF8).TrimStart('\uFEFF'));
        // A uid of 0 counts as none, so reading it back fails.
        PafoFallbackSimpleStore.SetLastKnownUid(0);
        Assert.False(PafoFallbackSimpleStore.TryGetLastKnownUid(out _));
        // The three setters share one file, so each must keep what the others stored; the reads
        // below check that.
        PafoFallbackSimpleStore.SetLastKnownUid(42);
        PafoFallbackSimpleStore.SetSession("638000000000000000", 1700000000);
        PafoFallbackSimpleStore.SetTempUidPair(1234567890123, "salt");
        Assert.True(PafoFallbackSimpleStore.TryGetLastKnownUid(out long uid));
        Assert.Equal(42, uid);
        Assert.True(PafoFallbackSimpleStore.TryGetSession(out string? session, out long time));
        Assert.Equal(("638000000000000000", 1700000000L), (session, time));
        Assert.True(PafoFallbackSimpleStore.TryLoadTempUidDictionary(out var identity));
        Assert.Equal("1234567890123", identity![PafoTrackingCache.TempUidJsonKeyTempNumeric]);
        // Written through a temporary file that replaces the old one: none is left behind.
        Assert.Equal([PafoFallbackSimpleStore.StoreFileName], Directory.GetFiles(_folder).Select(Path.GetFileName));

        // The session id is present, but an event time that is not a number makes the whole
        // session unreadable.
        File.WriteAllText(PafoFallbackSimpleStore.StorePath, "{\"sessionId\":\"s\",\"eventTime\":\"soon\"}");
        Assert.False(PafoFallbackSimpleStore.TryGetSession(out _, out _));
        PafoFallbackSimpleStore.ClearAll();
        Assert.False(PafoFallbackSimpleStore.TryGetLastKnownUid(out _));
        Assert.False(PafoFallbackSimpleStore.TryLoadTempUidDictionary(out _));
    }

    [Fact]
    public void The_debug_log_writes_only_in_debug_mode_and_rotates_at_its_limit()
    {
        PafoDebugFileLog.Info("silent");
        Assert.False(File.Exists(PafoDebugFileLog.LogFilePath));
        // A small limit, so that 200 lines are enough to force a rotation into the .1 file.
        PafoDebugFileLog.RotateAtBytes = 4096;
        PafoTracking.SetDebugMode(true);
        for (int i = 0; i < 200; i++)
            PafoDebugFileLog.Warning("line " + i);
        PafoTracking.SetDebugMode(false);
        // Switching off twice must write one closing line, which the last assertion counts.
        PafoTracking.SetDebugMode(false);
        Assert.True(File.Exists(PafoDebugFileLog.LogFilePath + ".1"));
        Assert.InRange(new FileInfo(PafoDebugFileLog.LogFilePath).Length, 1, 4096);
        string last = File.ReadAllText(PafoDebugFileLog.LogFilePath);
        Assert.Contains("line 199", last);
        Assert.Single(last.Split('\n'), l => l.Contains("session end"));
    }

    [Fact]
    public void Anonymous_ids_have_13_digits_and_are_bound_to_the_device_and_salt()
    {
        string stable = PafoDeviceFingerprint.GetStableDeviceId();
        // With the cache cleared the id is worked out again, and the equal result shows it is
        // repeatable.
        PafoDeviceFingerprint.ClearCache();
        Assert.Equal(stable, PafoDeviceFingerprint.GetStableDeviceId());
        long temp = PafoDeviceFingerprint.DeriveTempUidNumericFromDeviceFingerprint();
        Assert.Equal(temp, PafoDeviceFingerprint.DeriveTempUidNumericFromDeviceFingerprint());
        // Without a temporary id or a salt there is nothing to bind to, and 0 is returned.
        Assert.Equal(0, PafoDeviceFingerprint.DeriveAnonymousIdNumeric(0, "salt"));
        Assert.Equal(0, PafoDeviceFingerprint.DeriveAnonymousIdNumeric(temp, ""));
        // Takes 200 derived and 200 random ids, since both routes must give 13 digits.
        var ids = Enumerable.Range(0, 200).Select(_ => PafoDeviceFingerprint.DeriveAnonymousIdNumeric(temp, Guid.NewGuid().ToString()))
            .Concat(Enumerable.Range(0, 200).Select(_ => PafoDeviceFingerprint.AllocateRandomAnonymousNumericId())).ToList();
        Assert.All(ids, id => Assert.Equal(13, id.ToString().Length));
        Assert.Equal(PafoDeviceFingerprint.DeriveAnonymousIdNumeric(temp, "s1"), PafoDeviceFingerprint.DeriveAnonymousIdNumeric(temp, "s1"));
        Assert.NotEqual(PafoDeviceFingerprint.DeriveAnonymousIdNumeric(temp, "s1"), PafoDeviceFingerprint.DeriveAnonymousIdNumeric(temp, "s2"));
    }
}
