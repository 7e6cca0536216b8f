using System.Runtime.CompilerServices;
using Kv.Client.Update;
using Rq;

namespace Kv.Client.Core.Application;

// The error reporter sits below the update layer and the stored settings; the app tells it where the
// resource URL and the package revision come from.
internal static class TelemetryHooks
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        RqReporter.ResourceUrlSource ??= KvLocalHotfix.GetResourceUrl;
        RqReporter.SvnTextSource ??= AppConst.GetSvnText;
    }
}
