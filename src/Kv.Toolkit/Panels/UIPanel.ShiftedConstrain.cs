using System.Numerics;

namespace Kv.Toolkit;

public partial class UIPanel
{
    /// <summary>The constrain offset of the rectangle moved by shift (z = 0).</summary>
    public Vector3 ShiftedConstrainOffset(Vector2 min, Vector2 max, Vector2 shift) =>
        CalculateConstrainOffset(min + shift, max + shift);
}
