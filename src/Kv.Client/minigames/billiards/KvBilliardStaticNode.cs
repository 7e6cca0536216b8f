namespace Kv.Client.Minigames;

/// <summary>A wall or a hole of the billiards table: the base start only.</summary>
public class KvBilliardStaticNode : KvBilliardBaseNode
{
}
