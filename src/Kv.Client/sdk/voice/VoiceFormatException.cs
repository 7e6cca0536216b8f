namespace Kv.Client.Sdk.Voice;

/// <summary>Voice data that is not what the format allows: an unknown rate, a bad packet length, a
/// frame the decoder refuses.</summary>
public sealed class VoiceFormatException : Exception
{
    public VoiceFormatException(string message) : base(message) { }
}
