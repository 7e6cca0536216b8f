namespace Kv.Client.Tests.Net;

/// <summary>The TCP facade, the packets' encryption switch and the sequence counter are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetTestCollection
{
    public const string Name = "process-wide network state";
}
