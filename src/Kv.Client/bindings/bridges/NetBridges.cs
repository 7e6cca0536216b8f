using Kv.Client.Net;
using Kv.Lua;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Bridges;

// Bridges of the network delegates that scripts assign: the TCP facade's four handlers and the
// HTTP manager's answer, error and network-detection handlers.

[LuaBridge(typeof(TcpOutputDelegate))] public sealed partial class TcpOutputDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(TcpInputDelegate))] public sealed partial class TcpInputDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(TcpEventDelegate))] public sealed partial class TcpEventDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(HttpErrorDelegate))] public sealed partial class HttpErrorDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(HttpEventHandler))] public sealed partial class HttpEventHandlerBridge : LuaDelegateBridge { }
[LuaBridge(typeof(NetDetectionHandler))] public sealed partial class NetDetectionHandlerBridge : LuaDelegateBridge { }

[LuaBridge(typeof(Kv.Client.Update.DownloadHandler))] public sealed partial class DownloadHandlerBridge : LuaDelegateBridge { }

[LuaBridge(typeof(Kv.Client.Sdk.SupportTicketCallback))] public sealed partial class SupportTicketCallbackBridge : LuaDelegateBridge { }
