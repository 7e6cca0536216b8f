/*
 * Packs the repository's content, then draws each ball game's board from its own bundle and
 * compares pixel colours with the positions of the simulated bodies. The test picks a Board record
 * by name, checks what the bundle holds and passes it to DrawAndCheck. That method has Launch
 * build the board and shoot the balls, reads the scale and centre with StageOf, shows the skins in
 * a window and samples the captured picture. Launch has to come before the window and the view,
 * since creating a scene resets the engine.
 */
using System.IO.Compression;
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Client.Tests.MainRoad;
using Kv.Engine;
using Kv.Engine.Raylib;
using Kv.Toolkit;

namespace Kv.Client.Tests.Minigames;

/// <summary>The ball boards and the drop table dressed with the templates of their packed download groups, drawn in a real
/// window (under Xvfb) with balls in flight: pins, holes, filters and every ball show in their colours
/// where the simulated bodies are.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class BallBoardScreenshotTests
{
    /// <summary>A board to draw: its content folder and group, how it is built and launched, how many of each part
    /// show, and the colours its templates give ("" for a role it lacks). Its pixels per unit and middle come from
    /// the game's stage template, so the board is dressed as the stage dresses it.</summary>
    public sealed record Board(string Game, string Group, int Balls, int MinPins,
        int Holes, int Filters, string Plate, string Pin, string Hole, string Filter, string Wall, string Ball)
    {
        /// <summary>
        /// Keeps the order of Skins.Names and leaves out the parts a board lacks: LuckyPlinko has
        /// no filters and so no Filter role, and DropBall drops Pin and Hole as well. The same list
        /// decides which assets the bundle must contain and which skins are loaded.
        /// </summary>
        public string[] Roles => BallBoardView.Skins.Names.Where(r => r switch
        {
            "Filter" => Filters > 0,
            "Pin" => Pin != "",
            "Hole" => Hole != "",
            _ => true,
        }).ToArray();
    }

    /// <summary>
    /// Each name must be a key of BoardsByName, because the test indexes that dictionary directly
    /// and an unknown name would throw.
    /// </summary>
    public static TheoryData<string> Boards => new() { "Plinko", "LuckyPlinko", "Pinko", "DropBall" };

    /// <summary>
    /// Balls has to agree with the shots made in Launch, and the hole and filter counts are
    /// compared exactly. Plinko's two filters are taken out of its slots, so its holes and filters
    /// together add up to PlinkoBoardLayout.Slots.
    /// </summary>
    private static readonly Dictionary<string, Board> BoardsByName = new()
    {
        ["Plinko"] = new("Plinko", "plinko", 3, 41, PlinkoBoardLayout.Slots - 2, 2, "#1A2A6C", "#E8E8E8", "#30C050", "#A040C0", "#8090B0", "#FF3030"),
        ["LuckyPlinko"] = new("LuckyPlinko", "luckyplinko", 1, 41, LuckyPlinkoBoardLayout.Holes, 0, "#5A1A2A", "#F0F0F0", "#F0D020", "", "#D0A040", "#20B0FF"),
        ["Pinko"] = new("Pinko", "pinko", 3, 41, PinkoBoardLayout.Slots, 0, "#1E5A3A", "#F4F4E0", "#F08020", "", "#90B0A0", "#FFE040"),
        // The drop table, seen from the front.
        ["DropBall"] = new("DropBall", "dropball", 3, 0, 0, 0, "#3A2A1A", "", "", "", "#C0A060", "#F03080"),
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_board_from_its_download_group_shows_pins_holes_and_balls_in_flight(string name)
    {
        // Without a display the test fails with a clear message instead of being skipped.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        var board = BoardsByName[name];
        // The random suffix keeps test cases and parallel runs from packing into the same folder.
        var packed = Path.Combine(Path.GetTempPath(), "kv-board-pack-" + Guid.NewGuid().ToString("N"));
        try
        {
            var pack = Kv.Packer.ContentPacker.Pack(Path.Combine(MainRoadSession.RepositoryRoot, "content"), packed);
            // Single also demands that the group was packed into exactly one bundle, which is the
            // only one opened below.
            var bundle = Assert.Single(pack.Catalogue.BundlesOfGroup(board.Group));
            foreach (var role in board.Roles)
                Assert.Contains(BallBoardView.Skins.PathOf(board.Game, role), bundle.Assets);
            string folder = $"Assets/Minigames/{board.Game}/";
            // No bundle of another group may carry assets from this game's folder; a stray one
            // would mean that the game's content is split across downloads.
            Assert.All(pack.Catalogue.Bundles.Where(b => b.Group != board.Group), b => Assert.DoesNotContain(b.Assets, a => a.StartsWith(folder, StringComparison.Ordinal)));
            // Declared inside the try block, so the bundle is closed before the finally block
            // deletes the folder it was read from.
            using var assets = new PackedBundleAssets(Path.Combine(packed, "packages", bundle.Name));
            DrawAndCheck(board, assets);
        }
        finally
        {
            // Cleanup is best effort: a file that is still held must not hide the outcome of the
            // test.
            try { Directory.Delete(packed, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Builds and launches the board in a fresh scene; the returned scene steps it.</summary>
    private static (BallGameScene Scene, SceneObject Root, IDisposable Owner, Func<bool> Flying) Launch(Board board)
    {
        // Owner is what the caller must dispose: the run where there is one, otherwise the scene
        // itself. Flying is evaluated later, when the caller asks whether the balls are still on
        // their way.
        if (board.Game == "Plinko")
        {
            var run = new PlinkoRun();
            // Three shots, matching the board's Balls value; adding or removing one means changing
            // that value too.
            run.Shoot(0, 5, PlinkoForceDir.Left, 40);
            run.Shoot(2, 12, PlinkoForceDir.Right, 150);
            run.Shoot(3, 8, PlinkoForceDir.Right, 900);
            return (run.Scene, run.Manager.SceneObject, run, run.Manager.HasRunningBall);
        }
        if (board.Game == "Pinko")
        {
            var run = new PinkoRun();
            run.Shoot(0, 5, PinkoForceDir.Left, 40);
            run.Shoot(2, 12, PinkoForceDir.Right, 150);
            run.Shoot(4, 8, PinkoForceDir.Right, 900);
            return (run.Scene, run.Manager.SceneObject, run, run.Manager.HasRunningBall);
        }
        // The scene must exist before the board is built, since its constructor resets the engine
        // loop and the physics world.
        var scene = new BallGameScene();
        if (board.Game == "DropBall")
        {
            var table = DropBallBoardLayout.Build();
            scene.Step(2);
            foreach (var ball in table.ballList)
                table.ShotPinkoBallWithParam(ball, new Vector3(0.5f, 0, 0));
            return (scene, table.SceneObject, scene, () => !table.IsBallStopped());
        }
        var manager = LuckyPlinkoBoardLayout.Build();
        scene.Step(2);
        // Both vectors belong to a single shot, which is why this board expects one ball.
        manager.ShotBall([new Vector3(0.004f, 0, 0), new Vector3(-0.2f, 0.01f, 0)]);
        return (scene, manager.SceneObject, scene, () => !manager.HasHitResult());
    }

    /// <summary>The game's stage as its template sets it, read from an inactive instance that never starts.</summary>
    private static (float pixelsPerUnit, Vector2 boardCentre) StageOf(Board board, PackedBundleAssets assets)
    {
        // The path repeats the game's name, as in
        // Assets/Minigames/Plinko/Templates/PlinkoStage.tpl for Plinko.
        var instance = assets.Template($"Assets/Minigames/{board.Game}/Templates/{board.Game}Stage.tpl").Instantiate(null, assets, active: false);
        var stage = instance.GetComponent<BallBoardStage>()!;
        var set = (stage.pixelsPerUnit, stage.boardCentre);
        EngineObject.DestroyNow(instance);
        return set;
    }

    private static void DrawAndCheck(Board board, PackedBundleAssets assets)
    {
        var (scene, boardRoot, owner, flying) = Launch(board);
        // Declared before the window, so it is disposed after it: the window closes while the
        // scene still stands.
        using var _ = owner;
        using var window = new BoardScreenshotWindow("ball board");
        var stage = StageOf(board, assets);
        var viewObject = ToolkitHelpers.AddChild(window.Root, "BoardView");
        var view = viewObject.AddComponent<BallBoardView>();
        view.Show(boardRoot, BallBoardView.Skins.Load(board.Game, assets.Template, board.Roles), assets, stage.pixelsPerUnit, stage.boardCentre);

        // 25 frames of 0.02 s are half a second of simulated time: enough to move the balls off
        // their start, yet short enough that none of the boards has finished, which the next check
        // confirms.
        scene.Step(25);
        Assert.True(flying(), "the balls landed before the picture");
        Assert.Equal(board.Balls, view.BallsShown);

        window.Capture();
        var At = window.At;
        static bool Near((byte R, byte G, byte B) p, string hex) => BoardScreenshotWindow.Near(p, hex);
        // Turns a board position into the view's local pixels and drops the depth. A point one
        // unit to the right of the stage's centre lands at x = pixelsPerUnit, y = 0.
        Vector2 Px(Vector3 boardPoint) => (new Vector2(boardPoint.X, boardPoint.Y) - stage.boardCentre) * stage.pixelsPerUnit;

        // Every ball in flight shows in its colour at its body's place, and no parked ball shows.
        var balls = boardRoot.GetComponentsInChildren<PhysicsBaseEntity>().Where(b => !b.isStatic && b.SyncEnabled && b.SceneObject.GetComponent<SphereCollider>() != null).ToList();
        // Only bodies that move, have SyncEnabled set and carry a sphere collider count as being
        // in flight.
        Assert.Equal(board.Balls, balls.Count);
        foreach (var ball in balls)
        {
            // The first BallsShown skins are the ones in use. Single throws unless exactly one of
            // them lies within 0.01 pixel of the body, so a misplaced or doubled skin fails here.
            var skin = view.BallSkins.Take(view.BallsShown).Single(s => Vector2.Distance(new Vector2(s.Transform.LocalPosition.X, s.Transform.LocalPosition.Y), Px(ball.Transform.Position)) < 0.01f);
            Assert.True(Near(At(skin.Transform.Position), board.Ball), $"ball {ball.SceneObject.Name}: {At(skin.Transform.Position)}");
        }
        Assert.All(view.BallSkins.Skip(view.BallsShown), s => Assert.False(s.SceneObject.ActiveSelf));

        int pins = 0, holes = 0, filters = 0, walls = 0;
        var ballPlaces = balls.Select(b => Px(b.Transform.Position)).ToList();
        foreach (var (body, skin) in view.FixedSkins)
        {
            // A ball within 30 pixels could cover the sampled point, so that part is skipped. For
            // pins a lower count is tolerated through MinPins, but a skipped hole or filter would
            // break the exact count at the end, so no ball may be near one when the picture is
            // taken.
            if (ballPlaces.Any(b => Vector2.Distance(b, Px(body.Position)) < 30)) continue;
            var colour = At(skin.Transform.Position);
            var name = body.SceneObject.Name;
            if (name.StartsWith("Pin_", StringComparison.Ordinal))
            {
                Assert.True(Near(colour, board.Pin), $"{name}: {colour}");
                // Just beside a pin, outside it: the board's plate.
                var beside = skin.Transform.TransformPoint(new Vector3(skin.width / 2f + 4, 0, 0));
                // The point lies 4 units beyond the pin's edge in the skin's own space, so a skin
                // of width 20 is probed 14 from its middle. Finding the plate there shows that the
                // pin is not drawn too wide.
                Assert.True(Near(At(beside), board.Plate), $"beside {name}: {At(beside)}");
                pins++;
            }
            else if (name.StartsWith("Wall", StringComparison.Ordinal) || name == "Floor")
            {
                Assert.True(Near(colour, board.Wall), $"{name}: {colour}");
                // Just inside a side wall: the board's plate.
                if (name is "WallLeft" or "WallRight")
                {
                    // The inside is to the right of the left wall and to the left of the right
                    // wall.
                    float side = name == "WallLeft" ? 1 : -1;
                    var inside = skin.Transform.TransformPoint(new Vector3(side * (skin.width / 2f + 4), 0, 0));
                    Assert.True(Near(At(inside), board.Plate), $"inside {name}: {At(inside)}");
                }
                walls++;
            }
            else if (name.StartsWith("Hole", StringComparison.Ordinal))
            {
                // Filters share the Hole name prefix and are told apart by their node type; a body
                // without a KvPlinkoBallNode counts as a plain hole.
                bool filter = body.SceneObject.GetComponent<KvPlinkoBallNode>() is { nodeType: PlinkoNodeType.Filtrate };
                Assert.True(Near(colour, filter ? board.Filter : board.Hole), $"{name}: {colour}");
                if (filter) filters++; else holes++;
            }
        }
        // These counts guard against an empty loop, in which no colour would have been checked at
        // all. DropBall has a minimum of 0 because it has no pins.
        Assert.True(pins >= board.MinPins, $"{pins} pins checked");
        Assert.True(walls >= 2, $"{walls} walls checked");
        Assert.Equal((board.Holes, board.Filters), (holes, filters));
        // The plates in front of and behind the balls exist only as bodies; a skin for the front
        // one could cover the board.
        Assert.DoesNotContain(view.FixedSkins, s => s.Body.SceneObject.Name is "BackPlate" or "FrontGlass");
    }
}
