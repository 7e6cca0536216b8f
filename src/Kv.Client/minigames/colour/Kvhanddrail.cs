/*
 * Saves the rail's local pose on enable, turns the rail in Update for a short time after OnStart,
 * and returns it to the saved pose only when ResetPostion is called.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The colour table's handrail: it flips about the world x axis for 0.3 s when a throw starts.</summary>
public sealed class Kvhanddrail : Behaviour
{
    private const float SpinSeconds = 0.3f;

    private Vector3 savedPosition;
    private Quaternion savedRotation = Quaternion.Identity;
    public float spinTime;
    public bool spinning;

    protected override void OnEnable()
    {
        savedPosition = Transform.LocalPosition;
        savedRotation = Transform.LocalRotation;
    }

    public void ResetPostion() => Transform.SetLocalPositionAndRotation(savedPosition, savedRotation);

    public void OnStart()
    {
        spinning = true;
        spinTime = 0;
    }

    protected override void Update()
    {
        if (!spinning) return;
        // The time is tested before the frame's turn, so the rail makes at least 0.3 × 360 = 108
        // degrees.
        if (spinTime > SpinSeconds)
        {
            spinning = false;
            return;
        }
        spinTime += FrameClock.DeltaTime;
        Transform.Rotate(Vector3.UnitX, FrameClock.DeltaTime * 360f, Space.World);
    }
}
