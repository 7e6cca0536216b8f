using Kv.Client.Net;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>One HTTP request's description: its argument pairs and address parts. Scripts build it
/// with New(cmd, host, path), New(cmd, host, port, path) or New(cmd, scheme, host, port, path).</summary>
[LuaWrapper(typeof(HttpArgument), LuaName = "HttpArgument", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true,
    Members = ["addArgument", "Scheme", "Host", "Port", "Path", "CommandId", "Arguments"],
    Rename = ["Scheme=scheme", "Host=host", "Port=port", "Path=path", "CommandId=commandId", "Arguments=arguments"])]
public static partial class HttpArgumentWrap { }
