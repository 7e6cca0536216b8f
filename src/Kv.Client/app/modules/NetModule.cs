using System.Globalization;
using Kv.Client.Net;

namespace Kv.Client.Core.Application;

/// <summary>Connects the network services to the scripts: received packets and HTTP answers go to
/// Lua as they are delivered; a disconnection, an HTTP error and a network-detection result are
/// kept and raised as numbered app events on the next module update.</summary>
public sealed class NetModule : IModule
{
    public const string ModuleName = "NetModule";

    public const int DisconnectedEvent = 60002;
    public const int ResumeEvent = 60003;
    public const int PauseEvent = 60004;
    public const int HttpErrorEvent = 60005;
    public const int NetDetectionEvent = 60006;

    private string pendingDisconnect = NoneMarker.Text;
    private string pendingHttpErrorId = NoneMarker.Text;
    private string pendingHttpError = NoneMarker.Text;
    private string pendingNetDetection = NoneMarker.Text;
    private LuaModule? lua;

    private readonly TcpInputDelegate packetHandler;
    private readonly TcpEventDelegate tcpErrorHandler;
    private readonly HttpEventHandler textAnswerHandler;
    private readonly HttpEventHandler bytesAnswerHandler;
    private readonly HttpErrorDelegate httpErrorHandler;
    private readonly NetDetectionHandler netDetectionHandler;

    public NetModule()
    {
        packetHandler = OnPacket;
        tcpErrorHandler = TcpErrorHandler;
        textAnswerHandler = OnTextAnswer;
        bytesAnswerHandler = OnBytesAnswer;
        httpErrorHandler = OnHttpError;
        netDetectionHandler = NetDetectionHandler;
    }

    public string Name => ModuleName;

    public bool Initialize(IModuleHost owner)
    {
        lua = owner?.GetModule(LuaModule.ModuleName) as LuaModule;
        using (var start = lua?.GetFunction(LuaFunctionNames.NetStart))
            start?.Call();
        var tcp = TcpManager.getInstance();
        tcp.OnPacketReceived += packetHandler;
        tcp.OnDisconnected += tcpErrorHandler;
        var http = HttpClient.getInstance();
        http.OnTextResponse += textAnswerHandler;
        http.OnBytesResponse += bytesAnswerHandler;
        http.OnHttpError += httpErrorHandler;
        http.OnNetDetection += netDetectionHandler;
        return true;
    }

    public void Shutdown()
    {
        var tcp = TcpManager.getInstance();
        tcp.OnPacketReceived -= packetHandler;
        tcp.OnDisconnected -= tcpErrorHandler;
        var http = HttpClient.getInstance();
        http.OnTextResponse -= textAnswerHandler;
        http.OnBytesResponse -= bytesAnswerHandler;
        http.OnHttpError -= httpErrorHandler;
        http.OnNetDetection -= netDetectionHandler;
        pendingDisconnect = NoneMarker.Text;
        pendingHttpError = NoneMarker.Text;
        pendingNetDetection = NoneMarker.Text;
        lua = null;
    }

    public void OnUpdate(float deltaTime, float uncaleTime)
    {
        if (!NoneMarker.IsNone(pendingDisconnect))
        {
            var text = pendingDisconnect;
            pendingDisconnect = NoneMarker.Text;
            Receive(DisconnectedEvent, 0, text);
        }
        if (!NoneMarker.IsNone(pendingHttpError))
        {
            var text = pendingHttpError;
            pendingHttpError = NoneMarker.Text;
            Receive(HttpErrorEvent, pendingHttpErrorId, text);
        }
        if (!NoneMarker.IsNone(pendingNetDetection))
        {
            var text = pendingNetDetection;
            pendingNetDetection = NoneMarker.Text;
            Receive(NetDetectionEvent, 0, text);
        }
    }

    /// <summary>Raises an app event to the scripts' receive function.</summary>
    private static void Receive(int eventId, object second, string third) =>
        LuaModule.CallStatic(LuaFunctionNames.Receive, eventId, second, third);

    private void OnPacket(InputPacket inputPacket)
    {
        // A failing script handler is logged here, so the rest of the tick's packets still arrive.
        try
        {
            lua?.CallPacket(LuaFunctionNames.Receive, inputPacket);
        }
        catch (Exception e)
        {
            AppLogger.Error("The scripts failed on packet " + inputPacket.GetMessageId().ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
        }
    }

    private void TcpErrorHandler(string error) => pendingDisconnect = error;

    private void OnTextAnswer(string id, object answer)
    {
        try
        {
            LuaModule.CallStatic(LuaFunctionNames.HttpAnswer, id, answer as string ?? answer?.ToString());
        }
        catch (Exception e)
        {
            AppLogger.Error("The scripts failed on the HTTP answer " + id + ": " + e.Message);
        }
    }

    private void OnBytesAnswer(string id, object answer)
    {
        if (answer is not byte[] bytes)
        {
            AppLogger.Error("The HTTP answer " + id + " is not a byte array");
            return;
        }
        try
        {
            lua?.CallWithBytes(LuaFunctionNames.HttpAnswer, id, bytes);
        }
        catch (Exception e)
        {
            AppLogger.Error("The scripts failed on the HTTP answer " + id + ": " + e.Message);
        }
    }

    private void OnHttpError(string id, string err)
    {
        pendingHttpErrorId = id;
        pendingHttpError = err;
    }

    private void NetDetectionHandler(string res) => pendingNetDetection = res;
}
