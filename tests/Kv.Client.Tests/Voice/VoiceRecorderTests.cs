/*
 * Follows recordings from a tone microphone to the message sent and back to a decoded clip. A test
 * takes the recorder from MicrophoneManager.Instance, starts it, moves time on with world.Step and
 * finishes or cancels; what was sent is then found in the world's Strings and Messages.
 * VoiceWorld.Packets splits a message so that packet counts, indices and rates can be checked. The
 * last test does the same with a LocalVoiceController on a scene object of its own.
 */
using Kv.Client.Sdk.Voice;
using Kv.Engine;

namespace Kv.Client.Tests.Voice;

[Collection(Net.NetTestCollection.Name)]
public sealed class VoiceRecorderTests : IDisposable
{
    private readonly VoiceWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each frame lasts 20 ms, so its size follows from the rate: 16000 * 0.02 = 320 samples.
    /// Levels 0 and 7 show the fallback to 16 kHz.
    /// </summary>
    [Theory]
    [InlineData(2, 16, 320)]
    [InlineData(1, 8, 160)]
    [InlineData(3, 32, 640)]
    [InlineData(0, 16, 320)]
    [InlineData(7, 16, 320)]
    public void A_recording_from_the_tone_keeps_every_frame_and_decodes_to_a_clip_of_its_length(int level, byte rateKhz, int frameSize)
    {
        var recorder = MicrophoneManager.Instance();
        recorder.SetMicphoneRecordingMode(level);
        int delivered = 0;
        // Counts what the microphone really delivered, so the packets can be compared with the
        // input and not just with the clock.
        recorder.InputDevice!.BufferReady += (samples, rate) => { delivered += samples.Length; Assert.Equal(rateKhz * 1000, rate); };
        recorder.TryStartRecording();
        Assert.Equal((MicrophoneManager.RecordingStartedEvent, "{\"state\":\"recording\"}"), Assert.Single(world.Strings));
        world.Step(3.0f);
        recorder.FinishRecording();

        var (name, message) = Assert.Single(world.Messages);
        Assert.Equal(MicrophoneManager.VoiceMessageEvent, name);
        Assert.Equal(3, message.Seconds);
        var packets = VoiceWorld.Packets(message.Bytes);
        // Integer division: only whole frames become packets, and a rest shorter than a frame is
        // not sent.
        Assert.Equal(delivered / frameSize, packets.Count);
        // Three seconds at 50 frames a second are 150; up to two may be missing at the ends.
        Assert.True(packets.Count >= 3 * 50 - 2, $"{packets.Count} packets for three seconds");
        Assert.Equal(Enumerable.Range(0, packets.Count).Select(i => (ulong)i), packets.Select(p => p.Index));
        Assert.All(packets, p => Assert.Equal(rateKhz, p.Rate));
        // The packets with their 10 leading bytes fill the message exactly, with no end mark or
        // padding.
        Assert.Equal(message.Bytes.Length, packets.Sum(p => p.Length + 10));

        var clip = recorder.Decode(message.Seconds, message.Bytes)!;
        Assert.Same(clip, recorder.Player!.GetClip());
        Assert.Equal((3 * rateKhz * 1000, rateKhz * 1000, 1), (clip.Samples, clip.Frequency, clip.Channels));
        var samples = clip.Data.ToArray();
        Assert.True(AudioSampleUtils.Peak(samples) > 0.2f, "the decoded tone is silent");
        // The next index equals the packet count only if each packet from 0 on was taken in order.
        Assert.Equal((ulong)packets.Count, recorder.NextPlayIndex);
    }

    /// <summary>
    /// Ties go to the even number: 2.5 gives 2 and 3.5 gives 4. A recording of 0.4 seconds is still
    /// sent, with a length of 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.4f, 0)]
    public void The_length_is_rounded_to_whole_seconds_with_halves_to_even(float seconds, int expected)
    {
        var recorder = MicrophoneManager.Instance();
        recorder.TryStartRecording();
        world.Step(seconds);
        // Read before finishing; it shows that the microphone ran for the whole time, 2.5 * 16000
        // = 40000 samples, so any difference in length comes from the rounding.
        Assert.Equal((int)MathF.Round(seconds * 16000), Microphone.GetPosition(null));
        recorder.FinishRecording();
        Assert.Equal(expected, Assert.Single(world.Messages).Message.Seconds);
    }

    [Fact]
    public void A_recording_that_reaches_the_longest_time_keeps_its_length()
    {
        var recorder = MicrophoneManager.Instance();
        recorder.SetMaxRecordingTime(2);
        recorder.TryStartRecording();
        // One second past the limit: the message keeps 2 seconds, 2 * 50 = 100 packets, and
        // nothing of the third.
        world.Step(3f);
        recorder.FinishRecording();
        var message = Assert.Single(world.Messages).Message;
        Assert.Equal(2, message.Seconds);
        Assert.Equal(100, VoiceWorld.Packets(message.Bytes).Count);
        Assert.Equal(32000, recorder.Decode(message.Seconds, message.Bytes)!.Samples);
    }

    [Fact]
    public void Cancel_sends_nothing_and_a_restart_drops_the_first_attempt()
    {
        var recorder = MicrophoneManager.Instance();
        Assert.Same(recorder, MicrophoneManager.Instance());
        recorder.TryStartRecording();
        world.Step(1f);
        recorder.CancelRecording();
        // A finish after a cancel finds no recording and sends nothing.
        recorder.FinishRecording();
        Assert.Empty(world.Messages);

        recorder.TryStartRecording();
        world.Step(1f);
        // Starting again while recording throws the first second away; the count of zero below
        // shows it before new audio comes in.
        recorder.TryStartRecording();
        recorder.SetMicphoneRecordingMode(1); // next start only
        recorder.SetMaxRecordingTime(1);
        // One started event for each of the three starts so far, the restart included.
        Assert.Equal(3, world.Strings.Count);
        Assert.Equal(0, recorder.RecordedPacketCount);
        world.Step(1f);
        recorder.FinishRecording();
        recorder.FinishRecording();
        var packets = VoiceWorld.Packets(Assert.Single(world.Messages).Message.Bytes);
        Assert.Equal(0UL, packets[0].Index);
        Assert.All(packets, p => Assert.Equal((byte)16, p.Rate));
        // About 50 packets are one second's worth. Near 100 would mean that the dropped attempt
        // was still in the message.
        Assert.InRange(packets.Count, 48, 51);

        // The level set during the last recording takes effect with this start, so the packets are
        // now 8 kHz.
        recorder.TryStartRecording();
        world.Step(1f);
        recorder.FinishRecording();
        Assert.All(VoiceWorld.Packets(world.Messages[1].Message.Bytes), p => Assert.Equal((byte)8, p.Rate));
    }

    [Fact]
    public void Without_a_microphone_nothing_reaches_the_scripts()
    {
        // Takes away the tone device that VoiceWorld added. Not even the started event is sent
        // then.
        Microphone.Reset();
        var recorder = MicrophoneManager.Instance();
        recorder.TryStartRecording();
        world.Step(0.5f);
        recorder.FinishRecording();
        Assert.Empty(world.Strings);
        Assert.Empty(world.Messages);
    }

    [Fact]
    public void A_new_decode_destroys_the_last_clip_and_muted_or_quiet_decodes_stay_silent()
    {
        var recorder = MicrophoneManager.Instance();
        recorder.TryStartRecording();
        world.Step(2f);
        recorder.FinishRecording();
        var message = Assert.Single(world.Messages).Message;
        var first = recorder.Decode(message.Seconds, message.Bytes);
        var second = recorder.Decode(message.Seconds, message.Bytes);
        // The recorder owns the clip it returns: the next decode destroys it, so a caller must not
        // hold on to an older one.
        Assert.False(EngineObject.Alive(first));
        Assert.True(EngineObject.Alive(second));
        // A blob with no bytes leaves the current clip in place and returns it, whatever the
        // seconds.
        Assert.Same(second, recorder.Decode(5, []));

        recorder.DebugAudio = false;
        var quiet = recorder.Decode(message.Seconds, message.Bytes)!;
        // The clip still has its full length; only its samples are zero.
        Assert.Equal(32000, quiet.Samples);
        Assert.Equal(0f, AudioSampleUtils.Peak(quiet.Data));
        // Set back to true so that the silence checked next can come only from Mute.
        recorder.DebugAudio = true;
        recorder.Mute = true;
        var muted = recorder.Decode(message.Seconds, message.Bytes)!;
        Assert.Equal(0f, AudioSampleUtils.Peak(muted.Data));
        // Muted packets are still counted as played, so the expected index moves on.
        Assert.Equal((ulong)VoiceWorld.Packets(message.Bytes).Count, recorder.NextPlayIndex);
    }

    [Fact]
    public void Samples_short_of_a_frame_begin_the_next_recording()
    {
        var recorder = MicrophoneManager.Instance();
        var device = (MicrophoneInputDevice)recorder.InputDevice!;
        // 320 is not a multiple of 100, so frames must be put together across chunks.
        device.ChunkSize = 100;
        int delivered = 0;
        device.BufferReady += (samples, _) => delivered += samples.Length;
        recorder.TryStartRecording();
        world.Step(1f);
        recorder.FinishRecording();
        int firstPackets = VoiceWorld.Packets(world.Messages[0].Message.Bytes).Count;
        recorder.TryStartRecording();
        world.Step(1f);
        recorder.FinishRecording();
        int total = firstPackets + VoiceWorld.Packets(world.Messages[1].Message.Bytes).Count;
        // The rest of the first recording is carried over, not dropped. With 15900 samples in
        // each, for example, the total would be 31800 / 320 = 99 packets, where two separate
        // counts of 49 give only 98.
        Assert.Equal(delivered / 320, total);
    }

    [Fact]
    public void Destroying_the_recorder_mid_recording_sends_nothing_and_a_new_one_takes_its_place()
    {
        var recorder = MicrophoneManager.Instance();
        recorder.TryStartRecording();
        world.Step(0.5f);
        EngineObject.DestroyNow(recorder.SceneObject);
        Assert.Empty(world.Messages);
        // Destroying the recorder also has to stop the microphone, or the device would go on
        // recording without an owner.
        Assert.False(Microphone.IsRecording(null));
        Assert.NotSame(recorder, MicrophoneManager.Instance());
    }

    [Fact]
    public void The_scene_controller_records_on_its_own_object_and_decodes_with_its_arguments_swapped()
    {
        var holder = new SceneObject("local voice");
        holder.AddComponent<MicrophoneInputDevice>();
        holder.AddComponent<VoiceClipPlayer>();
        var controller = holder.AddComponent<LocalVoiceController>();
        controller.SetMicphoneRecordingMode(3);
        controller.StartRecording();
        world.Step(1.5f);
        Assert.InRange(controller.RecordedPacketCount, 74, 75);
        controller.StopRecording(true);
        // 1.5 seconds round to the even 2. The packets are gone after the stop and no message was
        // sent, unlike with the recorder from Instance.
        Assert.Equal(2, controller.LastLength);
        Assert.Equal(0, controller.RecordedPacketCount);
        Assert.Empty(world.Messages);
        Assert.Same(controller.GetPlayer(), controller.Player);
        var blob = new VoicePacketWrapper(0, (byte)32, [1, 2, 3]).ToBytes();
        // The bytes come first and the number second, the reverse of the recorder's Decode.
        Assert.Null(controller.Decode(blob, 500));

        Assert.Equal("0AFF10", LocalVoiceController.BytesToHex([0x0A, 0xFF, 0x10]));
        Assert.Equal("", LocalVoiceController.BytesToHex(null));
        // Characters that are not hex digits are skipped and counted: ":" and "z" drop out, and
        // the remaining 0aF1 gives two bytes.
        Assert.Equal([0x0A, 0xF1], LocalVoiceController.HexToBytes("0a:Fz1", out int discarded));
        Assert.Equal(2, discarded);
        // With an odd number of digits the last one has no partner, so "c" is dropped and counted.
        Assert.Equal([0xAB], LocalVoiceController.HexToBytes("abc", out discarded));
        Assert.Equal(1, discarded);
    }
}
