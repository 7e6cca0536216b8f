using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>
/// The 24 rotations of a die's model, keyed by the colours they put on faces 3, 1 and 2 (key slots
/// 0, 1, 2). The model at identity shows colour 3 on +y, 1 on +z, 5 on +x, 2 on -y, 0 on -z, 4 on -x.
/// </summary>
public sealed class DiceOrientationTable
{
    /// <summary>One row: the key colours and the model's Euler angles (z, then x, then y) in degrees.</summary>
    public readonly record struct Row(int Face3, int Face1, int Face2, Vector3 Euler)
    {
        public int KeyAt(int slot) => slot switch { 0 => Face3, 1 => Face1, _ => Face2 };
    }

    private static readonly Row[] Rows =
    [
        new(3, 1, 5, new(0, 0, 0)), new(5, 1, 2, new(0, 0, 90)), new(2, 1, 4, new(0, 0, 180)), new(4, 1, 3, new(0, 0, 270)),
        new(3, 4, 1, new(0, 90, 0)), new(5, 3, 1, new(0, 90, 90)), new(2, 5, 1, new(0, 90, 180)), new(4, 2, 1, new(0, 90, 270)),
        new(3, 0, 4, new(0, 180, 0)), new(5, 0, 3, new(0, 180, 90)), new(2, 0, 5, new(0, 180, 180)), new(4, 0, 2, new(0, 180, 270)),
        new(3, 5, 0, new(0, 270, 0)), new(5, 2, 0, new(0, 270, 90)), new(2, 4, 0, new(0, 270, 180)), new(4, 3, 0, new(0, 270, 270)),
        new(0, 3, 5, new(90, 0, 0)), new(0, 5, 2, new(90, 0, 90)), new(0, 2, 4, new(90, 0, 180)), new(0, 4, 3, new(90, 0, 270)),
        new(1, 2, 5, new(270, 0, 0)), new(1, 4, 2, new(270, 0, 90)), new(1, 3, 4, new(270, 0, 180)), new(1, 5, 3, new(270, 0, 270)),
    ];

    public IReadOnlyList<Row> All => Rows;

    /// <summary>The rotation of the first row whose key at the face's slot is the colour; identity when none.</summary>
    public Quaternion Find(int colorIndex, int face)
    {
        int slot = ((face % 3) + 3) % 3;
        foreach (var row in Rows)
            if (row.KeyAt(slot) == colorIndex) return RotationMath.Euler(row.Euler);
        return Quaternion.Identity;
    }
}
