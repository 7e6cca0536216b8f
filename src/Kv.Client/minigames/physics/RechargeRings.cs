using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>A recharge pin's two rings, which show the meter's fill, and its contact effect. The Plinko and
/// Pinko recharge nodes each hold one, since each must stay a node of its own game.</summary>
public sealed class RechargeRings
{
    private readonly string game;
    public UIBasicSprite? firstRingSp;
    public UIBasicSprite? secondRingSp;
    public ParticleSystem? contactPar;

    /// <param name="game">Names the game in the error lines.</param>
    public RechargeRings(string game) => this.game = game;

    /// <summary>Gives the pin its two ring sprites as children.</summary>
    public void Dress(SceneObject pin)
    {
        firstRingSp = BoardParts.Child(pin, "RingInner", Vector3.Zero).AddComponent<UISprite>();
        secondRingSp = BoardParts.Child(pin, "RingOuter", Vector3.Zero).AddComponent<UISprite>();
    }

    /// <summary>A contact: the rings show <paramref name="rechargeValue"/> when the board has a manager, then the effect plays.</summary>
    public void OnContact(int? rechargeValue)
    {
        if (rechargeValue is { } value)
            Refresh(value);
        if (contactPar != null)
            contactPar.Play();
    }

    /// <summary>Both rings at the meter's fill; a missing ring is logged and the other still set.</summary>
    public void Refresh(int rechargeValue)
    {
        float fill = rechargeValue / 100f;
        if (firstRingSp != null) firstRingSp.fillAmount = fill;
        else EngineLog.Error(game + " recharge node: first ring sprite missing");
        if (secondRingSp != null) secondRingSp.fillAmount = fill;
        else EngineLog.Error(game + " recharge node: second ring sprite missing");
    }
}
