using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>A Pinko node that charges the meter; its two rings show the meter's fill.</summary>
public class KvPinkoBallRechargeNode : KvPinkoBallNode
{
    public UIBasicSprite? firstRingSp;
    public UIBasicSprite? secondRingSp;
    public ParticleSystem? contactPar;

    protected override void OnEnable() => nodeType = PinkoNodeType.RechargePowerNode;

    public override void OnBallContact()
    {
        if (PinkoBallManager.HasInstance)
            RefreshRings(PinkoBallManager.Instance.rechargeValue);
        if (contactPar != null)
            contactPar.Play();
    }

    public void RefreshRings(int rechargeValue)
    {
        float fill = rechargeValue / 100f;
        if (firstRingSp != null) firstRingSp.fillAmount = fill;
        else EngineLog.Error("Pinko recharge node: first ring sprite missing");
        if (secondRingSp != null) secondRingSp.fillAmount = fill;
        else EngineLog.Error("Pinko recharge node: second ring sprite missing");
    }
}
