using System.Text.Json;
using Kv.Engine;

namespace Kv.Client.Sdk.Voice;

/// <summary>The scripts' voice recorder: records from the microphone, hands the finished message to
/// the scripts as a <see cref="VoiceMessage"/> event and decodes received messages into a clip.</summary>
public sealed class MicrophoneManager : VoiceControllerBase
{
    public const string ObjectName = "MicrophoneManager";
    public const string RecordingStartedEvent = "VoiceRecordStart";
    public const string VoiceMessageEvent = "VoiceRecordFinish";
    private const string StartedMemberName = "state";
    private const string StartedMemberValue = "recording";

    private static MicrophoneManager? instance;

    private bool sendOnFinish = true;
    private INativeNotifyTarget? module;

    /// <summary>The recorder, made on first use with its microphone device and player on one object
    /// kept across scene loads (the controller finds both when it is created, so they come first).</summary>
    public static MicrophoneManager Instance()
    {
        if (Alive(instance)) return instance;
        var holder = new SceneObject(ObjectName);
        KeepAcrossSceneLoads(holder);
        holder.AddComponent<MicrophoneInputDevice>();
        holder.AddComponent<VoiceClipPlayer>();
        instance = holder.AddComponent<MicrophoneManager>();
        return instance;
    }

    public override bool IsLocal => true;

    public void TryStartRecording() => InputDevice?.StartRecording();

    public void CancelRecording()
    {
        sendOnFinish = false;
        InputDevice?.StopRecording();
    }

    public void FinishRecording()
    {
        sendOnFinish = true;
        InputDevice?.StopRecording();
    }

    /// <summary>The clip the message decodes into; null when the message is malformed.</summary>
    public AudioClip? Decode(int seconds, byte[] allData) => DecodeBlob(seconds, allData);

    public void SetMicphoneRecordingMode(int level) => SetBandMode(level);

    public void SetMaxRecordingTime(int recordingTime) => SetMaxTime(recordingTime);

    private INativeNotifyTarget? Module => module ??= KvSDKMgr.FindTarget();

    protected override void OnRecordingStarted()
    {
        base.OnRecordingStarted();
        // The packets of a cancelled recording go back with their list.
        RestartKeptPackets();
        sendOnFinish = true;
        try
        {
            var json = JsonSerializer.Serialize(new Dictionary<string, string> { [StartedMemberName] = StartedMemberValue });
            Module?.DispatchString(RecordingStartedEvent, json);
        }
        catch (Exception e)
        {
            EngineLog.Warning("The voice recording's start event failed: " + e.Message);
        }
    }

    // On the desktop no platform side hears of the missing microphone; the device has logged it.
    protected override void OnRecordingUnavailable() { }

    // Every packet is kept: a message with holes sounds broken.
    protected override void OnPacketEncoded(VoicePacketWrapper packet) => KeepPacket(packet);

    protected override void OnRecordingStopped(int length)
    {
        if (!sendOnFinish) return;
        var bytes = TakeBlob();
        Module?.DispatchObject(VoiceMessageEvent, new VoiceMessage(length, bytes));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }
}
