using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The mahjong table put on screen by the game's object template: on start it loads the table (tiles,
/// waypoints and the two dice) under this object, lays the tiles out, and hands the scripts the table's
/// object, on which they throw the dice to the server's faces.</summary>
public sealed class MahjongTableStage : GameStage
{
    public string table = "Assets/Minigames/Mahjong/Templates/MahjongTable.tpl";

    public SceneObject? Table { get; private set; }

    protected override void Start()
    {
        Table = KvVersionManager.LoadAndInstance(table, Transform);
        if (Table.Transform.Find("Tiles")?.GetComponent<CustomsMahjong>() is { } tiles)
        {
            tiles.RenameChildren();
            tiles.SpreadDepth();
        }
    }

    protected override object? BuiltGame => Table;
}
