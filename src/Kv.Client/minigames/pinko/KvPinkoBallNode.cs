using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>A node of the Pinko and Lucky Plinko boards.</summary>
public class KvPinkoBallNode : Behaviour
{
    public PinkoNodeType nodeType;
    public PinkoRewardResultType rewardResultType = PinkoRewardResultType.Result1;

    public virtual void OnBallContact() { }
}
