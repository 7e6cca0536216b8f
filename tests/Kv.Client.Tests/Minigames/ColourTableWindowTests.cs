/*
 * Renders a replay and judges it by pixels read back from the screen. A record is generated first,
 * then replayed on a second, scaled-down table in front of a camera; once the replay stops, world
 * points on the dice and the cloth are projected to the screen and their colours compared. The
 * window must exist before the renderer, and the renderer before the harness that attaches it. The
 * generator's event and instance are static, so the finally block restores both.
 */
using System.Numerics;
using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Engine.Raylib;
using ThrowRecord = Kv.Client.Minigames.KvColorGameScene.ColorGameThrowRecord;

namespace Kv.Client.Tests.Minigames;

/// <summary>The colour table in a real window (under Xvfb): three lit, textured dice replayed from a
/// generated throw with the server's colours on top, and the projector's shadow on the cloth.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class ColourTableWindowTests
{
    private const int W = 1280, H = 720;
    /// <summary>
    /// World-space offsets from a die must be multiplied by this, since the dice shrink with the
    /// table.
    /// </summary>
    private const float TableScale = 0.35f;

    [Fact]
    public void Three_dice_show_their_colours_on_the_lit_cloth_and_cast_a_shadow()
    {
        // A missing display fails the test instead of skipping it.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        // The three using declarations are disposed in reverse: the harness detaches the renderer
        // first, then the renderer goes, then the window it draws to.
        using var window = RaylibWindow.Open(W, H, "colour table", resizable: false);
        using var renderer = new RaylibRenderer(window);
        using var harness = new ColourTableHarness(renderer: renderer);
        var records = new List<ThrowRecord>();
        // Held in a variable so that the finally block removes the very delegate that was added.
        ObjectDelegate collect = (_, value) => records.Add((ThrowRecord)value);
        KvColorGameDataGenerater.onColorDataGenerate += collect;
        try
        {
            KvColorGameDataGenerater.GetData(1, 3);
            harness.StepUntil(() => records.Count == 1, 120, "a record");
            harness.Step(3);

            var table = harness.Table(new Vector3(2.9f, 0, -13.2f));
            table.Transform.LocalScale = new Vector3(TableScale);
            table.InitScene(3);
            table.SetIsGameRoom(true, 3);
            var cameraObject = new SceneObject("ColorCamera");
            var camera = cameraObject.AddComponent<Camera>();
            camera.BackgroundColor = new Color(0.05f, 0.05f, 0.08f, 1);
            cameraObject.AddComponent<ThreeDCameraController>();
            harness.Step();
            table.DoRestar(records[0], "red,blue,yellow");
            harness.StepUntil(() => table.isGameStop(), 20, "the end of the replay");
            harness.Step(2);

            var shot = Graphics.ReadScreen();
            var file = Path.Combine(Path.GetTempPath(), "kv-colour-table.png");
            // Written before any check, so that a failure message can point to the picture.
            File.WriteAllBytes(file, ImageCodec.EncodePng(shot));
            (int R, int G, int B) At(Vector3 world)
            {
                var p = camera.WorldToScreenPoint(world);
                Assert.InRange(p.X, 0, W - 1);
                Assert.InRange(p.Y, 0, H - 1);
                // Screen y grows upwards while image rows count from the top, so y is flipped: y =
                // 700 reads row 720 - 1 - 700 = 19.
                var px = shot.GetPixel((int)p.X, H - 1 - (int)p.Y);
                return (px.R, px.G, px.B);
            }

            CubeData[] dice = [table.ClassicCubeLeft, table.ClassicCubeCenter, table.ClassicCubeRight];
            // In the order of the colours given to DoRestar. Lighting shifts the exact values, so
            // only margins between channels are tested: (200, 60, 50) passes as red, and yellow
            // needs both red and green more than 80 above blue.
            Func<(int R, int G, int B), bool>[] painted =
            [
                p => p.R > p.G + 60 && p.R > p.B + 60,
                p => p.B > p.R + 60 && p.B > p.G + 40,
                p => p.R > p.B + 80 && p.G > p.B + 80,
            ];
            for (int k = 0; k < 3; k++)
            {
                var die = dice[k].cubeObj!.Transform;
                // Just off the centre of the top face, clear of the face texture's spot.
                var top = die.Position + new Vector3(0.22f, 0.5f, 0.22f) * TableScale;
                // The point lies 0.5 * 0.35 = 0.175 world units above the die's centre.
                var pixel = At(top);
                Assert.True(painted[k](pixel), $"die {k} shows {pixel} on top ({file})");
            }

            // The shadow falls away from the projector (on the table's +x, +z side of each die).
            var cloth = At(table.Transform.TransformPoint(new Vector3(-5.5f, 0, -5.5f)));
            Assert.True(cloth.G > 90 && cloth.G > cloth.R + 40, $"the lit green cloth {cloth} ({file})");
            int shaded = 0;
            foreach (var die in dice)
            {
                // In table space the offset beside the die is independent of the table's scale,
                // and y = 0 puts the point on the cloth.
                var local = table.Transform.InverseTransformPoint(die.cubeObj!.Transform.Position);
                var beside = At(table.Transform.TransformPoint(new Vector3(local.X + 0.75f, 0, local.Z + 0.35f)));
                // Shaded means under 80 percent of the lit cloth's green: with 150 on the cloth, a
                // value below 120 counts.
                if (beside.G < cloth.G * 0.8f) shaded++;
            }
            Assert.True(shaded >= 2, $"{shaded} of 3 dice cast a shadow beside them ({file})");
        }
        finally
        {
            KvColorGameDataGenerater.onColorDataGenerate -= collect;
            KvColorGameDataGenerater.Instance = null;
        }
    }
}
