using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>A marker component without behaviour of its own.</summary>
public sealed class KvStopwatchTime : Behaviour
{
}
