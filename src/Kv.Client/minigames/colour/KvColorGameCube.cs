/*
 * Handles one physical die for both recording and replay. A recorded throw runs ResetToOrigin,
 * Throw, then IsSettledFlat while the table judges the rest, and GetTopFace at the end; a replay
 * moves the die through SetPose. ShowColorOnFace turns the child model alone, so the pose that
 * records and replays use stays as it is. Wall hits wait in isCollision until the table's
 * RecordFrame reads and clears the flag.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>
/// One colour die on the engine's 3D physics: the throw, rest and flatness, the face on top, wall hits,
/// and the model rotation that puts a given colour on a given face (the colours are not fixed to the
/// physical faces: the model child is turned after the throw).
/// </summary>
public sealed class KvColorGameCube : Behaviour, IContactHandler
{
    /// <summary>The walls whose hits the replay reports.</summary>
    public static readonly string[] WallNames = ["WallLeft", "WallRight", "WallFront", "WallBack"];

    private const float WallHitInterval = 0.2f;

    public Vector3 OriginPos;
    public SceneObject? childModel;
    public bool isCollision;
    public float lastHitTime;

    private RigidBody? body;

    public DiceOrientationTable orientationTable { get; private set; } = null!;

    /// <summary>The cube's rigid body, looked up again whenever it is missing.</summary>
    public RigidBody? Body => Alive(body) ? body : body = GetComponent<RigidBody>();

    protected override void OnCreate()
    {
        orientationTable = new DiceOrientationTable();
        body = GetComponent<RigidBody>();
    }

    public void ResetToOrigin()
    {
        if (Body is { } b) b.UseGravity = false;
        Transform.LocalPosition = OriginPos;
        Transform.LocalRotation = Quaternion.Identity;
    }

    public void Throw(float x, float y, float z)
    {
        if (Body is { } b) b.UseGravity = true;
        AddThrowForce(x, y, z);
    }

    public void AddThrowForce(float x, float y, float z) => Body?.AddImpulse(new Vector3(2 * x, 2 * y, 2 * z));

    public void SetPose(Vector3 position, Quaternion rotation) => Transform.SetLocalPositionAndRotation(position, rotation);

    /// <summary>
    /// Asks for a velocity of exactly zero, so even a slow creep counts as moving; a die without a
    /// body counts as stopped.
    /// </summary>
    public bool IsStopped() => (Body?.Velocity ?? Vector3.Zero).Length() <= 0f;

    public int GetFlatAngle()
    {
        // The ray starts at the die's centre, and d runs from the hit collider's position back to
        // it. With a face collider straight above at height h, d is (0, -h, 0): 180 degrees to up
        // and 90 to forward, which gives 90. More than half a degree of tilt gives 0.
        var origin = Transform.Position;
        if (!Physics3D.Raycast(origin, Vector3.UnitY, out var hit, 100f)) return 0;
        var d = origin - hit.Collider.Transform.Position;
        float forward = AngleBetween(d, Vector3.UnitZ);
        float up = AngleBetween(d, Vector3.UnitY);
        return forward >= 89.5f && forward <= 90.5f && up >= 179.5f && up <= 180f ? 90 : 0;
    }

    public bool IsSettledFlat() => IsStopped() && GetFlatAngle() == 90;

    public int GetTopFace()
    {
        if (!Physics3D.Raycast(Transform.Position, Vector3.UnitY, out var hit)) return -1;
        return int.TryParse(hit.Collider.SceneObject.Name, System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var face) ? face : -1;
    }

    public void ShowColorOnFace(string colorName, int face)
    {
        // The orientation table has key slots for faces 1 to 3 only; face 4 shares the slot of 1,
        // 5 of 2 and 6 of 3. Red on face 4 is therefore looked up as green on face 1, which leaves
        // red on the side opposite.
        if (face > 3) colorName = GetOppositeColor(colorName);
        if (Alive(childModel)) childModel.Transform.LocalRotation = FindOrientation(colorName, face);
    }

    public string GetOppositeColor(string colorName)
    {
        int index = ColorList.IndexOf(colorName);
        return index < 0 ? ColorList.NoColor : ColorList.Names[ColorList.Opposite(index)];
    }

    public Quaternion FindOrientation(string colorName, int face) => orientationTable.Find(ColorList.IndexOf(colorName), face);

    public void OnContactStart(Contact contact)
    {
        if (Array.IndexOf(WallNames, contact.Other.Name) < 0) return;
        float now = (float)FrameClock.Time;
        // lastHitTime moves on counted hits only: after one at 1.00 s, a hit at 1.15 s is dropped
        // and one at 1.25 s counts. Zero means no hit yet.
        if (lastHitTime != 0 && now - lastHitTime <= WallHitInterval) return;
        isCollision = true;
        lastHitTime = now;
    }

    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * MathUtil.Rad2Deg;
    }
}
