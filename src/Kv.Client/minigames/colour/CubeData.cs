using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>One die of a colour table, as the table's template sets it up.</summary>
public sealed class CubeData
{
    /// <summary>Local start position of the die.</summary>
    public Vector3 pos;
    public SceneObject? cubeObj;
    public ColorCubePosType posType;
    /// <summary>The die belongs to the plus table's top row.</summary>
    public bool isTop;

    [TemplateIgnore] public KvColorGameCube? cubeComponent;

    /// <summary>Record slot 1..6 of the die's pose type; 0 for a value outside the enumeration.</summary>
    public int Slot => posType switch
    {
        ColorCubePosType.BottomLeft => 1,
        ColorCubePosType.BottomMid => 2,
        ColorCubePosType.BottomRight => 3,
        ColorCubePosType.TopLeft => 4,
        ColorCubePosType.TopMid => 5,
        ColorCubePosType.TopRight => 6,
        _ => 0,
    };

    /// <summary>Binds the die's component the first time; later calls put the die back at its start.</summary>
    public void InitScene()
    {
        if (cubeComponent is null)
        {
            cubeComponent = cubeObj?.GetComponent<KvColorGameCube>();
            return;
        }
        cubeComponent.OriginPos = pos;
        cubeComponent.ResetToOrigin();
    }
}
