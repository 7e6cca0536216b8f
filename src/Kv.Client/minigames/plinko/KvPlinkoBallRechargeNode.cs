/*
 * Marks a node as a recharge node when it is enabled and passes ring updates and contacts to a
 * shared RechargeRings object, whose sprites and particles the properties expose.
 */
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>A Plinko node that charges the meter; its two rings show the meter's fill.</summary>
public class KvPlinkoBallRechargeNode : KvPlinkoBallNode
{
    public RechargeRings Rings { get; } = new("Plinko");

    public UIBasicSprite? firstRingSp { get => Rings.firstRingSp; set => Rings.firstRingSp = value; }

    public UIBasicSprite? secondRingSp { get => Rings.secondRingSp; set => Rings.secondRingSp = value; }

    public ParticleSystem? contactPar { get => Rings.contactPar; set => Rings.contactPar = value; }

    protected override void OnEnable() => nodeType = PlinkoNodeType.RechargePowerNode;

    /// <summary>
    /// Without a board manager there is no meter to read, so null is passed instead of a value.
    /// </summary>
    public override void OnBallContact() => Rings.OnContact(PlinkoBallManager.HasInstance ? PlinkoBallManager.Instance.rechargeValue : null);

    public void RefreshRings(int rechargeValue) => Rings.Refresh(rechargeValue);
}
