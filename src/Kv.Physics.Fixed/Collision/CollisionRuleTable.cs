namespace Kv.Physics.Fixed;

/// <summary>The group-pair rules of a space and the resolution of the rule between two collidables.</summary>
public sealed class CollisionRuleTable
{
    private readonly Dictionary<CollisionGroupPair, CollisionRule> groupPairRules = new();

    /// <summary>The rule when every other rule defers.</summary>
    public CollisionRule DefaultRule { get; set; } = CollisionRule.Normal;

    public int GroupPairRuleCount => groupPairRules.Count;

    public void SetGroupPairRule(CollisionGroupPair pair, CollisionRule rule) => groupPairRules[pair] = rule;

    public bool RemoveGroupPairRule(CollisionGroupPair pair) => groupPairRules.Remove(pair);

    public bool TryGetGroupPairRule(CollisionGroupPair pair, out CollisionRule rule) => groupPairRules.TryGetValue(pair, out rule);

    /// <summary>The most restrictive of both personal rules and the rule of their groups' pair.</summary>
    public CollisionRule Resolve(Collidable a, Collidable b)
    {
        CollisionRule rule = a.PersonalRule > b.PersonalRule ? a.PersonalRule : b.PersonalRule;
        if (a.Group is { } ga && b.Group is { } gb && groupPairRules.Count > 0
            && groupPairRules.TryGetValue(new CollisionGroupPair(ga, gb), out CollisionRule groupRule) && groupRule > rule)
            rule = groupRule;
        return rule == CollisionRule.Defer ? (DefaultRule == CollisionRule.Defer ? CollisionRule.Normal : DefaultRule) : rule;
    }
}
