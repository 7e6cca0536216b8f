using Kv.Engine;

namespace Kv.Client.Sdk;

/// <summary>Marks the object whose picture a share uploads; it has no behaviour of its own.</summary>
public sealed class FBUploadImage : Behaviour
{
}
