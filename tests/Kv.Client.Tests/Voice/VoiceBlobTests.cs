/*
 * Checks the byte layout of voice packets and how playback and decoding cope with gaps, late
 * packets and damaged blobs. Some tests hand single packets to a ReceivingController and watch its
 * player's write position. The others glue packets into a blob with Packet and Join and give it to
 * the recorder's Decode, which must answer with a clip or null. The VoiceWorld field sets up the
 * engine and microphone before each test and puts shared static state back on Dispose, so a test
 * relies on it even where it never names it.
 */
using System.Diagnostics;
using Kv.Client.Sdk.Voice;
using Kv.Engine;

namespace Kv.Client.Tests.Voice;

/// <summary>
/// The engine loop, microphone and notify target are static, so these classes share one xUnit
/// collection, which keeps them from running in parallel with each other.
/// </summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class VoiceBlobTests : IDisposable
{
    private readonly VoiceWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>A controller that plays packets it is handed, as a remote player's would.</summary>
    private sealed class ReceivingController : VoiceControllerBase
    {
        public override bool IsLocal => false;
        public void Receive(VoicePacketWrapper packet) => ReceivePacket(packet);
        /// <summary>
        /// Sets the expected index back to zero so that the same packets can be played again;
        /// without it they would count as late and be ignored.
        /// </summary>
        public void Restart() => nextPlayIndex = 0;
        /// <summary>
        /// Copies the samples into a full buffer, queues it in the codec and takes one packet out.
        /// The result is unwrapped with Value, so the call throws if the codec has no packet to
        /// give, and callers pass a whole 20 ms frame.
        /// </summary>
        public VoicePacketWrapper Encode(float[] samples, int rate)
        {
            var buffer = new FixedBuffer<float>(samples.Length, samples.Length);
            samples.CopyTo(buffer.Items, 0);
            codec!.Append(buffer);
            return codec.Encode(rate)!.Value;
        }
    }

    private static ReceivingController Receiver()
    {
        var holder = new SceneObject("receiver");
        // The input device and player go on first, so they are already on the object when the
        // controller is added.
        holder.AddComponent<AudioClipInputDevice>();
        holder.AddComponent<VoiceClipPlayer>();
        return holder.AddComponent<ReceivingController>();
    }

    [Fact]
    public void A_packet_is_its_length_byte_index_rate_and_data()
    {
        // The length byte counts the whole packet: 1 length byte + 8 index bytes, lowest first, +
        // 1 rate byte + 3 data bytes = 13. The rate of 16000 is stored as 16.
        Assert.Equal([13, 1, 0, 0, 0, 0, 0, 0, 0, 16, 7, 8, 9], new VoicePacketWrapper(1, 16000, [7, 8, 9]).ToBytes());
        // 245 data bytes plus the 10 bytes in front make 255, the largest length one byte can
        // state.
        Assert.Equal(255, new VoicePacketWrapper(2, (byte)32, new byte[245]).ToBytes()[0]);
        // This constructor takes the header without its length byte: 8 index bytes and the rate.
        // Bytes 5 and 1 give 5 + 1 * 256 = 0x105.
        var parsed = new VoicePacketWrapper([5, 1, 0, 0, 0, 0, 0, 0, 8], [1]);
        Assert.Equal((0x105UL, (byte)8), (parsed.Index, parsed.Frequency));
        var header = parsed.BuildHeader();
        Assert.Equal([5, 1, 0, 0, 0, 0, 0, 0, 8], header);
        parsed.ReleaseBuffers();
        // Getting the same array back shows that ReleaseBuffers returned the header to the pool.
        // It is released again so that the pool is left as it was.
        Assert.Same(header, VoiceArrayPool<byte>.Obtain(9));
        VoiceArrayPool<byte>.Release(header);
    }

    [Fact]
    public void A_gap_is_closed_up_while_silent_and_concealed_while_playing()
    {
        var controller = Receiver();
        var player = (VoiceClipPlayer)controller.Player!;
        var frame = SpeexCodecTests.VoiceLike(16000, 0.02);
        // Index 2 is left out to make the gap. The indices are set by hand after encoding.
        var packets = new ulong[] { 0, 1, 3 }.Select(i => { var p = controller.Encode(frame, 16000); p.Index = i; return p; }).ToArray();

        player.PrepareClip(16000, 3);
        foreach (var p in packets) controller.Receive(p);
        // Nothing is playing yet, so the three frames of 320 samples (16000 * 0.02) lie back to
        // back and the missing one takes no room.
        Assert.Equal(3 * 320, player.WritePosition);

        player.PrepareClip(16000, 3);
        controller.Restart();
        controller.Receive(packets[0]);
        controller.Receive(packets[1]);
        // Playback must begin before the packet after the gap arrives, because that is what turns
        // closing up into concealment.
        player.Play("");
        controller.Receive(packets[2]);
        // Three received frames plus one made up for index 2.
        Assert.Equal(4 * 320, player.WritePosition);
        controller.Receive(packets[0]); // late: ignored
        Assert.Equal((4UL, 4 * 320), (controller.NextPlayIndex, player.WritePosition));
    }

    [Fact]
    public void A_huge_gap_while_playing_conceals_no_more_than_the_clip_holds()
    {
        var controller = Receiver();
        var player = (VoiceClipPlayer)controller.Player!;
        var frame = SpeexCodecTests.VoiceLike(16000, 0.02);
        var first = controller.Encode(frame, 16000);
        var far = controller.Encode(frame, 16000);
        // Leaves over two billion missing indices between the two packets. Concealing them one by
        // one would run far past the time limit below.
        far.Index = int.MaxValue;
        player.PrepareClip(16000, 1);
        controller.Receive(first);
        player.Play("");
        var watch = Stopwatch.StartNew();
        controller.Receive(far);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"concealment took {watch.Elapsed}");
        // The expected index still jumps to just behind the far packet, although the gap was not
        // filled in full.
        Assert.Equal((ulong)int.MaxValue + 1, controller.NextPlayIndex);
    }

    /// <summary>
    /// Builds one packet as bytes. A lengthByte overwrites only the stated length, not the array,
    /// so the packet can claim to be shorter or longer than it is.
    /// </summary>
    private static byte[] Packet(ulong index, byte rate, byte[] data, int? lengthByte = null)
    {
        var bytes = new VoicePacketWrapper(index, rate, data).ToBytes();
        if (lengthByte is { } l) bytes[0] = (byte)l;
        return bytes;
    }

    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Rows of a label, the seconds asked for and the blob. Most blobs start with a good packet, so
    /// the fault is met only after valid data. The frame comes from a real recording, which is why
    /// the test loops over the rows itself instead of taking them as theory data.
    /// </summary>
    public static TheoryData<string, int, byte[]> Malformed(byte[] frame) => new()
    {
        { "length byte below the header", 1, Join(Packet(0, 16, frame), Packet(1, 16, frame, 5)) },
        { "length byte of one", 1, Join(Packet(0, 16, frame), [1]) },
        { "over-long last packet", 1, Join(Packet(0, 16, frame), Packet(1, 16, frame, 250)) },
        { "cut-off header", 1, Join(Packet(0, 16, frame), Packet(1, 16, frame)[..6]) },
        { "unknown rate byte", 1, Join(Packet(0, 16, frame), Packet(1, 44, frame)) },
        { "zero rate byte", 1, Packet(0, 0, frame) },
        { "rates mixed", 1, Join(Packet(0, 16, frame), Packet(1, 8, frame)) },
        { "huge duration", int.MaxValue, Packet(0, 16, frame) },
        { "negative duration", -1, Packet(0, 16, frame) },
        { "more seconds than the packets cover", 30, Join(Packet(0, 32, frame), Packet(1, 32, frame)) },
        { "far index with a long duration", 300, Join(Packet(0, 32, frame), Packet(ulong.MaxValue - 1, 32, frame)) },
        { "bytes that are not a frame", 1, Packet(0, 16, []) },
    };

    [Fact]
    public void A_malformed_blob_is_refused_cleanly_and_leaves_the_last_clip_playable()
    {
        var recorder = MicrophoneManager.Instance();
        recorder.TryStartRecording();
        world.Step(1f);
        recorder.FinishRecording();
        var message = Assert.Single(world.Messages).Message;
        var good = recorder.Decode(message.Seconds, message.Bytes)!;
        // Skips the 10 bytes in front and stops at the first packet's stated length, which leaves
        // its Speex data alone.
        var frame = message.Bytes[10..message.Bytes[0]];

        // Failures are gathered rather than asserted at once, so one run names every row that went
        // wrong.
        var failures = new List<string>();
        foreach (var row in Malformed(frame))
        {
            var (what, seconds, blob) = ((string)row[0], (int)row[1], (byte[])row[2]);
            var watch = Stopwatch.StartNew();
            var clip = recorder.Decode(seconds, blob);
            if (clip is not null) failures.Add(what + ": gave a clip of " + clip.Samples + " samples");
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) failures.Add(what + ": took " + watch.Elapsed);
            // The empty frame is well formed as a packet, so that row must still give null but is
            // not held to keeping the last clip.
            if (what != "bytes that are not a frame" && !ReferenceEquals(good, recorder.Player!.GetClip()))
                failures.Add(what + ": replaced the last clip");
        }
        Assert.Empty(failures);

        // A zero length byte ends the blob; what follows is not read.
        var ended = recorder.Decode(1, Join(Packet(0, 16, frame), [0, 99, 1, 2]))!;
        // The clip is as long as the seconds asked for, 1 * 16000 samples, though one packet
        // covers only 320 of them.
        Assert.Equal(16000, ended.Samples);
        Assert.Equal(1UL, recorder.NextPlayIndex);
        // A null blob is a caller's mistake and throws, unlike a damaged one, which gives null.
        Assert.Throws<ArgumentNullException>(() => recorder.Decode(1, null!));
    }

    [Fact]
    public void Random_bytes_in_well_formed_packets_or_anywhere_never_throw_out_of_decode()
    {
        var recorder = MicrophoneManager.Instance();
        // The fixed seed makes a failing round repeatable. One recorder serves all 300 rounds, so
        // state left by a bad blob is carried into the next.
        var random = new Random(26);
        byte[] rates = [8, 16, 32];
        for (int round = 0; round < 300; round++)
        {
            byte rate = rates[round % 3];
            var blob = Join(Enumerable.Range(0, 1 + random.Next(20)).Select(i =>
            {
                // At most 119 data bytes, so the length byte stays at 129 or below and the packet
                // is well formed around its random content.
                var data = new byte[random.Next(1, 120)];
                random.NextBytes(data);
                return Packet((ulong)i, rate, data);
            }).ToArray());
            var clip = recorder.Decode(1, blob);
            if (clip is not null) Assert.Equal(rate * 1000, clip.Frequency);

            var noise = new byte[random.Next(1, 400)];
            random.NextBytes(noise);
            // No result is checked here: an exception is the failure. The seconds run from -5 to
            // 399, so negative and zero lengths come up too.
            recorder.Decode(random.Next(-5, 400), noise);
        }
    }
}
