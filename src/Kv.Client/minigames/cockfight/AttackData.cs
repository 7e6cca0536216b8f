namespace Kv.Client.Minigames;

/// <summary>One attack of the server's battle record.</summary>
public struct AttackData
{
    public int attackId;
    public int attackPlace;
    public int damage;

    public AttackData(int attackId, int attackPlace, int damage)
    {
        this.attackId = attackId;
        this.attackPlace = attackPlace;
        this.damage = damage;
    }
}

/// <summary>Attacks that begin together, no earlier than <see cref="time"/> seconds into the battle.</summary>
public sealed class AttackRound
{
    public float time;
    public List<AttackData> AttackDatas = new();
}
