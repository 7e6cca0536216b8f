namespace Kv.Client.Sdk;

/// <summary>A recorded voice message handed to the scripts. A placeholder: the type the native module names;
/// recording, encoding and playback are still to come.</summary>
public partial class VoiceMessage
{
}
