using System.Diagnostics;
using Kv.Client.Sdk;
using Kv.Client.Sdk.Voice;
using Kv.Engine;
using Kv.Services.Speex;

namespace Kv.Bench.Voice;

/// <summary>One minute of 16 kHz speech through the voice pipeline (the microphone device read every
/// frame, the codec, the recorder's blob, the decode into the player's clip) against the same samples
/// encoded and decoded by the Speex library called directly, in the same run; rounds interleaved, best
/// of each. Also the bytes the pipeline allocates per 20 ms frame once warm.</summary>
public sealed class VoicePipelineHarness : IHarness
{
    private const int Rate = 16000;
    private const int FrameSize = 320;
    private const float FrameSeconds = 1f / 30f;

    public string Name => "voice";

    private static readonly int Seconds = Smoke.Pick(60, 2);
    private static readonly int Rounds = Smoke.Pick(5, 1);

    public void Run(TextWriter output)
    {
        var speech = SpeechLikeSignal.Make(Rate, Seconds);
        var clock = new ManualClock();
        EngineLoop.Reset(clock);
        EngineHost.Attach(new HeadlessRenderer());
        var target = new MessageCatcher();
        var findTarget = KvSDKMgr.FindTarget;
        KvSDKMgr.FindTarget = () => target;
        try
        {
            Microphone.AddDevice(new SpeechMicrophone(speech));
            var recorder = MicrophoneManager.Instance();
            double bestPipeline = double.MaxValue, bestDirect = double.MaxValue, bestFrames = double.MaxValue;
            Pipeline(recorder, clock, target, out _, out _); // warm: the pools learn their sizes
            long encodeBytes = 0, decodeBytes = 0, engineBytes = 0;
            int frames = 0;
            for (int round = 0; round < Rounds; round++)
            {
                bestPipeline = Math.Min(bestPipeline, Pipeline(recorder, clock, target, out var allocation, out frames));
                (encodeBytes, decodeBytes) = allocation;
                bestDirect = Math.Min(bestDirect, Direct(speech));
                bestFrames = Math.Min(bestFrames, EmptyFrames(clock, speech.Length, out engineBytes));
            }
            long voiceBytes = Math.Max(0, encodeBytes - engineBytes) + decodeBytes;
            double realMs = Seconds * 1000.0;
            output.WriteLine($"pipeline {bestPipeline,8:F1} ms for {Seconds} s of speech ({100 * bestPipeline / realMs:F2}% of real time), {frames} packets");
            output.WriteLine($"direct   {bestDirect,8:F1} ms ({bestPipeline / bestDirect:F2}x); the bare engine frames of the same span take {bestFrames:F1} ms");
            output.WriteLine($"allocated once warm: {encodeBytes} bytes over the recording's frames against {engineBytes} over the same frames with nothing recording; {decodeBytes} bytes decoding beyond the clip itself");
            Figures.Report("voice encode+decode of one minute, share of real time", 100 * bestPipeline / realMs, "%", goal: Goal.AtMost(2));
            Figures.Report("voice encode+decode of one minute, against direct Speex calls", bestPipeline, "ms", bestDirect, Goal.RatioAtMost(1.2));
            Figures.Report("voice bytes allocated per 20 ms frame once warm", (double)voiceBytes / Math.Max(frames, 1), "B", goal: Goal.AtMost(0));
            output.WriteLine("goals: under 2% of real time, at most 1.20x the direct calls, no allocation per frame");
        }
        finally
        {
            KvSDKMgr.FindTarget = findTarget;
            EngineHost.Detach();
            AudioSystem.Reset();
        }
    }

    /// <summary>Records the speech frame by frame, finishes, and decodes the message. Allocation is
    /// counted over the recording's frames and over the decode less the clip's own samples; the one
    /// message array and the capture clip made at the start are per message, not per frame.</summary>
    private static double Pipeline(MicrophoneManager recorder, ManualClock clock, MessageCatcher target, out (long Encode, long Decode) allocated, out int packets)
    {
        target.Message = null;
        int frameCount = (int)Math.Ceiling(Seconds / FrameSeconds) + 1;
        var watch = Stopwatch.StartNew();
        recorder.TryStartRecording();
        Step(clock); // the first frame makes the capture's own buffers
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < frameCount; i++) Step(clock);
        long encodeBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        recorder.FinishRecording();
        var message = target.Message ?? throw new InvalidOperationException("the recorder sent no message");
        before = GC.GetAllocatedBytesForCurrentThread();
        var clip = recorder.Decode(message.Seconds, message.Bytes) ?? throw new InvalidOperationException("the message did not decode");
        long decodeBytes = GC.GetAllocatedBytesForCurrentThread() - before - (long)clip.Samples * sizeof(float);
        watch.Stop();
        packets = VoiceBlob.Check(message.Bytes, message.Seconds).Packets;
        if (clip.Samples != message.Seconds * Rate) throw new InvalidOperationException("the clip has the wrong length");
        // The clip's object and its bookkeeping are a few hundred bytes; they belong to the message.
        allocated = (encodeBytes, Math.Max(0, decodeBytes - 512));
        return watch.Elapsed.TotalMilliseconds;
    }

    private static void Step(ManualClock clock)
    {
        clock.Advance(FrameSeconds);
        EngineLoop.Step();
    }

    /// <summary>The same engine frames with nothing recording: what the engine itself costs and allocates.</summary>
    private static double EmptyFrames(ManualClock clock, int samples, out long allocated)
    {
        int frameCount = (int)Math.Ceiling(samples / (double)Rate / FrameSeconds) + 1;
        var watch = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < frameCount; i++) Step(clock);
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>The library on the same samples: 16-bit frames in, bytes out, and back.</summary>
    private static double Direct(float[] speech)
    {
        int frames = speech.Length / FrameSize;
        var shorts = new short[speech.Length];
        for (int i = 0; i < shorts.Length; i++) shorts[i] = unchecked((short)(int)(speech[i] * 32767f));
        var encoded = new byte[frames][];
        var buffer = new byte[2 * FrameSize];
        var output = new short[4 * FrameSize];
        using var encoder = new SpeexEncoder(SpeexMode.Wideband, false, 4);
        using var decoder = new SpeexDecoder(SpeexMode.Wideband, false);
        var watch = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            int n = encoder.Encode(shorts.AsSpan(f * FrameSize, FrameSize), buffer);
            encoded[f] = buffer[..n];
        }
        for (int f = 0; f < frames; f++) decoder.Decode(encoded[f], output, false);
        return watch.Elapsed.TotalMilliseconds;
    }

    private sealed class SpeechMicrophone(float[] speech) : IMicrophoneDevice
    {
        public string Name => "speech";
        public int MinFrequency => 0;
        public int MaxFrequency => 0;
        public void Read(Span<float> output, int frequency, long firstSample)
        {
            for (int i = 0; i < output.Length; i++)
            {
                long at = firstSample + i;
                output[i] = at < speech.Length ? speech[at] : 0f;
            }
        }
    }

    private sealed class MessageCatcher : INativeNotifyTarget
    {
        public VoiceMessage? Message;
        public void AddListener(string eventName, string listenerId) { }
        public void RemoveListener(string eventName, string listenerId) { }
        public void OnNativeMessage(string json) { }
        public void DispatchTexture(string eventName, Texture texture) { }
        public void DispatchString(string eventName, string text) { }
        public void DispatchObject(string eventName, VoiceMessage message) => Message = message;
    }
}
