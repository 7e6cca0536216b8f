using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The camera follow of the battle, one move per fixed step: it keeps the two cocks framed from behind
/// the nearer one, and when they stand nearly in line with the view it swings round the pair until it looks at
/// them from the side. It reads only the cocks' places and the fixed step, so a replay films the same path.</summary>
public sealed partial class SaBongControl
{
    private const float NearestFollowDistance = 4f;
    private const float FarthestFollowDistance = 5f;
    private const float InLineDegrees = 15f;
    private const float OrbitDoneDegrees = 2f;

    public bool isOrbiting;
    public Vector3 orbitCentre;
    public Vector3 centreOffset;
    public Vector3 cameraTarget;

    public void UpdateCamera()
    {
        var root = CameraRoot;
        var first = cocks[0];
        var second = cocks[1];
        if (!IsBattling || root is null || !root || first is null || !first || second is null || !second) return;
        float step = FrameClock.FixedDeltaTime;
        if (isOrbiting) Orbit(root, step);
        else Follow(root, first.Transform.Position, second.Transform.Position, step);
    }

    private void Follow(Transform root, Vector3 first, Vector3 second, float step)
    {
        orbitCentre = (first + second) * 0.5f;
        centreOffset = first - orbitCentre;
        var a = root.InverseTransformPoint(first);
        var b = root.InverseTransformPoint(second);
        // Further back the further apart the cocks stand across the view.
        float distance = Math.Clamp(NearestFollowDistance + (MathF.Abs(a.X - b.X) - 1f) / 6f, NearestFollowDistance, FarthestFollowDistance);
        cameraTarget = root.TransformPoint(new Vector3((a.X + b.X) / 2f, 0f, MathF.Min(a.Z, b.Z) - distance));
        root.Position = VectorMath.Slerp(root.Position, cameraTarget, 2f * step);
        // Angle gives 0 for vectors too short to measure, which also starts the orbit.
        float angle = VectorMath.Angle(root.Forward, centreOffset);
        if (angle < InLineDegrees || angle > 180f - InLineDegrees) isOrbiting = true;
    }

    private void Orbit(Transform root, float step)
    {
        orbitCentre.Y = 0f;
        // Square to the line between the cocks, on the floor: where the camera sees both side by side.
        var side = VectorMath.SafeNormalize(Vector3.Cross(centreOffset, Vector3.UnitY));
        var arm = root.Position - orbitCentre;
        float remaining = VectorMath.SignedAngle(arm, side, Vector3.UnitY);
        float t = Math.Clamp(4f * step, 0f, 1f);
        float turn = remaining * (3f * t * t - 2f * t * t * t);
        root.Position = orbitCentre + Vector3.Transform(arm, RotationMath.AngleAxis(turn, Vector3.UnitY));
        if (MathF.Abs(remaining) < OrbitDoneDegrees) isOrbiting = false;
        root.LookAt(orbitCentre);
    }
}
