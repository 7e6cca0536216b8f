/*
 * Makes a Pinko node a recharge node whenever it is enabled and passes contacts and meter values
 * to its RechargeRings, which does the drawing.
 */
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>A Pinko node that charges the meter; its two rings show the meter's fill.</summary>
public class KvPinkoBallRechargeNode : KvPinkoBallNode
{
    public RechargeRings Rings { get; } = new("Pinko");

    public UIBasicSprite? firstRingSp { get => Rings.firstRingSp; set => Rings.firstRingSp = value; }

    public UIBasicSprite? secondRingSp { get => Rings.secondRingSp; set => Rings.secondRingSp = value; }

    public ParticleSystem? contactPar { get => Rings.contactPar; set => Rings.contactPar = value; }

    protected override void OnEnable() => nodeType = PinkoNodeType.RechargePowerNode;

    /// <summary>
    /// Without a manager the value is null: the rings keep their fill and only the effect, if set,
    /// plays.
    /// </summary>
    public override void OnBallContact() => Rings.OnContact(PinkoBallManager.HasInstance ? PinkoBallManager.Instance.rechargeValue : null);

    public void RefreshRings(int rechargeValue) => Rings.Refresh(rechargeValue);
}
