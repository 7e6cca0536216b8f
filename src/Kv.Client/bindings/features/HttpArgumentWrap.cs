using Kv.Client.Net;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>One HTTP request's description: its argument pairs and address parts.</summary>
[LuaWrapper(typeof(HttpArgument), LuaName = "HttpArgument", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Members = ["addArgument", "Scheme", "Host", "Port", "Path", "CommandId", "Arguments"],
    Rename = ["Scheme=scheme", "Host=host", "Port=port", "Path=path", "CommandId=commandId", "Arguments=arguments"])]
public static partial class HttpArgumentWrap { }
