/*
 * Checks two mahjong table helpers on bare scene objects, without a window or packed content. The
 * dice test throws along hand-placed waypoints and moves time by advancing a manual clock before
 * each engine step. The tile test calls the layout operations in sequence on the same three
 * sprites, so each expected depth builds on the one before.
 */
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class MahjongAidsTests
{
    private readonly ManualClock clock = new();

    /// <summary>
    /// The test framework makes a new instance for each test, so each starts with the engine loop
    /// reset onto its own clock.
    /// </summary>
    public MahjongAidsTests() => EngineLoop.Reset(clock);

    private static SceneObject Child(SceneObject parent, string name, Vector3 position = default)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        return go;
    }

    [Fact]
    public void Two_left_waypoints_end_the_dice_apart_and_every_face_comes_up()
    {
        var table = new SceneObject("table");
        var dice = table.AddComponent<TestMahjongDice>();
        dice.rootL = Child(table, "rootL");
        dice.rootR = Child(table, "rootR");
        Child(dice.rootL, "a", new Vector3(1, 0, 0));
        Child(dice.rootL, "b", new Vector3(2, 0, 0));
        Child(dice.rootR, "c", new Vector3(0, 5, 0));
        dice.CollectWaypoints();
        // The collected waypoints carry numbered names in child order, not the "a" and "b" they
        // were created with.
        Assert.Equal(["waypoint_0", "waypoint_1"], dice.waypointsL.Select(w => w.Name));
        dice.controLGo = Child(table, "left die");
        dice.controRGo = Child(table, "right die");
        dice.RandomSource = () => new Random(3);

        dice.ThrowDice();
        // 100 steps of 0.02 s give the throw two seconds to finish.
        for (int i = 0; i < 100; i++) { clock.Advance(0.02); EngineLoop.Step(); }
        // With two left waypoints both dice use the left root, so the right root's waypoint at (0,
        // 5, 0) is not an end point here.
        Assert.Equal(new Vector3(1, 0, 0), dice.controLGo.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 0, 0), dice.controRGo.Transform.LocalPosition);

        var seen = new HashSet<int>();
        var seeds = new Random(11);
        for (int i = 0; i < 200; i++)
        {
            int seed = seeds.Next();
            // Each throw gets a fresh seed from a fixed series, so the run repeats exactly. The
            // faces are read straight after the throw, with no engine step between.
            dice.RandomSource = () => new Random(seed);
            dice.ThrowDice();
            seen.Add(dice.LastFaces.Left);
            seen.Add(dice.LastFaces.Right);
        }
        Assert.Equal([1, 2, 3, 4, 5, 6], seen.Order());
    }

    [Fact]
    public void Tiles_get_spread_depths_offsets_and_numbered_names()
    {
        var root = new SceneObject("tiles");
        var layout = root.AddComponent<CustomsMahjong>();
        layout.depth = 10;
        layout.offset = 3;
        layout.rename_prefix = "t";
        layout.rename_start = 5;
        layout.rename_offset = 2;
        layout.originDepthOffset = 100;
        layout.flip = UIBasicSprite.Flip.Horizontally;
        var sprites = Enumerable.Range(0, 3).Select(i => Child(root, "x" + i).AddComponent<UISprite>()).ToArray();
        // The inactive third sprite shows which operations skip hidden tiles.
        sprites[2].SceneObject.SetActive(false);

        layout.SpreadDepth();
        // Active tiles get 10 + 3 * index, giving 10 and 13, while the inactive one keeps 0.
        Assert.Equal([10, 13, 0], sprites.Select(s => s.depth));
        layout.ApplyFlip();
        Assert.Equal([UIBasicSprite.Flip.Horizontally, UIBasicSprite.Flip.Horizontally, UIBasicSprite.Flip.Nothing], sprites.Select(s => s.flip));
        layout.OffsetDepth();
        // The offset of 100 is added to all three, the inactive one included.
        Assert.Equal([110, 113, 100], sprites.Select(s => s.depth));
        layout.RenameChildren();
        // Names count 5 + 2 * index and also reach the inactive tile.
        Assert.Equal(["t5", "t7", "t9"], sprites.Select(s => s.SceneObject.Name));
    }
}
