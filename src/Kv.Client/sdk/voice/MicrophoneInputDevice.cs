using Kv.Engine;

namespace Kv.Client.Sdk.Voice;

/// <summary>Captures from the engine's microphone into a clip and, every frame, delivers the new
/// samples in chunks of <see cref="ChunkSize"/>, resampled to the rate of <see cref="Mode"/>.</summary>
public sealed class MicrophoneInputDevice : AudioInputDeviceBase
{
    /// <summary>Device name read at every start; empty is the default microphone.</summary>
    public static string DefaultMicrophone = string.Empty;

    public int ChunkSize = 320;
    public VoiceBandMode Mode = VoiceBandMode.Wide;
    public float AmplitudeThreshold;
    public int maxRecordTime = 60;

    private AudioClip? recordedAudio;
    private int readPosition;
    private FixedBuffer<float>? chunkBuffer;
    private string deviceName = string.Empty;
    private int targetRate;
    private bool isRecording;

    public string DeviceName => deviceName;

    public bool IsRecording => isRecording;

    public void SwitchDevice(string name)
    {
        StopRecording();
        DefaultMicrophone = name ?? string.Empty;
        StartRecording();
    }

    public override void StartRecording()
    {
        if (Microphone.Devices.Count == 0)
        {
            EngineLog.Warning("No microphone: the voice message cannot be recorded.");
            RaiseRecordingUnavailable();
            return;
        }
        readPosition = 0;
        deviceName = DefaultMicrophone;
        targetRate = AudioSampleUtils.RateOf(Mode);
        Microphone.GetDeviceCaps(deviceName, out _, out int maxFrequency);
        if (maxFrequency == 0) maxFrequency = 48000;
        chunkBuffer = new FixedBuffer<float>(ChunkSize, 0);
        Microphone.End(null);
        recordedAudio = Microphone.Start(null, false, maxRecordTime, Math.Clamp(targetRate, 0, maxFrequency));
        RaiseRecordingStarted();
        isRecording = true;
    }

    public override void StopRecording()
    {
        if (!isRecording)
        {
            EngineLog.Info("The microphone is not recording; nothing to stop.");
            return;
        }
        int position = Microphone.GetPosition(null);
        int length = (int)MathF.Round(position / (float)targetRate, MidpointRounding.ToEven);
        EngineLog.Info("Voice recording stopped after seconds: " + length);
        RaiseRecordingStopped(length);
        Microphone.End(null);
        recordedAudio = null;
        isRecording = false;
    }

    protected override void Update()
    {
        if (!isRecording && !(Alive(recordedAudio) && Microphone.IsRecording(deviceName))) return;
        var clip = recordedAudio;
        if (!Alive(clip) || ChunkSize <= 0) return;
        var chunk = VoiceArrayPool<float>.Obtain(ChunkSize);
        chunkBuffer ??= new FixedBuffer<float>(ChunkSize, 0);
        try
        {
            int position = Microphone.GetPosition(deviceName);
            int total = clip.Samples;
            if (position >= readPosition + ChunkSize)
            {
                while (position >= readPosition + ChunkSize)
                {
                    clip.GetData(chunk, readPosition);
                    Deliver(chunk, clip.Frequency);
                    readPosition += ChunkSize;
                }
            }
            else if (position < readPosition)
            {
                while (total + position - readPosition >= ChunkSize)
                {
                    clip.GetData(chunk, readPosition);
                    Deliver(chunk, clip.Frequency);
                    readPosition += ChunkSize;
                    if (readPosition >= total)
                    {
                        readPosition -= total;
                        break;
                    }
                }
            }
        }
        finally
        {
            VoiceArrayPool<float>.Release(chunk);
        }
    }

    private void Deliver(float[] chunk, int clipRate)
    {
        if (AmplitudeThreshold != 0 && MaxValue(chunk) < AmplitudeThreshold) return;
        // One buffer serves every chunk: listeners take the samples before the next one comes.
        var buffer = chunkBuffer!;
        buffer.SetLength(chunk.Length);
        Array.Copy(chunk, buffer.Items, chunk.Length);
        AudioSampleUtils.Resample(buffer, clipRate, targetRate);
        RaiseBufferReady(buffer, targetRate);
    }

    private static float MaxValue(float[] chunk)
    {
        if (chunk.Length == 0) return 0;
        float max = chunk[0];
        foreach (var s in chunk) if (s > max) max = s;
        return max;
    }
}
