using System.Numerics;
using Kv.Client.Minigames;
using Kv.Client.Tests.MainRoad;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Minigames;

/// <summary>The slot machine, the scratch card and the cock fight made from the templates of their packed download groups
/// and drawn in a real window (under Xvfb), checked by key pixels: the reels mid-spin and at rest on the
/// results, a card scratched half way under the mouse, the two cocks in the arena with their clips playing.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class MinigameSceneScreenshotTests
{
    private const float Frame = 1f / 60f;

    // The symbol colours of the generated art (scripts/make-minigame-art.py).
    private static readonly Dictionary<string, string> SymbolColours = new()
    {
        ["Seven"] = "#E02828", ["Bar"] = "#E0B020", ["Bell"] = "#F0E040", ["Cherry"] = "#C01870",
        ["Lemon"] = "#B0E030", ["Plum"] = "#8030C0", ["Clover"] = "#20A040", ["Star"] = "#2080F0",
    };
    private const string Plate = "#281838", Background = "#000000", Foil = "#B0B4BC", PrizeGold = "#E8B828";

    private static readonly string[] Strip = ["Seven", "Bar", "Bell", "Cherry", "Lemon", "Plum", "Clover", "Star", "Bar", "Bell", "Cherry", "Lemon"];
    private static readonly string[][] Results =
    [
        ["Seven", "Bar", "Bell"], ["Star", "Star", "Star"], ["Cherry", "Lemon", "Plum"], ["Clover", "Seven", "Bar"], ["Bell", "Plum", "Lemon"],
    ];

    [Fact]
    public void The_slot_machine_scrolls_its_symbols_and_comes_to_rest_on_the_results()
    {
        using var scene = Window.Open("slots");
        using var assets = scene.Bundle("slots", "Assets/Minigames/Slots/");
        var machine = assets.Template("Assets/Minigames/Slots/Templates/SlotMachine.tpl").Instantiate(scene.UiRoot.Transform, assets);
        var controller = machine.GetComponent<KvSlotsController>()!;
        var reels = controller.slotReels;
        Assert.Equal(5, reels.Length);
        Assert.Equal(SymbolColours.Keys.Order(), controller.SymbolPbjMap.Keys.Order());
        for (int c = 0; c < reels.Length; c++) reels[c].InitData((string[])Strip.Clone(), c);
        scene.Step(2);

        foreach (var reel in reels) controller.StartReelSpin(reel);
        scene.Step(45);
        var spinning = scene.Shot();
        // Mid-spin every reel is off its rest place, and each visible cell shows its symbol where it is now.
        Assert.All(reels, r => Assert.True(MathF.Abs(r.Transform.LocalPosition.Y - r.restPos.Y) > 1f || r.stepDistance > 1f, $"reel {r.col} is not moving"));
        int seen = 0;
        foreach (var reel in reels)
        {
            for (int k = 0; k <= controller.rowCount; k++)
            {
                var cell = reel.slotsCells[k]!;
                var at = cell.Transform.Position;
                var local = machine.Transform.InverseTransformPoint(at);
                var pixel = scene.At(spinning, at);
                if (MathF.Abs(local.Y) < 110f)
                {
                    Assert.True(BoardScreenshotWindow.Near(pixel, SymbolColours[cell.symbolName]), $"spinning reel {reel.col} row {k} {cell.symbolName}: {pixel}");
                    seen++;
                }
            }
            // Just above and below the window the rows scrolling in and out are clipped away.
            foreach (float y in new[] { 172f, -172f })
            {
                var outside = scene.At(spinning, machine.Transform.TransformPoint(new Vector3(reel.Transform.LocalPosition.X, y, 0f)));
                Assert.True(BoardScreenshotWindow.Near(outside, Background), $"outside the window over reel {reel.col} at {y}: {outside}");
            }
        }
        Assert.True(seen >= 10, $"{seen} spinning cells checked");

        for (int c = 0; c < reels.Length; c++) controller.StopReelSpin(reels[c], Results[c]);
        // Part way through the spring-back at least one reel is past its rest place.
        bool overshot = false;
        for (int i = 0; i < 600 && reels.Any(r => !r.Completed()); i++)
        {
            scene.Step(1);
            overshot |= reels.Any(r => r.inDamping && r.Transform.LocalPosition.Y < r.restPos.Y - 5f);
        }
        Assert.True(overshot, "no reel overshot its rest place");
        Assert.All(reels, r => Assert.True(r.Completed(), $"reel {r.col} never settled"));
        scene.Step(2);

        var rest = scene.Shot();
        for (int c = 0; c < reels.Length; c++)
        {
            Assert.Equal(reels[c].restPos, reels[c].Transform.LocalPosition);
            for (int row = 0; row < controller.rowCount; row++)
            {
                Assert.Equal(Results[c][row], reels[c].slotsCells[row]!.symbolName);
                var grid = machine.Transform.TransformPoint(new Vector3((c - 2) * 120f, (row - 1) * controller.symbolSizePlusMargin, 0f));
                var pixel = scene.At(rest, grid);
                Assert.True(BoardScreenshotWindow.Near(pixel, SymbolColours[Results[c][row]]), $"reel {c} row {row} should show {Results[c][row]}: {pixel}");
                // Between two rows: the machine's plate.
                var gap = grid + machine.Transform.TransformVector(new Vector3(0f, controller.symbolSizePlusMargin / 2f, 0f));
                if (row < controller.rowCount - 1) Assert.True(BoardScreenshotWindow.Near(scene.At(rest, gap), Plate), $"gap above reel {c} row {row}: {scene.At(rest, gap)}");
            }
        }
    }

    [Fact]
    public void A_card_scratched_half_way_under_the_mouse_shows_the_prize_there_and_foil_elsewhere()
    {
        using var scene = Window.Open("scratch card");
        using var assets = scene.Bundle("scratchcard", "Assets/Minigames/Scratch/");
        var card = assets.Template("Assets/Minigames/Scratch/Templates/ScratchCard.tpl").Instantiate(scene.UiRoot.Transform, assets);
        var foil = card.Transform.Find("Foil")!.GetComponent<ChangeTexturePixel>()!;
        Assert.NotNull(foil.scratchTexture);
        // The card maps the pointer through an orthographic camera over the UI (the root makes the screen two units high).
        var eye = ToolkitHelpers.AddChild(scene.UiRoot, "CardCamera").AddComponent<Camera>();
        eye.Orthographic = true;
        eye.OrthographicSize = 1f;
        eye.NearClipPlane = -10f;
        eye.Enabled = false;
        eye.Transform.Position = scene.Camera.Transform.Position;
        foil.SetCom(eye);
        foil.SetCanChange(true);
        scene.Step(2);

        // Strokes back and forth over the card's left half, the mouse button held.
        var widget = foil.cardWidget!;
        float half = widget.width / 2f;
        try
        {
            Input.Raw.SetKey(KeyCode.Mouse0, true);
            for (float y = -half + 6; y <= half - 6; y += 16)
            {
                for (float x = -half + 6; x <= -8; x += 8)
                {
                    Input.Raw.PointerPosition = scene.Camera.WorldToScreenPoint(foil.Transform.TransformPoint(new Vector3(x, y, 0)));
                    scene.Step(1);
                }
            }
        }
        finally
        {
            Input.Raw.SetKey(KeyCode.Mouse0, false);
        }
        scene.Step(2);
        Assert.InRange(foil.scratchedRatio, 0.42f, 0.6f);

        var shot = scene.Shot();
        foreach (var (x, y) in new[] { (-0.35f, 0.35f), (-0.3f, -0.3f), (-0.4f, 0f) })
        {
            var p = scene.At(shot, foil.Transform.TransformPoint(new Vector3(x * widget.width, y * widget.height, 0)));
            Assert.True(BoardScreenshotWindow.Near(p, PrizeGold, 30), $"scratched ({x}, {y}) shows {p}");
        }
        foreach (var (x, y) in new[] { (0.3f, 0.3f), (0.35f, -0.35f), (0.25f, 0f) })
        {
            var p = scene.At(shot, foil.Transform.TransformPoint(new Vector3(x * widget.width, y * widget.height, 0)));
            Assert.True(p.R > 130 && p.R < 200 && Math.Abs(p.R - p.B) < 30, $"unscratched ({x}, {y}) shows {p}, not the foil");
        }
    }

    [Fact]
    public void The_two_cocks_fight_in_the_arena_with_their_clips_playing()
    {
        using var scene = Window.Open("cock fight");
        using var assets = scene.Bundle("cockfight", "Assets/CockFight/");
        var arena = assets.Template("Assets/CockFight/Arena.tpl").Instantiate(null, assets);
        var battle = arena.GetComponent<SaBongControl>()!;
        var eye = arena.Transform.Find("CameraRoot")!.Find("MainCamera")!.SceneObject.AddComponent<Camera>();
        eye.BackgroundColor = new Color(0.05f, 0.05f, 0.08f, 1);
        battle.CockLoader = (id, parent) => assets.Template(string.Format(System.Globalization.CultureInfo.InvariantCulture, SaBongControl.CockTemplatePattern, id)).Instantiate(parent, assets);
        battle.OnBattbleEnd = static () => { };
        Kv.Client.Minigames.Timer.ResetForNewWorld();
        try
        {
            battle.ResetGame(1, 2, 4242);
            battle.InitCockData(0, 10000, 1f, 2f, 2f);
            battle.InitCockData(1, 10000, 1f, 2f, 2f);
            battle.InitAttackList(1, 60f, Enumerable.Range(0, 6).Select(i => new AttackData(i % 2 == 0 ? 1 : 2, i, 300)).ToArray());
            battle.Show(true);
            battle.StartBattle(0f, 1f);
            var cocks = battle.cocks.Select(c => c!).ToArray();
            Assert.All(cocks, c => Assert.NotNull(c.Animator));

            // The clips move the parts: the head bobs, or the legs swing, from frame to frame.
            var poses = new HashSet<string>();
            var clipsSeen = new HashSet<string>();
            for (int i = 0; i < 90; i++)
            {
                scene.Step(1);
                foreach (var cock in cocks)
                {
                    var model = cock.model!;
                    poses.Add($"{cock.Id} {model.Find("Head")!.LocalPosition.Y:F2} {model.Find("LegL")!.LocalEulerAngles.X:F0}");
                    clipsSeen.Add(cock.Animator!.Playing);
                }
            }
            Assert.True(poses.Count > 10, $"only {poses.Count} poses in 90 frames");
            Assert.Contains(CockAnimator.IdleName, clipsSeen);

            var shot = scene.Shot();
            (byte R, byte G, byte B) At(Vector3 world)
            {
                var p = eye.WorldToScreenPoint(world);
                return shot.AtScreen(new Vector2(p.X, p.Y));
            }
            string[] bodies = ["#C83020", "#2050C8"];
            for (int k = 0; k < 2; k++)
            {
                var body = cocks[k].model!.Find("Body")!;
                Assert.True(BoardScreenshotWindow.Near(At(body.Position), bodies[k], 30), $"cock {k + 1}'s body shows {At(body.Position)}");
            }
            var sand = At(arena.Transform.TransformPoint(new Vector3(0f, 0f, -2.5f)));
            Assert.True(BoardScreenshotWindow.Near(sand, "#C8A060", 30), $"the arena floor shows {sand}");
        }
        finally
        {
            battle.Exit();
            SaBongControl.IsBattling = false;
            Kv.Client.Minigames.Timer.ResetForNewWorld();
        }
    }

    /// <summary>The board window on a manual clock with the engine's input poll, and the packed sample content.</summary>
    private sealed class Window : IDisposable
    {
        private readonly BoardScreenshotWindow board;
        private readonly string packed;
        private readonly ManualClock clock = new();
        private readonly string title;
        private int shots;
        private Kv.Packer.PackResult? pack;

        public SceneObject UiRoot => board.Root;
        public UICamera Camera => board.Camera;

        private Window(string title)
        {
            this.title = title;
            EngineLoop.Reset(clock);
            board = new BoardScreenshotWindow(title);
            // No input source: the tests set the pointer and buttons themselves.
            Input.Reset();
            EngineLoop.InputPoll += Input.Update;
            packed = Path.Combine(Path.GetTempPath(), "kv-scene-pack-" + Guid.NewGuid().ToString("N"));
        }

        public static Window Open(string title)
        {
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
            return new Window(title);
        }

        /// <summary>The group's one bundle, holding every file of the game's folder and no other group holding any.</summary>
        public PackedBundleAssets Bundle(string group, string folder)
        {
            pack ??= Kv.Packer.ContentPacker.Pack(Path.Combine(MainRoadSession.RepositoryRoot, "content"), packed);
            var bundle = Assert.Single(pack.Catalogue.BundlesOfGroup(group));
            Assert.All(pack.Catalogue.Bundles.Where(b => b.Group != group), b => Assert.DoesNotContain(b.Assets, a => a.StartsWith(folder, StringComparison.Ordinal)));
            Assert.Contains(bundle.Assets, a => a.StartsWith(folder, StringComparison.Ordinal));
            return new PackedBundleAssets(Path.Combine(packed, "packages", bundle.Name));
        }

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                clock.Advance(Frame);
                EngineLoop.Step();
            }
        }

        /// <summary>Captures the last frame, kept as a file in the temporary folder for a look after a failure.</summary>
        public BoardScreenshotWindow Shot()
        {
            board.Capture();
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"kv-scene-{title.Replace(' ', '-')}-{shots++}.png"), ImageCodec.EncodePng(Graphics.ReadScreen()));
            return board;
        }

        public (byte R, byte G, byte B) At(BoardScreenshotWindow shot, Vector3 world) => shot.AtScreen(Camera.WorldToScreenPoint(world));

        public void Dispose()
        {
            EngineLoop.InputPoll -= Input.Update;
            Input.Reset();
            board.Dispose();
            try { Directory.Delete(packed, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
