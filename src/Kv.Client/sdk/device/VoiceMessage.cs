namespace Kv.Client.Sdk;

/// <summary>A recorded voice message handed to the scripts.</summary>
public partial class VoiceMessage
{
}
