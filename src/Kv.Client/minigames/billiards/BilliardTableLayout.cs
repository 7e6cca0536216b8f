using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The standard billiards table seen from above, in table units: a 1000 × 500 cloth inside six cushions,
/// six pockets (each an object-ball hole and a cue-ball hole on the same spot), the cue ball with its aim target,
/// the balls' root and the ball template. The table lies in the x–y plane; balls feel no gravity.</summary>
public static class BilliardTableLayout
{
    public const float HalfLength = 500f;
    public const float HalfWidth = 250f;
    public const float BallRadius = 14f;
    public const float CushionThickness = 40f;
    public const float CornerGap = 30f;
    public const float SideGap = 30f;
    public const float CornerPocketRadius = 28f;
    public const float SidePocketRadius = 26f;

    public static readonly PhysicsMaterial BallSurface = new() { Name = "billiard ball", Bounciness = 0.92f, StaticFriction = 0.05f, DynamicFriction = 0.05f };
    public static readonly PhysicsMaterial CushionSurface = new() { Name = "billiard cushion", Bounciness = 0.8f, StaticFriction = 0.05f, DynamicFriction = 0.05f };

    /// <summary>The pockets' centres, in table units: four corners, then the two side pockets.</summary>
    public static readonly Vector2[] Pockets =
    [
        new(-HalfLength - 10, -HalfWidth - 10), new(HalfLength + 10, -HalfWidth - 10),
        new(-HalfLength - 10, HalfWidth + 10), new(HalfLength + 10, HalfWidth + 10),
        new(0, -HalfWidth - 22), new(0, HalfWidth + 22),
    ];

    /// <summary>A ball template (inactive; copies are switched on by the table).</summary>
    public static SceneObject BuildBallTemplate()
    {
        var ball = new SceneObject("BilliardBall");
        ball.SetActive(false);
        var collider = ball.AddComponent<SphereCollider>();
        collider.Radius = BallRadius;
        collider.Material = BallSurface;
        var body = ball.AddComponent<PhysicsSphereEntity>();
        body.mass = 1f;
        body.useSingleGravity = true;
        body.gravityScale = 0f;
        body.rootInScaled = true;
        ball.AddComponent<KvBilliardBall>();
        var trail = BoardParts.Child(ball, "Trail", Vector3.Zero);
        trail.SetActive(false);
        ball.GetComponent<KvBilliardBall>()!.tuoweiGo = trail;
        return ball;
    }

    /// <summary>The table with its manager at the world origin; it starts in the next frame.</summary>
    public static KvBilliardManager Build(SceneObject? ballTemplate = null)
    {
        var table = new SceneObject("BilliardTable");
        var manager = table.AddComponent<KvBilliardManager>();
        manager.ballPre = ballTemplate ?? BuildBallTemplate();
        manager.ballsRoot = BoardParts.Child(table, "Balls", Vector3.Zero);

        float railY = HalfWidth + CushionThickness / 2, railX = HalfLength + CushionThickness / 2;
        float longRail = HalfLength - CornerGap - SideGap;
        float longCentre = SideGap + longRail / 2;
        foreach (var (name, x, y, w, h) in new[]
        {
            ("CushionBottomLeft", -longCentre, -railY, longRail, CushionThickness),
            ("CushionBottomRight", longCentre, -railY, longRail, CushionThickness),
            ("CushionTopLeft", -longCentre, railY, longRail, CushionThickness),
            ("CushionTopRight", longCentre, railY, longRail, CushionThickness),
            ("CushionLeft", -railX, 0f, CushionThickness, 2 * (HalfWidth - CornerGap)),
            ("CushionRight", railX, 0f, CushionThickness, 2 * (HalfWidth - CornerGap)),
        })
        {
            var wall = BoardParts.FixedBox(table, name, new Vector3(x, y, 0), new Vector3(w, h, 4 * BallRadius), trigger: false, CushionSurface);
            wall.GetComponent<PhysicsBaseEntity>()!.rootInScaled = true;
            wall.AddComponent<KvBilliardStaticNode>().nodeType = KvBilliardNodeType.Wall;
        }
        for (int i = 0; i < Pockets.Length; i++)
        {
            float radius = i < 4 ? CornerPocketRadius : SidePocketRadius;
            var at = new Vector3(Pockets[i], 0);
            AddHole(table, $"Pocket{i}", at, radius, KvBilliardNodeType.Hole);
            AddHole(table, $"Pocket{i}Cue", at, radius, KvBilliardNodeType.MainBallHole);
        }

        var cue = new SceneObject("CueBall");
        cue.Transform.SetParent(table.Transform, keepWorldPose: false);
        var cueCollider = cue.AddComponent<SphereCollider>();
        cueCollider.Radius = BallRadius;
        cueCollider.Material = BallSurface;
        var cueBody = cue.AddComponent<PhysicsSphereEntity>();
        cueBody.useSingleGravity = true;
        cueBody.gravityScale = 0f;
        cueBody.rootInScaled = true;
        var main = cue.AddComponent<KvBilliardMainBall>();
        main.tuoweiGo = BoardParts.Child(cue, "Trail", Vector3.Zero);

        var aim = BoardParts.Child(table, "AimTarget", Vector3.Zero);
        var aimCollider = aim.AddComponent<SphereCollider>();
        aimCollider.Radius = BallRadius;
        aimCollider.IsTrigger = true;
        var aimBody = aim.AddComponent<PhysicsSphereEntity>();
        aimBody.isStatic = true;
        aimBody.rootInScaled = true;
        manager.lineTargetGo = aim;

        var sounds = BoardParts.Child(table, "Sounds", Vector3.Zero);
        foreach (var name in new[] { KvBilliardManager.BallHitSound, KvBilliardManager.WallHitSound, KvBilliardManager.PocketSound, KvBilliardManager.CuePocketSound })
        {
            var source = BoardParts.Child(sounds, name, Vector3.Zero).AddComponent<AudioSource>();
            source.Clip = AudioClip.Create(name, 2205, 1, 22050);
            manager.audioSourceList.Add(new KvBilliardSound { name = name, source = source });
        }
        return manager;
    }

    private static void AddHole(SceneObject table, string name, Vector3 at, float radius, KvBilliardNodeType type)
    {
        var hole = BoardParts.Child(table, name, at);
        var collider = hole.AddComponent<SphereCollider>();
        collider.Radius = radius;
        collider.IsTrigger = true;
        var body = hole.AddComponent<PhysicsSphereEntity>();
        body.isStatic = true;
        body.rootInScaled = true;
        hole.AddComponent<KvBilliardStaticNode>().nodeType = type;
        BoardParts.Child(hole, KvBilliardBaseNode.HoleEffectName, Vector3.Zero);
    }

    /// <summary>The standard rack of 15 balls (ids 1..15) in a triangle with its apex at (x, 0), pointing at −x.</summary>
    public static IEnumerable<(int Id, Vector3 Position)> Rack(float apexX)
    {
        int id = 1;
        float dx = BallRadius * MathF.Sqrt(3f) + 0.05f, dy = BallRadius + 0.05f;
        for (int row = 0; row < 5; row++)
            for (int k = 0; k <= row; k++)
                yield return (id++, new Vector3(apexX + row * dx, (k * 2 - row) * dy, 0));
    }
}
