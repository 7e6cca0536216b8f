using System.Numerics;

namespace Kv.Client.Minigames;

/// <summary>One recorded physics step of a throw: the local pose of every die by slot (index 0..5 for
/// slots 1..6; the top-row slots stay zero for three dice) and whether a die hit a wall since the last frame.</summary>
public sealed class ColorGameFramePose
{
    public const int SlotCount = 6;

    public float time;
    public readonly Vector3[] positions = new Vector3[SlotCount];
    public readonly Quaternion[] rotations = new Quaternion[SlotCount];
    public bool hasHit;
}
