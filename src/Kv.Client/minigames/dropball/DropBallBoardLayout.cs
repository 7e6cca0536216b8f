/*
 * Builds the table from fixed boxes, hangs three balls above it and returns the manager that drops
 * them. All parts share one felt material. Each ball gets its collider, body and item component,
 * then joins the manager's ballList.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The three-ball drop table: a floor whose top lies at y = −8.6 over the six zones (x 1..6.4, z −2.4..2.4),
/// walls round it, and three balls hanging above it.</summary>
public static class DropBallBoardLayout
{
    public const float BallRadius = 0.3f;
    public static readonly Vector3[] BallStarts = [new(2.2f, -6f, 1.2f), new(3.7f, -6f, -1.5f), new(5.2f, -6f, 1.2f)];

    private static readonly PhysicsMaterial Felt = new() { Name = "felt", Bounciness = 0.3f, StaticFriction = 0.4f, DynamicFriction = 0.3f };

    public static DropBallShotManager Build()
    {
        var table = new SceneObject("DropBallTable");
        // The centre at -8.8 plus half the height of 0.4 gives the top at -8.6, so a resting ball
        // of radius 0.3 has its centre at -8.3.
        BoardParts.FixedBox(table, "Floor", new Vector3(3.7f, -8.8f, 0), new Vector3(6f, 0.4f, 5.2f), false, Felt);
        BoardParts.FixedBox(table, "WallLeft", new Vector3(0.5f, -7.5f, 0), new Vector3(0.4f, 3f, 5.2f), false, Felt);
        BoardParts.FixedBox(table, "WallRight", new Vector3(6.9f, -7.5f, 0), new Vector3(0.4f, 3f, 5.2f), false, Felt);
        BoardParts.FixedBox(table, "WallBack", new Vector3(3.7f, -7.5f, -2.8f), new Vector3(6.8f, 3f, 0.4f), false, Felt);
        BoardParts.FixedBox(table, "WallFront", new Vector3(3.7f, -7.5f, 2.8f), new Vector3(6.8f, 3f, 0.4f), false, Felt);
        var manager = table.AddComponent<DropBallShotManager>();
        for (int i = 0; i < BallStarts.Length; i++)
        {
            var ball = BoardParts.Child(table, "Ball" + (i + 1), BallStarts[i]);
            var collider = ball.AddComponent<SphereCollider>();
            collider.Radius = BallRadius;
            collider.Material = Felt;
            var body = ball.AddComponent<DropBallSphereEntity>();
            body.useSingleGravity = true;
            ball.AddComponent<DropBallItem>();
            // The list must be filled before the manager's Start, which only logs an error when it
            // is empty.
            manager.ballList.Add(ball);
        }
        return manager;
    }
}
