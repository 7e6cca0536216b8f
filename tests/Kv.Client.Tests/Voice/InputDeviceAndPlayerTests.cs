/*
 * Runs the voice input devices and the clip player in a simulated world, whose steps advance time
 * and so decide how much audio is captured or streamed. The world starts without a microphone, so
 * each microphone test registers its own before it starts recording. Chunks are observed through
 * the buffer-ready event, and expected values follow from sample rate times elapsed time.
 * Disposing the world ends each test.
 */
using Kv.Client.Sdk.Voice;
using Kv.Engine;

namespace Kv.Client.Tests.Voice;

[Collection(Net.NetTestCollection.Name)]
public sealed class InputDeviceAndPlayerTests : IDisposable
{
    private readonly VoiceWorld world = new(microphone: false);

    public void Dispose() => world.Dispose();

    /// <summary>A microphone that captures at most 8 kHz and hums a ramp from -0.9 up to its level.</summary>
    private sealed class LimitedMicrophone(float top) : IMicrophoneDevice
    {
        public string Name => "limited";
        public int MinFrequency => 0;
        public int MaxFrequency => 8000;
        public void Read(Span<float> output, int frequency, long firstSample)
        {
            // The ramp repeats every 320 samples: position 0 gives -0.9 and position 319 gives the
            // top value. Using the absolute sample number keeps it continuous across reads.
            for (int i = 0; i < output.Length; i++) output[i] = -0.9f + (top + 0.9f) * ((firstSample + i) % 320) / 319f;
        }
    }

    private static (MicrophoneInputDevice Device, List<(int Length, int Rate)> Chunks) Device()
    {
        var device = new SceneObject("mic").AddComponent<MicrophoneInputDevice>();
        var chunks = new List<(int, int)>();
        // Subscribed before the caller starts recording, so the first chunk is not missed.
        device.BufferReady += (samples, rate) => chunks.Add((samples.Length, rate));
        return (device, chunks);
    }

    [Fact]
    public void One_frame_delivers_every_whole_chunk_captured_so_far()
    {
        Microphone.AddDevice(new ToneMicrophone());
        var (device, chunks) = Device();
        device.StartRecording();
        // 62.5 ms at 16000 Hz is 1000 samples: three chunks of 320 take 960, and the remaining 40
        // are too few for a fourth.
        world.Step(1000 / 16000f, 1000 / 16000f);
        Assert.Equal(1000, Microphone.GetPosition(null));
        Assert.Equal([(320, 16000), (320, 16000), (320, 16000)], chunks);
        device.StopRecording();
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void A_slower_microphone_is_resampled_up_and_quiet_chunks_are_held_back()
    {
        Microphone.AddDevice(new LimitedMicrophone(0.05f));
        var (device, chunks) = Device();
        device.StartRecording();
        world.Step(0.1f);
        Assert.NotEmpty(chunks);
        // 640 samples at 16000 Hz last 40 ms, as long as 320 samples at the microphone's 8000 Hz.
        Assert.All(chunks, c => Assert.Equal((640, 16000), c));

        chunks.Clear();
        // The ramp tops out at 0.05 yet reaches -0.9, so being held back at 0.1 shows that the
        // negative side does not count as loud.
        device.AmplitudeThreshold = 0.1f;
        world.Step(0.1f);
        Assert.Empty(chunks);
    }

    [Fact]
    public void The_player_equalizes_to_its_cap_and_wraps_its_write_position()
    {
        var player = new SceneObject("player").AddComponent<VoiceClipPlayer>();
        player.PrepareClip(16000, 3);
        player.Equalize = true;
        var chunk = new FixedBuffer<float>(320, 320);
        chunk[0] = 0.05f;
        chunk[1] = -0.02f;
        player.BufferAudio(chunk);
        var written = player.GetClip()!.Data;
        // The gain is 5: 0.05 becomes 0.25, and the same factor takes -0.02 to -0.1.
        Assert.Equal(0.25f, written[0], 5);
        Assert.Equal(-0.1f, written[1], 5);
        Assert.Equal(320, player.WritePosition);
        // Starts at 1 because one chunk is already written; 150 chunks of 320 fill the 48000
        // samples of a 3-second clip exactly, which brings the position back to 0.
        for (int i = 1; i < 150; i++) player.BufferAudio(chunk);
        Assert.Equal(0, player.WritePosition);
        Assert.Equal(0.05f, chunk[0]); // the caller's samples are untouched
    }

    [Fact]
    public void The_clip_device_streams_one_second_per_second_without_start_events()
    {
        var holder = new SceneObject("clip device");
        var device = holder.AddComponent<AudioClipInputDevice>();
        // 20000 samples at 8000 Hz last 2.5 seconds and become 40000 at 16000 Hz, hence two full
        // chunks and one of 8000.
        var clip = AudioClip.Create("test", 20000, 1, 8000);
        device.testClip = clip;
        var chunks = new List<(int, int)>();
        bool started = false;
        device.BufferReady += (samples, rate) => chunks.Add((samples.Length, rate));
        device.RecordingStarted += () => started = true;
        device.StartRecording();
        world.Step(0.1f);
        // The first whole second arrives after only 0.1 s, so a chunk is sent at the start of its
        // second.
        Assert.Equal([(16000, 16000)], chunks);
        world.Step(3f);
        Assert.Equal([(16000, 16000), (16000, 16000), (8000, 16000)], chunks);
        Assert.False(started);
    }
}
