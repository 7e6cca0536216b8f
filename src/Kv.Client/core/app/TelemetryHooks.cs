using System.Runtime.CompilerServices;
using Kv.Client.Update;
using Rq;

namespace Kv.Client.Core.Application;

// The error reporter sits below the update layer; the app tells it where the resource URL comes from.
internal static class TelemetryHooks
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => RqReporter.ResourceUrlSource ??= KvLocalHotfix.GetResourceUrl;
}
