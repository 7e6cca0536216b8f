/*
 * Kinds of network connection; None is the default value.
 */
namespace Kv.Engine;

public enum Reachability
{
    None,
    Carrier,
    Lan,
}
