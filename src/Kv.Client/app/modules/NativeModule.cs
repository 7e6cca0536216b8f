using System.Text.Json;
using Kv.Client.Sdk;
using Kv.Engine;

namespace Kv.Client.Core.Application;

/// <summary>Delivers platform events (native JSON notifications, voice messages, textures, plain
/// texts) to the Lua listeners registered per event name. Its four static delegates are the Lua
/// outlets; the Lua module combines its handlers into them while it is initialised.</summary>
public sealed class NativeModule : EventModuleBase, INativeNotifyTarget
{
    public const string ModuleName = "NativeModule";

    /// <summary>Key of the event name in a native JSON notification.</summary>
    public const string EventNameKey = NativeMessageKeys.EventKey;

    public static ObjectDelegate? onObjectEvent;
    public static NullDelegate? onNullEvent;
    public static StringDelegate? onStringEvent;
    public static FloatDelegate? onFloatEvent;

    public override string Name => ModuleName;

    /// <summary>Dispatches the whole JSON text to the listeners of the event it names.</summary>
    public void OnNativeMessage(string json)
    {
        string? eventName;
        try
        {
            eventName = NativeEventName.Read(json ?? string.Empty, EventNameKey);
        }
        catch (JsonException e)
        {
            // Outside input: one warning, never an exception into the frame.
            EngineLog.Warning("A native notification is not valid JSON and was dropped: " + e.Message);
            return;
        }
        if (string.IsNullOrEmpty(eventName))
        {
            EngineLog.Warning("A native notification without its event type was dropped");
            return;
        }
        if (!HasListeners(eventName))
        {
            EngineLog.Warning("No listener for the native event " + eventName + "; it was dropped");
            return;
        }
        DispatchString(onStringEvent, eventName, json!);
    }

    public void DispatchString(string eventName, string text)
    {
        if (string.IsNullOrEmpty(eventName) || string.IsNullOrEmpty(text))
            return;
        DispatchString(onStringEvent, eventName, text);
    }

    public void DispatchObject(string eventName, VoiceMessage message)
    {
        if (message is null || string.IsNullOrEmpty(eventName))
            return;
        DispatchObject(onObjectEvent, eventName, message);
    }

    public void DispatchTexture(string eventName, Texture texture)
    {
        if (!EngineObject.Alive(texture))
            return;
        DispatchObject(onObjectEvent, eventName, texture);
    }
}
