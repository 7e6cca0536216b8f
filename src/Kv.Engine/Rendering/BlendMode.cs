namespace Kv.Engine;

public enum BlendMode
{
    /// <summary>Source over destination by the source alpha.</summary>
    Alpha,
    Additive,
    Opaque,
}
