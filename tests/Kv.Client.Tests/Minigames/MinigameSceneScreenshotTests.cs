/*
 * Renders each minigame from freshly packed templates and samples pixels where the scene geometry
 * says a part should be. A test opens the nested Window, mounts the game's bundle, instantiates
 * the template, steps frames on a manual clock, captures a shot and compares colours. World points
 * become screen points through the UI camera, or through the game's own camera for the arena and
 * the crash curve. A display is required, and static input, timer and battle state is put back at
 * the end of the tests that touch it.
 */
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Client.Tests.MainRoad;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Minigames;

/// <summary>The slot machine, the scratch card and the cock fight made from the templates of their packed download groups
/// and drawn in a real window (under Xvfb), checked by key pixels: the reels mid-spin and at rest on the
/// results, a card scratched half way under the mouse, the two cocks in the arena with their clips playing, the crash curve through its points, the mahjong dice on their faces.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class MinigameSceneScreenshotTests
{
    /// <summary>
    /// One step is a sixtieth of a second, so the frame counts below divide by 60 to give seconds.
    /// </summary>
    private const float Frame = 1f / 60f;

    // The symbol colours of the generated art (scripts/make-minigame-art.py).
    private static readonly Dictionary<string, string> SymbolColours = new()
    {
        ["Seven"] = "#E02828", ["Bar"] = "#C8C8D0", ["Bell"] = "#E0B020", ["Cherry"] = "#C01870",
        ["Lemon"] = "#F0E040", ["Plum"] = "#8030C0", ["Clover"] = "#20A040", ["Star"] = "#2080F0",
    };
    private const string Plate = "#281838", Background = "#000000", Foil = "#B0B4BC", PrizeGold = "#E8B828";

    /// <summary>
    /// The order of symbols on a reel. Each reel is given its own clone, so nothing done to one
    /// reel's array reaches another's.
    /// </summary>
    private static readonly string[] Strip = ["Seven", "Bar", "Bell", "Cherry", "Lemon", "Plum", "Clover", "Star", "Bar", "Bell", "Cherry", "Lemon"];
    /// <summary>
    /// One entry per reel, listed from the bottom row up, because row 0 is sampled at the lowest y.
    /// </summary>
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
        // The template must map exactly the symbols that have a known colour, otherwise the
        // lookups below would fail.
        Assert.Equal(SymbolColours.Keys.Order(), controller.SymbolPbjMap.Keys.Order());
        for (int c = 0; c < reels.Length; c++) reels[c].InitData((string[])Strip.Clone(), c);
        scene.Step(2);

        foreach (var reel in reels) controller.StartReelSpin(reel);
        // 45 frames are three quarters of a second, by which time the reels should be moving.
        scene.Step(45);
        var spinning = scene.Shot();
        // Mid-spin every reel is off its rest place, and each visible cell shows its symbol where it is now.
        Assert.All(reels, r => Assert.True(MathF.Abs(r.Transform.LocalPosition.Y - r.restPos.Y) > 1f || r.stepDistance > 1f, $"reel {r.col} is not moving"));
        int seen = 0;
        foreach (var reel in reels)
        {
            // Goes one cell beyond the visible rows, because a moving reel shows parts of an extra
            // symbol.
            for (int k = 0; k <= controller.rowCount; k++)
            {
                var cell = reel.slotsCells[k]!;
                var at = cell.Transform.Position;
                var local = machine.Transform.InverseTransformPoint(at);
                var pixel = scene.At(spinning, at);
                // Samples only cells whose centre is well inside the window. Cells nearer the edge
                // may be clipped, and their pixel would prove nothing.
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
        // Guards against the position filter skipping so many cells that the loop passes without
        // checking much.
        Assert.True(seen >= 10, $"{seen} spinning cells checked");

        for (int c = 0; c < reels.Length; c++) controller.StopReelSpin(reels[c], Results[c]);
        // Part way through the spring-back at least one reel is past its rest place.
        bool overshot = false;
        // Steps one frame at a time because the overshoot is brief and a longer step could miss
        // it. The limit of 600 frames is ten seconds, and the check after the loop tells a settled
        // reel from a timeout.
        for (int i = 0; i < 600 && reels.Any(r => !r.Completed()); i++)
        {
            scene.Step(1);
            // Overshoot means a reel in its damping phase more than 5 units below its rest place.
            overshot |= reels.Any(r => r.inDamping && r.Transform.LocalPosition.Y < r.restPos.Y - 5f);
        }
        Assert.True(overshot, "no reel overshot its rest place");
        Assert.All(reels, r => Assert.True(r.Completed(), $"reel {r.col} never settled"));
        scene.Step(2);

        var rest = scene.Shot();
        for (int c = 0; c < reels.Length; c++)
        {
            // The rest position must match exactly, so no leftover offset can build up over later
            // spins.
            Assert.Equal(reels[c].restPos, reels[c].Transform.LocalPosition);
            for (int row = 0; row < controller.rowCount; row++)
            {
                Assert.Equal(Results[c][row], reels[c].slotsCells[row]!.symbolName);
                // The sample point comes from the grid, not from the cell, so a cell with the
                // right name in the wrong place still fails. Columns lie at -240 to 240 in steps
                // of 120, and rows at minus one, zero and plus one symbol height.
                var grid = machine.Transform.TransformPoint(new Vector3((c - 2) * 120f, (row - 1) * controller.symbolSizePlusMargin, 0f));
                var pixel = scene.At(rest, grid);
                Assert.True(BoardScreenshotWindow.Near(pixel, SymbolColours[Results[c][row]]), $"reel {c} row {row} should show {Results[c][row]}: {pixel}");
                // Between two rows: the machine's plate.
                var gap = grid + machine.Transform.TransformVector(new Vector3(0f, controller.symbolSizePlusMargin / 2f, 0f));
                // The top row has no row above it, so its gap is not sampled.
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
        // The camera is placed at the UI camera's own position, and the negative near plane also
        // takes in what lies level with it or behind it.
        eye.NearClipPlane = -10f;
        // This camera only converts pointer positions and must not draw over the picture.
        eye.Enabled = false;
        eye.Transform.Position = scene.Camera.Transform.Position;
        foil.SetCom(eye);
        foil.SetCanChange(true);
        scene.Step(2);

        // Strokes back and forth over the card's left half, the mouse button held.
        var widget = foil.cardWidget!;
        // Half the width bounds the strokes in both directions, which relies on the card being
        // square.
        float half = widget.width / 2f;
        try
        {
            // The raw input state is static, so the finally block releases the button even when a
            // step throws.
            Input.Raw.SetKey(KeyCode.Mouse0, true);
            // Stroke rows are 16 units apart and points 8 apart, with one frame for each point so
            // that every pointer position is polled. The strokes stop 8 units short of the centre
            // line.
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
        // Roughly half the card is expected. The range leaves room for the brush reaching over the
        // centre line or missing some of the edge.
        Assert.InRange(foil.scratchedRatio, 0.42f, 0.6f);

        var shot = scene.Shot();
        // Points are fractions of the card's size measured from its centre, so a negative x lies
        // in the scratched half.
        foreach (var (x, y) in new[] { (-0.35f, 0.35f), (-0.3f, -0.3f), (-0.4f, 0f) })
        {
            var p = scene.At(shot, foil.Transform.TransformPoint(new Vector3(x * widget.width, y * widget.height, 0)));
            Assert.True(BoardScreenshotWindow.Near(p, PrizeGold, 30), $"scratched ({x}, {y}) shows {p}");
        }
        foreach (var (x, y) in new[] { (0.3f, 0.3f), (0.35f, -0.35f), (0.25f, 0f) })
        {
            var p = scene.At(shot, foil.Transform.TransformPoint(new Vector3(x * widget.width, y * widget.height, 0)));
            // Accepts a mid grey instead of one colour. The foil's red of 176 and blue of 188
            // pass, while the prize gold fails with red 232 and blue 40.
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
        // The loaders are set before the battle is reset and its cocks are initialised, so that
        // models, sounds and effects can come from the mounted bundle.
        battle.CockLoader = (id, parent) => assets.Template(string.Format(System.Globalization.CultureInfo.InvariantCulture, SaBongControl.CockTemplatePattern, id)).Instantiate(parent, assets);
        battle.OnBattbleEnd = static () => { };
        battle.SoundLoader = name => assets.Resolve(string.Format(System.Globalization.CultureInfo.InvariantCulture, SaBongControl.SoundPathPattern, name), typeof(AudioClip)) as AudioClip;
        battle.TemplateLoader = (path, parent) => assets.Template(path).Instantiate(parent, assets);
        battle.mainCamera = eye;
        Kv.Client.Minigames.Timer.ResetForNewWorld();
        try
        {
            battle.ResetGame(1, 2, 4242);
            battle.InitCockData(0, 10000, 1f, 2f, 2f);
            battle.InitCockData(1, 10000, 1f, 2f, 2f);
            // Cocks 1 and 2 strike in turn, six times for 300 each. Even all 1800 together is far
            // below 10000 health, so neither cock can be beaten.
            battle.InitAttackList(1, 60f, Enumerable.Range(0, 6).Select(i => new AttackData(i % 2 == 0 ? 1 : 2, i, 300)).ToArray());
            battle.Show(true);
            battle.StartBattle(0f, 1f);
            var cocks = battle.cocks.Select(c => c!).ToArray();
            Assert.All(cocks, c => Assert.NotNull(c.Animator));

            // The clips move the parts: the head bobs, or the legs swing, from frame to frame.
            var poses = new HashSet<string>();
            var clipsSeen = new HashSet<string>();
            // 90 frames are a second and a half. Each pose string holds the cock's id, head height
            // and leg angle, rounded so that tiny jitter doesn't count as a new pose.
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
            // Two motionless cocks would give just two strings, so more than 10 means the parts
            // really move.
            Assert.True(poses.Count > 10, $"only {poses.Count} poses in 90 frames");
            Assert.Contains(CockAnimator.IdleName, clipsSeen);

            var shot = scene.Shot();
            (byte R, byte G, byte B) At(Vector3 world)
            {
                // The arena has its own camera, so its points can't go through the window's
                // helper, which uses the UI camera.
                var p = eye.WorldToScreenPoint(world);
                return shot.AtScreen(new Vector2(p.X, p.Y));
            }
            string[] bodies = ["#C83020", "#2050C8"];
            for (int k = 0; k < 2; k++)
            {
                var body = cocks[k].model!.Find("Body")!;
                // The wider tolerance of 30 allows for shading on the models.
                Assert.True(BoardScreenshotWindow.Near(At(body.Position), bodies[k], 30), $"cock {k + 1}'s body shows {At(body.Position)}");
            }
            var sand = At(arena.Transform.TransformPoint(new Vector3(0f, 0f, -2.5f)));
            Assert.True(BoardScreenshotWindow.Near(sand, "#C8A060", 30), $"the arena floor shows {sand}");

            // The HP bars float in the UI over their cocks' heads, full.
            foreach (var cock in cocks)
            {
                var bar = cock.HpBar!;
                Assert.True(bar.SceneObject.ActiveInHierarchy, $"cock {cock.Id}'s bar is hidden");
                // The head is projected by the arena camera and the bar by the UI camera. Both
                // results are screen positions, so they can be subtracted.
                var head = eye.WorldToScreenPoint(cock.hpBarPoint!.Position);
                var over = scene.Camera.WorldToScreenPoint(bar.Transform.Position);
                Assert.InRange(over.X - head.X, -2f, 2f);
                // The bar must float 60 to 100 pixels above the head, and the line before keeps it
                // within 2 pixels sideways.
                Assert.InRange(over.Y - head.Y, 60f, 100f);
                var fill = scene.At(shot, bar.Transform.Find("Fill")!.TransformPoint(new Vector3(40f, 0f, 0f)));
                Assert.True(BoardScreenshotWindow.Near(fill, "#40D040"), $"cock {cock.Id}'s full bar shows {fill}");
            }
            // The lamps sway, each on its own drawn angle and time.
            var lamps = battle.effectLights;
            Assert.Equal(2, lamps.Length);
            Assert.All(lamps, l => Assert.InRange(MathF.Abs(l.LocalEulerAngles.Z), 0.5f, 60f));
            // Both ranges include their ends.
            Assert.All(battle.LightSways, s => { Assert.InRange(s.Angle, 30, 59); Assert.InRange(s.Seconds, 4, 8); });

            // Fight on to the first strike: its sounds come from the pool of players, its spark is drawn at the struck cock.
            for (int i = 0; i < 60 * 40 && !battle.audioPool.Any(s => s.Clip?.Name == CockSounds.Hit); i++) scene.Step(1);
            var hit = Assert.Single(battle.audioPool, s => s.Clip?.Name == CockSounds.Hit && s.IsPlaying);
            Assert.Contains(battle.audioPool, s => s.Clip?.Name is "StrikePeck" or "StrikeSpur");
            Assert.All(battle.audioPool, s => Assert.Same(battle.Transform, s.Transform.Parent));
            Assert.Equal(SaBongControl.SoundObjectName, hit.SceneObject.Name);
            // One more frame lets the new spark be drawn before its visibility is checked.
            scene.Step(1);
            var sparks = Enumerable.Range(0, arena.Transform.ChildCount).Select(arena.Transform.GetChild)
                .Where(t => t.SceneObject.Name.Contains("Spark", StringComparison.Ordinal)).ToArray();
            Assert.NotEmpty(sparks);
            // The struck cock is the one with the least health among those already hurt.
            var struck = cocks.Where(c => c.Hp < 10000).MinBy(c => c.Hp)!;
            Assert.All(sparks, spark =>
            {
                // A spark may sit at any hurt cock, within one unit of its body.
                Assert.Contains(cocks, c => c.Hp < 10000 && Vector3.Distance(spark.Position, c.model!.Find("Body")!.Position) < 1f);
                Assert.True(spark.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.IsVisible, "the spark was not drawn");
            });
            // The main bar drops at once; the trailing one follows later.
            var struckBar = struck.HpBar!;
            Assert.True(struckBar.Value < 1f);
            // Right after the hit the trailing slider still shows full, which is what tells the
            // two bars apart.
            Assert.Equal(1f, struckBar.hitSlider!.value);
            // Three seconds are enough for the trailing bar to catch up and for the sparks to be
            // destroyed. A destroyed object converts to false, which is how their removal is
            // checked.
            scene.Step(60 * 3);
            Assert.Equal(struckBar.Value, struckBar.hitSlider.value);
            // The sparks are gone after their time.
            Assert.All(sparks, spark => Assert.False(spark));
        }
        finally
        {
            // Runs even after a failed check, because the battle flag and timers are static and
            // would otherwise leak into the next test.
            battle.Exit();
            SaBongControl.IsBattling = false;
            Kv.Client.Minigames.Timer.ResetForNewWorld();
        }
    }

    [Fact]
    public void The_crash_curve_is_drawn_through_the_points_of_its_multiplier_series()
    {
        // This Plate hides the class's constant of the same name, which is the slot machine's
        // colour.
        const string Curve = "#40E070", Plate = "#182030";
        using var scene = Window.Open("crash curve");
        using var assets = scene.Bundle("crash", "Assets/Minigames/Crash/");
        var root = assets.Template("Assets/Minigames/Crash/Templates/CrashCurve.tpl").Instantiate(null, assets);
        try
        {
            var liner = root.GetComponent<KvCrashLiner>()!;
            var eye = root.Transform.Find("CurveCamera")!.SceneObject.AddComponent<Camera>();
            eye.Orthographic = true;
            // The size is half the view's height, so seven units are visible. That covers the last
            // multiplier, e^1.8 or about 6.05 at t = 6.
            eye.OrthographicSize = 3.5f;
            eye.BackgroundColor = Color.Black;
            scene.Step(2);
            Assert.NotNull(liner.line);
            Assert.Equal("Unlit/Transparent", liner.line!.SharedMaterial!.Shader.Name);

            // The multiplier grows as e^(0.3 t); the scripts hand (t, multiplier) points, one a quarter second.
            var series = Enumerable.Range(0, 25).Select(i => (T: i * 0.25f, M: MathF.Exp(0.3f * i * 0.25f))).ToArray();
            // Adds the first point alone. The rest follow after the check that a single point
            // draws nothing.
            liner.AddListPoint(series[0].T, series[0].M);
            scene.Step(1);
            (byte R, byte G, byte B) At(BoardScreenshotWindow shot, float x, float y)
            {
                var p = eye.WorldToScreenPoint(new Vector3(x, y, -1f));
                return shot.AtScreen(new Vector2(p.X, p.Y));
            }
            // One point is no line yet.
            var single = scene.Shot();
            // This must be checked before the next shot, because every shot reads from the same
            // window object.
            Assert.True(BoardScreenshotWindow.Near(At(single, 0f, 1f), Plate), $"a single point draws {At(single, 0f, 1f)}");

            // Skips the first point, which is already in the line, so the position count must
            // equal the 25 points of the series.
            foreach (var (t, m) in series.Skip(1)) liner.AddListPoint(t, m);
            scene.Step(1);
            Assert.Equal(series.Length, liner.line.PositionCount);
            var drawn = scene.Shot();
            // On every inner point and half way along every segment (the two ends stop right at their points).
            var onCurve = series.Skip(1).SkipLast(1).Concat(series.Zip(series.Skip(1), (p, q) => (T: (p.T + q.T) / 2, M: (p.M + q.M) / 2)));
            // Covers 23 inner points and 24 segment middles. A middle is the average of its two
            // ends, for example (0.125, 1.039) between (0, 1) and (0.25, 1.078), because the line
            // is straight between points.
            foreach (var (t, m) in onCurve)
            {
                Assert.True(BoardScreenshotWindow.Near(At(drawn, t, m), Curve), $"the curve at ({t}, {m:F2}) shows {At(drawn, t, m)}");
                // Well clear of the 0.2 wide line, above and below: the plate.
                foreach (float dy in new[] { 0.6f, -0.6f })
                    Assert.True(BoardScreenshotWindow.Near(At(drawn, t, m + dy), Plate), $"off the curve at ({t}, {m + dy:F2}): {At(drawn, t, m + dy)}");
            }
            // Past the last point the curve ends.
            Assert.True(BoardScreenshotWindow.Near(At(drawn, 6.6f, series[^1].M), Plate), $"beyond the end: {At(drawn, 6.6f, series[^1].M)}");

            liner.ClearLinerData();
            scene.Step(1);
            var cleared = scene.Shot();
            // Samples every sixth point, five in all, from the start to the end of the former
            // curve.
            foreach (var (t, m) in series.Where((_, i) => i % 6 == 0))
                Assert.True(BoardScreenshotWindow.Near(At(cleared, t, m), Plate), $"cleared, ({t}, {m:F2}) shows {At(cleared, t, m)}");
        }
        finally
        {
            // The curve was created without a parent, so it is destroyed here by hand.
            EngineObject.DestroyNow(root);
        }
    }

    // Pips of each die face on the 3 x 3 grid of the generated atlas page (column, row from the top-left).
    private static readonly (int Col, int Row)[][] Pips =
    [
        [(1, 1)], [(0, 0), (2, 2)], [(0, 0), (1, 1), (2, 2)], [(0, 0), (2, 0), (0, 2), (2, 2)],
        [(0, 0), (2, 0), (1, 1), (0, 2), (2, 2)], [(0, 0), (2, 0), (0, 1), (2, 1), (0, 2), (2, 2)],
    ];
    private const string DieFace = "#F4F0E6", DiePip = "#C02020", Felt = "#1E6040", TileIvory = "#F0E8D0";
    /// <summary>
    /// Pip spots lie a quarter of this size apart, at -18, 0 and 18 units from the die's centre.
    /// </summary>
    private const float DieSize = 72f;

    [Fact]
    public void The_mahjong_dice_land_on_their_waypoints_and_show_every_face_through_their_animations()
    {
        using var scene = Window.Open("mahjong");
        using var assets = scene.Bundle("mahjong", "Assets/Minigames/Mahjong/");
        var table = assets.Template("Assets/Minigames/Mahjong/Templates/MahjongTable.tpl").Instantiate(scene.UiRoot.Transform, assets);
        var dice = table.GetComponent<TestMahjongDice>()!;
        var tiles = table.Transform.Find("Tiles")!.GetComponent<CustomsMahjong>()!;
        tiles.RenameChildren();
        tiles.SpreadDepth();
        // Names are read in child order, so this also checks that the numbering follows it.
        Assert.Equal(["tile_1", "tile_2", "tile_3", "tile_4", "tile_5", "tile_6"], Enumerable.Range(0, 6).Select(i => tiles.Transform.GetChild(i).SceneObject.Name));
        var left = dice.controLGo!;
        var right = dice.controRGo!;
        // Without skeleton data the die could not play its face animations.
        Assert.NotNull(left.GetComponent<Kv.Skeleton.SkeletonAnimator>()!.SkeletonData);
        scene.Step(2);

        dice.RandomSource = () => new Random(7);
        dice.ThrowDice();
        scene.Step(30);
        // After half a second the die must still be away from its goal, which shows that it
        // travels there and doesn't jump.
        Assert.NotEqual(dice.waypointsL[0].Transform.LocalPosition, left.Transform.LocalPosition);
        // Makes two seconds in all since the throw.
        scene.Step(90);
        // Two left waypoints: the left die ends on the first, the right one on the second.
        Assert.Equal(dice.waypointsL[0].Transform.LocalPosition, left.Transform.LocalPosition);
        Assert.Equal(dice.waypointsL[1].Transform.LocalPosition, right.Transform.LocalPosition);
        var thrown = scene.Shot();
        // The expected face comes from the throw itself, so the test doesn't depend on which
        // numbers the seed gives.
        AssertFace(scene, thrown, left, dice.LastFaces.Left);
        AssertFace(scene, thrown, right, dice.LastFaces.Right);
        for (int i = 0; i < 6; i++)
        {
            var tile = tiles.Transform.GetChild(i);
            // The ivory margin round the tile's face, at its top left.
            var margin = tile.TransformPoint(new Vector3(-21f, 29f, 0f));
            Assert.True(BoardScreenshotWindow.Near(scene.At(thrown, margin), TileIvory), $"tile {i} shows {scene.At(thrown, margin)}");
            // Its face: ink over the ivory inside the margin.
            int ink = 0;
            // Scans 23 rows of 17 points, 391 in all. At least 20 must differ from the ivory, so a
            // blank tile fails whatever symbol the others carry.
            for (float y = -18f; y <= 26f; y += 2f)
                for (float x = -16f; x <= 16f; x += 2f)
                    if (!BoardScreenshotWindow.Near(scene.At(thrown, tile.TransformPoint(new Vector3(x, y, 0f))), TileIvory)) ink++;
            Assert.True(ink >= 20, $"tile {i}'s face: {ink} of {23 * 17} points off the ivory");
            // 30 units to the right of the centre is past the tile's edge, so the table's felt
            // should show between tiles.
            var between = tile.TransformPoint(new Vector3(30f, 0f, 0f));
            Assert.True(BoardScreenshotWindow.Near(scene.At(thrown, between), Felt), $"beside tile {i}: {scene.At(thrown, between)}");
        }

        // Every face, each played through its animation on the left die.
        for (int face = 1; face <= 6; face++)
        {
            // The animation name is the prefix followed by the face number, formatted without
            // regard to culture.
            Kv.Client.Ui.UITools.PlaySpineAnim(left, 0, TestMahjongDice.FacePrefix + face.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
            // 40 frames are two thirds of a second, after which the die must show its final face.
            scene.Step(40);
            AssertFace(scene, scene.Shot(), left, face);
        }

        static void AssertFace(Window scene, BoardScreenshotWindow shot, SceneObject die, int face)
        {
            // Checks all nine spots, the empty ones too. Face 3's pips are all part of face 5, so
            // looking only for pips would let a 5 pass as a 3.
            for (int col = 0; col < 3; col++)
                for (int row = 0; row < 3; row++)
                {
                    // Rows count down from the top while y grows upwards, so the row is flipped:
                    // row 0 lies at +18 and row 2 at -18.
                    var local = new Vector3((col - 1) * DieSize / 4f, (1 - row) * DieSize / 4f, 0f);
                    var pixel = scene.At(shot, die.Transform.TransformPoint(local));
                    bool pip = Pips[face - 1].Contains((col, row));
                    Assert.True(BoardScreenshotWindow.Near(pixel, pip ? DiePip : DieFace), $"{die.Name} on face {face}, spot ({col}, {row}) shows {pixel}");
                }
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
        /// <summary>
        /// Filled by the first Bundle call and reused, so one window packs the content at most
        /// once.
        /// </summary>
        private Kv.Packer.PackResult? pack;

        public SceneObject UiRoot => board.Root;
        public UICamera Camera => board.Camera;

        /// <summary>
        /// The loop is reset onto the manual clock before the board window is created. The input
        /// poll is a static event, so the handler added here must be removed in Dispose.
        /// </summary>
        private Window(string title)
        {
            this.title = title;
            EngineLoop.Reset(clock);
            board = new BoardScreenshotWindow(title);
            // No input source: the tests set the pointer and buttons themselves.
            Input.Reset();
            EngineLoop.InputPoll += Input.Update;
            // A random suffix keeps runs on the same machine from sharing or deleting each other's
            // packed content.
            packed = Path.Combine(Path.GetTempPath(), "kv-scene-pack-" + Guid.NewGuid().ToString("N"));
        }

        public static Window Open(string title)
        {
            // Checked before the constructor runs, so a missing display gives this message instead
            // of a failure while opening the window.
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
            return new Window(title);
        }

        /// <summary>The group's one bundle, holding every file of the game's folder and no other group holding any.</summary>
        public PackedBundleAssets Bundle(string group, string folder)
        {
            // Packs the repository's content folder into the temporary folder. Later calls on the
            // same window only look up another group.
            pack ??= Kv.Packer.ContentPacker.Pack(Path.Combine(MainRoadSession.RepositoryRoot, "content"), packed);
            var bundle = Assert.Single(pack.Catalogue.BundlesOfGroup(group));
            // If another group also held files of this folder, the game could seem complete while
            // its own download group lacked something.
            Assert.All(pack.Catalogue.Bundles.Where(b => b.Group != group), b => Assert.DoesNotContain(b.Assets, a => a.StartsWith(folder, StringComparison.Ordinal)));
            Assert.Contains(bundle.Assets, a => a.StartsWith(folder, StringComparison.Ordinal));
            return new PackedBundleAssets(Path.Combine(packed, "packages", bundle.Name));
        }

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The clock moves before the step, so each frame sees a sixtieth of a second pass.
                clock.Advance(Frame);
                EngineLoop.Step();
            }
        }

        /// <summary>Captures the last frame, kept as a file in the temporary folder for a look after a failure.</summary>
        public BoardScreenshotWindow Shot()
        {
            // Captures into the one board and returns it, so a later shot replaces what an earlier
            // result reads. Check the pixels of one shot before taking the next.
            board.Capture();
            // The counter numbers the shots, giving names such as kv-scene-scratch-card-0.png.
            // Dispose doesn't remove these files, and a later run with the same title overwrites
            // them.
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"kv-scene-{title.Replace(' ', '-')}-{shots++}.png"), ImageCodec.EncodePng(Graphics.ReadScreen()));
            return board;
        }

        /// <summary>
        /// Valid for points in the UI only, since it projects through the UI camera.
        /// </summary>
        public (byte R, byte G, byte B) At(BoardScreenshotWindow shot, Vector3 world) => shot.AtScreen(Camera.WorldToScreenPoint(world));

        /// <summary>
        /// The tests declare their assets after the window, so those are disposed first and the
        /// bundle is released before its folder is deleted.
        /// </summary>
        public void Dispose()
        {
            EngineLoop.InputPoll -= Input.Update;
            Input.Reset();
            board.Dispose();
            // Clean-up is best effort: a locked folder must not fail a test that passed. A folder
            // that was never created raises an IOException as well and is ignored.
            try { Directory.Delete(packed, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
