namespace Kv.Client.Core.Application;

/// <summary>The names of the Lua functions and the main script the host calls.</summary>
public static class LuaFunctionNames
{
    public const string MainScript = "main";
    public const string MainEntry = "Main";
    public const string Frame = "OnUpdate";
    public const string Receive = "OnNetMessage";
    public const string HttpAnswer = "OnHttpResponse";
    public const string NetStart = "OnNetStart";
    public const string Listener = "OnNativeEvent";
    public const string ObjectEvent = "OnObjectEvent";
    public const string BridgeNotification = "OnBridgeNotify";
    public const string UIEvent = "OnUIEvent";
    public const string TextDownload = "OnTextDownload";
    public const string TextureDownload = "OnTextureDownload";
}
