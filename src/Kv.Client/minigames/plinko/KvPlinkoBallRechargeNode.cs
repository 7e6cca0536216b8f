using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>A node that charges the meter; its two rings show the meter's fill.</summary>
public class KvPlinkoBallRechargeNode : KvPlinkoBallNode
{
    public UIBasicSprite? firstRingSp;
    public UIBasicSprite? secondRingSp;
    public ParticleSystem? contactPar;

    protected override void OnEnable() => nodeType = PlinkoNodeType.RechargePowerNode;

    public override void OnBallContact()
    {
        if (PlinkoBallManager.HasInstance)
            RefreshRings(PlinkoBallManager.Instance.rechargeValue);
        if (contactPar != null)
            contactPar.Play();
    }

    public void RefreshRings(int rechargeValue)
    {
        float fill = rechargeValue / 100f;
        if (firstRingSp != null) firstRingSp.fillAmount = fill;
        else EngineLog.Error("Plinko recharge node: first ring sprite missing");
        if (secondRingSp != null) secondRingSp.fillAmount = fill;
        else EngineLog.Error("Plinko recharge node: second ring sprite missing");
    }
}
