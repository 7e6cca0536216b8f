using Kv.Client.Net;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>The HTTP manager for the scripts: requests, the per-frame release and the answer handlers.
/// Of post only the form that takes an argument description is reachable.</summary>
[LuaWrapper(typeof(HttpClient), LuaName = "HttpClient", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true,
    Members = ["getInstance", "post(HttpArgument)", "postChinese", "get", "getRedirectURL", "releaseMessage", "OnHttpError",
               "OnTextResponse", "OnBytesResponse", "OnNetDetection"],
    Rename = ["OnHttpError=httpErrorHandler", "OnTextResponse=textAnswerHandler", "OnBytesResponse=byteAnswerHandler",
              "OnNetDetection=netDetectionHandler"])]
public static partial class HttpClientWrap { }
