using System.Globalization;
using System.Text;
using Kv.Engine;

namespace Kv.Client.Sdk.Voice;

/// <summary>The voice pipeline placed on a scene object with an input device and a player: records
/// and builds the blob without handing it anywhere, and decodes blobs into its player.</summary>
public sealed class LocalVoiceController : VoiceControllerBase
{
    /// <summary>Seconds of the player's clip before its first preparation.</summary>
    public static int RecordMaxLength = 40;

    private bool sendOnFinish = true;
    private int lastLength;

    public override bool IsLocal => true;

    public int LastLength => lastLength;

    public VoiceClipPlayer? GetPlayer() => Player as VoiceClipPlayer;

    public void StartRecording() => InputDevice?.StartRecording();

    public void StopRecording(bool send)
    {
        sendOnFinish = send;
        InputDevice?.StopRecording();
    }

    public AudioClip? Decode(byte[] allData, int seconds) => DecodeBlob(seconds, allData);

    public void SetMicphoneRecordingMode(int level) => SetBandMode(level);

    public void SetMaxRecordingTime(int recordingTime) => SetMaxTime(recordingTime);

    protected override void OnRecordingStarted()
    {
        base.OnRecordingStarted();
        RestartKeptPackets();
        sendOnFinish = true;
    }

    protected override void OnPacketEncoded(VoicePacketWrapper packet) => KeepPacket(packet);

    protected override void OnRecordingStopped(int length)
    {
        if (!sendOnFinish) return;
        lastLength = length;
        EngineLog.Info("Local voice recording finished, seconds: " + length);
        // Built as the recorder builds it; nothing here sends it on.
        TakeBlob();
    }

    public static string BytesToHex(byte[]? bytes)
    {
        if (bytes is null) return string.Empty;
        var text = new StringBuilder(bytes.Length * 2);
        foreach (var b in bytes) text.Append(b.ToString("X2", CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>The bytes of the hexadecimal digits in text; every other character, and a last
    /// unpaired digit, is counted in discarded.</summary>
    public static byte[] HexToBytes(string text, out int discarded)
    {
        discarded = 0;
        var digits = new StringBuilder();
        foreach (var c in text ?? string.Empty)
        {
            if (Uri.IsHexDigit(c)) digits.Append(c);
            else discarded++;
        }
        if (digits.Length % 2 != 0)
        {
            digits.Length--;
            discarded++;
        }
        var bytes = new byte[digits.Length / 2];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = ParseHexByte(digits.ToString(i * 2, 2));
        return bytes;
    }

    public static byte ParseHexByte(string hex) => byte.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
