using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The staggered peg board the Plinko and Pinko layouts share: launch points, a centre node under each,
/// walls, back plate and front glass, rows of pins, dividers and a hole per slot. Units are board pixels.
/// Each game dresses the centre nodes, pins and holes with its own node components.</summary>
public sealed class PegBoardShape
{
    public required int Slots { get; init; }
    public required float SlotWidth { get; init; }
    public required float BallRadius { get; init; }
    public required float PinRadius { get; init; }
    public required float CentreRadius { get; init; }
    public required int PinRows { get; init; }
    public required float TopY { get; init; }
    public required float HoleY { get; init; }
    public required float[] LaunchX { get; init; }
    /// <summary>How far below a launch point its centre node sits.</summary>
    public required float CentreDrop { get; init; }
    /// <summary>How far below the launch points the first pin row lies.</summary>
    public required float FirstRowDrop { get; init; }
    public required float WallHeight { get; init; }
    public required PhysicsMaterial PinSurface { get; init; }
    /// <summary>Whether the two end slots are filters, which pay nothing; the results then are the slots between.</summary>
    public required bool EndFilters { get; init; }
    public required string BallName { get; init; }
    public required PhysicsMaterial BallSurface { get; init; }

    /// <summary>How many result holes the board has.</summary>
    public int Results => EndFilters ? Slots - 2 : Slots;

    public int LaunchPoints => LaunchX.Length;

    /// <summary>The ball template: a sphere with its own gravity in the ball group, far from the board, carrying
    /// the game's ball component.</summary>
    public SceneObject BuildBall<TItem>() where TItem : Component, new()
    {
        var ball = BoardParts.Ball(BallName, BallRadius, 100f, BallSurface);
        ball.Transform.Position = new Vector3(0, 5000, 0);
        ball.AddComponent<TItem>();
        return ball;
    }

    /// <summary>Adds the board's parts under <paramref name="board"/> in a fixed order (the world's body order).
    /// <paramref name="dressHole"/> gets each hole with its result number, 0 for a filter.</summary>
    public void Build(SceneObject board, List<Transform> shotPosList, Action<SceneObject> dressCentre,
        Action<SceneObject, int, int, int> dressPin, Action<SceneObject, int> dressHole)
    {
        for (int i = 0; i < LaunchX.Length; i++)
            shotPosList.Add(BoardParts.Child(board, "ShotPos" + i, new Vector3(LaunchX[i], TopY, 0)).Transform);

        // One centre node under each launch point, a little off its line so a ball never balances on top.
        for (int i = 0; i < LaunchX.Length; i++)
            dressCentre(BoardParts.FixedSphere(board, "CentreNode" + i, new Vector3(LaunchX[i] + 3f, TopY - CentreDrop, 0), CentreRadius, PinSurface));

        float halfWidth = Slots * SlotWidth / 2f;
        BoardParts.FixedBox(board, "WallLeft", new Vector3(-halfWidth - 10, 0, 0), new Vector3(20, WallHeight, 40), trigger: false, PinSurface);
        BoardParts.FixedBox(board, "WallRight", new Vector3(halfWidth + 10, 0, 0), new Vector3(20, WallHeight, 40), trigger: false, PinSurface);
        // Back plate and front glass keep the balls in the board's plane when rounding tips their spin.
        BoardParts.FixedBox(board, "BackPlate", new Vector3(0, 0, -(BallRadius + 6)), new Vector3(halfWidth * 2 + 40, WallHeight, 10), trigger: false, PinSurface);
        BoardParts.FixedBox(board, "FrontGlass", new Vector3(0, 0, BallRadius + 6), new Vector3(halfWidth * 2 + 40, WallHeight, 10), trigger: false, PinSurface);

        for (int row = 0; row < PinRows; row++)
        {
            float y = TopY - FirstRowDrop - row * 46;
            bool even = row % 2 == 0;
            int count = even ? Slots : Slots - 1;
            float x0 = -halfWidth + (even ? SlotWidth / 2f : SlotWidth);
            for (int k = 0; k < count; k++)
            {
                // No pin next to a wall on the long rows: a ball would wedge between them.
                if (even && (k == 0 || k == count - 1))
                    continue;
                dressPin(BoardParts.FixedSphere(board, $"Pin_{row}_{k}", new Vector3(x0 + k * SlotWidth, y, 0), PinRadius, PinSurface), row, k, count);
            }
        }

        for (int i = 0; i <= Slots; i++)
            BoardParts.FixedBox(board, "Divider" + i, new Vector3(-halfWidth + i * SlotWidth, HoleY + 40, 0), new Vector3(6, 60, 40), trigger: false, PinSurface);
        for (int i = 0; i < Slots; i++)
            dressHole(BoardParts.FixedBox(board, "Hole" + i, new Vector3(-halfWidth + (i + 0.5f) * SlotWidth, HoleY, 0), new Vector3(SlotWidth - 6, 10, 40), trigger: true, PinSurface), ResultOf(i));
    }

    private int ResultOf(int slot) => !EndFilters ? slot + 1 : slot == 0 || slot == Slots - 1 ? 0 : slot;
}
