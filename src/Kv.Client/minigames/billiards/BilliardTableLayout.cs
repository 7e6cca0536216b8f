using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The standard billiards table seen from above, in table units, as its object template builds it:
/// a 1000 × 500 cloth inside six cushions, six pockets (each an object-ball hole and a cue-ball hole on the same
/// spot), the cue ball with its aim target, the balls' root, the named sounds and the switched-off ball template.
/// The table lies in the x–y plane; balls feel no gravity.</summary>
public static class BilliardTableLayout
{
    public const float HalfLength = 500f;
    public const float HalfWidth = 250f;
    public const float BallRadius = 14f;

    /// <summary>The table's object template in its download group.</summary>
    public static readonly string TemplatePath = BallBoardView.Skins.PathOf(BilliardTableView.Game, "Table");

    /// <summary>A table from its template, its manager's object activated at the world origin; it starts in the next frame.</summary>
    public static KvBilliardManager Load(ObjectTemplate table, IAssetResolver? assets = null) =>
        table.Instantiate(null, assets).GetComponent<KvBilliardManager>()
            ?? throw new InvalidOperationException($"{table.Name} is not a billiards table");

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
