using System.Numerics;

namespace Kv.Client.Minigames;

public partial class KvColorGameScene
{
    private Vector3[]? heldVelocities;
    private Vector3[]? heldSpins;

    /// <summary>Keeps the dice's motion before the table is deactivated (which takes its bodies out of the
    /// physics), so <see cref="ResumeThrow"/> can go on where the throw stood.</summary>
    public void HoldThrow()
    {
        var dice = DiceOfSet;
        heldVelocities = new Vector3[dice.Length];
        heldSpins = new Vector3[dice.Length];
        for (int i = 0; i < dice.Length; i++)
        {
            if (dice[i].cubeComponent?.Body is not { } body) continue;
            heldVelocities[i] = body.Velocity;
            heldSpins[i] = body.AngularVelocity;
        }
    }

    public void ResumeThrow()
    {
        if (heldVelocities is null || heldSpins is null) return;
        var dice = DiceOfSet;
        for (int i = 0; i < dice.Length && i < heldVelocities.Length; i++)
        {
            if (dice[i].cubeComponent?.Body is not { } body) continue;
            body.Velocity = heldVelocities[i];
            body.AngularVelocity = heldSpins[i];
        }
        heldVelocities = null;
        heldSpins = null;
    }
}
