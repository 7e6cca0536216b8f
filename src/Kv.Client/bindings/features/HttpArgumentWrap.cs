using Kv.Client.Net;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>One HTTP request's description: its argument pairs and address parts. Scripts build it
/// with New(cmd, host, path), New(cmd, host, port, path) or New(cmd, scheme, host, port, path). A
/// number argument is stored as its float's text, a string as it is; the command id that tags the
/// answer is read-only.</summary>
[LuaWrapper(typeof(HttpArgument), LuaName = "HttpArgument", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true,
    Members = ["addArgument(string, string)", "addArgument(string, float)", "Scheme", "Host", "Port", "Path", "CommandId", "Arguments"],
    Rename = ["Scheme=scheme", "Host=host", "Port=port", "Path=path", "CommandId=commandId", "Arguments=arguments"],
    ReadOnly = ["CommandId"])]
public static partial class HttpArgumentWrap { }
