using Kv.Engine;

namespace Kv.Client.Sdk.Voice;

public delegate void AudioBufferReadyHandler(FixedBuffer<float> newData, int frequency);

public delegate void AudioIntHandler(int length);

public delegate void AudioStateHandler();

/// <summary>A capture component: delivers chunks of float samples at its band's rate and tells when a
/// recording starts, stops, or cannot start.</summary>
public abstract class AudioInputDeviceBase : Behaviour
{
    public event AudioBufferReadyHandler? BufferReady;
    public event AudioIntHandler? RecordingStopped;
    public event AudioStateHandler? RecordingStarted;
    public event AudioStateHandler? RecordingUnavailable;

    public abstract void StartRecording();

    public abstract void StopRecording();

    protected void RaiseBufferReady(FixedBuffer<float> data, int frequency) => BufferReady?.Invoke(data, frequency);

    protected void RaiseRecordingStopped(int length) => RecordingStopped?.Invoke(length);

    protected void RaiseRecordingStarted() => RecordingStarted?.Invoke();

    protected void RaiseRecordingUnavailable() => RecordingUnavailable?.Invoke();
}
