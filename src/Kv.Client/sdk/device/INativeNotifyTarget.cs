using Kv.Engine;

namespace Kv.Client.Sdk;

/// <summary>What the notification receiver hands native messages and listener registrations to: the
/// app's native module.</summary>
public interface INativeNotifyTarget
{
    void AddListener(string eventName, string listenerId);

    void RemoveListener(string eventName, string listenerId);

    void OnNativeMessage(string json);

    void DispatchTexture(string eventName, Texture texture);

    /// <summary>Hands the text to the scripts' listeners of that event name (no event member needed).</summary>
    void DispatchString(string eventName, string text);

    void DispatchObject(string eventName, VoiceMessage message);
}
