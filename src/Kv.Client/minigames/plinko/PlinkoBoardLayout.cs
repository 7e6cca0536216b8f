using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The standard Plinko board: 19 slots (17 result holes between two filters), ten staggered rows of
/// pins with recharge and highlight pins among them, a centre node under each of four launch points, and walls.
/// Units are board pixels; the ball uses its own gravity.</summary>
public static class PlinkoBoardLayout
{
    public const int Slots = 19;
    public const float SlotWidth = 50f;
    public const float BallRadius = 14f;
    public const float PinRadius = 7f;
    public const float CentreRadius = 10f;
    public const int PinRows = 10;
    public const float TopY = 330f;
    public const float HoleY = -330f;
    public static readonly float[] LaunchX = [-150f, -50f, 50f, 150f];

    private static readonly PhysicsMaterial PinSurface = new() { Name = "pin", Bounciness = 0.45f, StaticFriction = 0.1f, DynamicFriction = 0.1f };
    private static readonly PhysicsMaterial BallSurface = new() { Name = "ball", Bounciness = 0.45f, StaticFriction = 0.1f, DynamicFriction = 0.1f };

    private static readonly PegBoardShape Shape = new()
    {
        Slots = Slots, SlotWidth = SlotWidth, BallRadius = BallRadius, PinRadius = PinRadius, CentreRadius = CentreRadius,
        PinRows = PinRows, TopY = TopY, HoleY = HoleY, LaunchX = LaunchX, CentreDrop = 70, FirstRowDrop = 120, WallHeight = 900,
        PinSurface = PinSurface, EndFilters = true, BallName = "PlinkoBall", BallSurface = BallSurface,
    };

    /// <summary>How many result holes the board has (the two end slots are filters).</summary>
    public static int Results => Shape.Results;

    public static int LaunchPoints => Shape.LaunchPoints;

    /// <summary>The ball template: a sphere with its own gravity in the ball group.</summary>
    public static SceneObject BuildBallTemplate() => Shape.BuildBall<KvPlinkoBallItem>();

    /// <summary>The board with its manager; the manager starts (and builds its ball cache) in the next frame.</summary>
    public static PlinkoBallManager Build(SceneObject ballTemplate)
    {
        var board = new SceneObject("PlinkoBoard");
        BoardParts.Child(board, PlinkoBallManager.PoolRootName, new Vector3(0, 4000, 0));
        var manager = board.AddComponent<PlinkoBallManager>();
        manager.PlinkoBallPre = ballTemplate;
        Shape.Build(board, manager.shotPosList,
            centre => centre.AddComponent<KvPlinkoBallNode>().nodeType = PlinkoNodeType.EFNode,
            (pin, row, k, count) =>
            {
                if ((row == 3 || row == 7) && (k == 4 || k == count - 5))
                {
                    var recharge = pin.AddComponent<KvPlinkoBallRechargeNode>();
                    recharge.nodeType = PlinkoNodeType.RechargePowerNode;
                    recharge.Rings.Dress(pin);
                    manager.rechargeNode ??= recharge;
                }
                else if (row == 5 && k % 6 == 3)
                {
                    BoardParts.Child(pin, "Highlight", Vector3.Zero);
                    pin.AddComponent<PlinkoBallSRingNode>().dispareTime = 0.3f;
                }
                else
                    pin.AddComponent<KvPlinkoBallNode>().nodeType = PlinkoNodeType.NormalNode;
            },
            (hole, result) =>
            {
                if (result == 0)
                    hole.AddComponent<KvPlinkoBallNode>().nodeType = PlinkoNodeType.Filtrate;
                else
                {
                    var node = hole.AddComponent<KvPlinkoBallRewardHoleNode>();
                    node.nodeType = PlinkoNodeType.ResultNode;
                    node.rewardResultType = (PlinkoRewardResultType)result;
                }
            });
        return manager;
    }
}
