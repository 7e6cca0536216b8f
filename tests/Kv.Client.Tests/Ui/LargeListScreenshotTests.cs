/*
 * Renders a list of 1000 coloured items in a real window, scrolls it to the middle and checks
 * pixels of the captured image. Item colours repeat in a cycle of four, so the colour found at an
 * item's centre shows whether the right item was drawn there. Sample points are computed in panel
 * space, turned into world and then screen positions, and read from a PNG that is written, decoded
 * and finally deleted.
 */
using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Engine.Raylib;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

/// <summary>A large list scrolled half-way, drawn in a real window (under Xvfb): the screenshot shows
/// the middle items in their colours inside the clip window and nothing outside it.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class LargeListScreenshotTests : UiTest
{
    private const int W = 640, H = 360;
    /// <summary>
    /// The channels are all 0 or 255, so they survive the conversion to floats and back exactly,
    /// and each colour differs from the black background.
    /// </summary>
    private static readonly (byte R, byte G, byte B)[] Palette = [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 0)];

    [Fact]
    public void A_large_list_scrolled_half_way_shows_its_middle_items()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        // Using declarations are disposed in reverse order, so the renderer goes before the window
        // it draws to.
        using var window = RaylibWindow.Open(W, H, "large list", resizable: false);
        using var renderer = new RaylibRenderer(window);
        Graphics.Backend = renderer;
        Screen.SetSize(W, H);

        var go = ToolkitHelpers.AddChild(RootObject, "List");
        var panel = go.AddComponent<UIPanel>();
        panel.depth = 1;
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        // Zero softness gives the clip window a hard edge; a fade would blend the colours that are
        // compared exactly.
        panel.clipSoftness = Vector2.Zero;
        panel.baseClipRegion = new Vector4(0, 0, 400, 400);
        var view = go.AddComponent<UIScrollViewForLargeList>();
        view.movement = UIScrollView.Movement.Vertical;
        var content = ToolkitHelpers.AddChild(go, "Grid");
        var grid = content.AddComponent<UIGridForLargeList>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellHeight = 100;
        const int count = 1000;
        var items = new List<UITexture>();
        for (int i = 0; i < count; i++)
        {
            var q = AddQuad(content, UITexture.WhiteTexture, 1, 380, 90, $"I{i:0000}");
            var (r, g, b) = Palette[i % Palette.Length];
            q.color = new Color(r / 255f, g / 255f, b / 255f, 1);
            items.Add(q);
        }
        Frames(3);
        view.SetDragAmount(0f, 0.5f, false);
        Frames(3);

        var shot = Path.Combine(Path.GetTempPath(), "kv-large-list-" + Guid.NewGuid().ToString("N") + ".png");
        // Going through the encoder, the file and the decoder means the assertions see what a
        // viewer of the saved image would see.
        File.WriteAllBytes(shot, ImageCodec.EncodePng(Graphics.ReadScreen()));
        try
        {
            var image = ImageCodec.Decode(File.ReadAllBytes(shot));
            Assert.Equal((W, H), (image.Width, image.Height));
            (byte R, byte G, byte B) At(Vector3 world)
            {
                var p = Camera.WorldToScreenPoint(world);
                // Screen y counts upwards and image rows count downwards, so y is mirrored: screen
                // y 0 is read from row 359.
                var px = image.GetPixel((int)p.X, H - 1 - (int)p.Y);
                return (px.R, px.G, px.B);
            }

            var active = items.Where(q => q.SceneObject.ActiveSelf).ToList();
            // A window 400 high over cells of 100 needs about four items plus some at the edges,
            // so a handful out of 1000 may be active, all within ten places of item 500.
            Assert.InRange(active.Count, 4, 8);
            Assert.All(active, q => Assert.InRange(items.IndexOf(q), count / 2 - 10, count / 2 + 10));
            // Every item whose centre is inside the window shows its own colour there (panel space).
            var clip = panel.finalClipRegion;
            // The clip region holds its centre in X and Y and its full width and height in Z and
            // W, hence the halves.
            float top = clip.Y + clip.W / 2, bottom = clip.Y - clip.W / 2, right = clip.X + clip.Z / 2;
            Vector3 World(float x, float y) => panel.Transform.TransformPoint(new Vector3(x, y, 0));
            int shown = 0;
            foreach (var q in active)
            {
                var c = panel.Transform.InverseTransformPoint(q.Transform.Position);
                // Items centred within 20 units of an edge or beyond it are skipped, so the
                // sampled centre is clearly inside the window.
                if (c.Y <= bottom + 20 || c.Y >= top - 20) continue;
                Assert.Equal(Palette[items.IndexOf(q) % Palette.Length], At(World(c.X, c.Y)));
                // The 10-unit gap below each item shows the background.
                Assert.Equal((0, 0, 0), At(World(c.X, c.Y - 50)));
                shown++;
            }
            // Centres may lie in a band of 400 - 40 = 360 units and are 100 apart, so three or
            // four fit. The count also keeps the loop from passing without having checked
            // anything.
            Assert.InRange(shown, 3, 4);
            // Outside the clip window nothing is drawn, though items lie there in the list.
            Assert.Equal((0, 0, 0), At(World(clip.X, top + 20)));
            Assert.Equal((0, 0, 0), At(World(right + 30, clip.Y)));
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
