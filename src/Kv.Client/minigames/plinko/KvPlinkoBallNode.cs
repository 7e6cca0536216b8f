using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>A node of the Plinko board: pin, centre node, hole or filter.</summary>
public class KvPlinkoBallNode : Behaviour
{
    public PlinkoNodeType nodeType;
    public PlinkoRewardResultType rewardResultType = PlinkoRewardResultType.Result1;

    public virtual void OnBallContact() { }
}
