namespace Kv.Client.Sdk;

/// <summary>A finished recording handed to the scripts: its length in whole seconds and its voice blob.</summary>
public class VoiceMessage
{
    public int Seconds;
    public byte[] Bytes;

    public VoiceMessage(int seconds, byte[] bytes)
    {
        Seconds = seconds;
        Bytes = bytes;
    }
}
