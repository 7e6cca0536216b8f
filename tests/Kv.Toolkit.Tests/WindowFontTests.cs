using System.Numerics;
using Kv.Engine;
using Kv.Engine.Raylib;

namespace Kv.Toolkit.Tests;

/// <summary>A label in two sizes drawn into a real window (under Xvfb): its glyphs land where the
/// layout put them, at the size asked for.</summary>
public sealed class WindowFontTests : ToolkitTest
{
    private const int W = 1280, H = 720;

    [Fact]
    public void A_label_in_two_sizes_reaches_the_screen_where_its_glyphs_were_laid_out()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        // The same label laid out headless first: a window changes nothing of the text's metrics.
        var headless = ToolkitHelpers.AddChild(RootObject, "Headless").AddComponent<UILabel>();
        headless.overflowMethod = UILabel.Overflow.ResizeFreely;
        headless.fontSize = 48;
        headless.text = "IT";
        Frame();
        var headlessSize = (headless.width, headless.height, headless.printedSize);
        EngineObject.Destroy(headless.SceneObject);
        Frame();

        using var window = RaylibWindow.Open(W, H, "font test", resizable: false);
        using var renderer = new RaylibRenderer(window);
        Graphics.Backend = renderer;
        Screen.SetSize(W, H);

        UILabel AddLabel(int size, float y)
        {
            var go = ToolkitHelpers.AddChild(RootObject, "Label" + size);
            go.Transform.LocalPosition = new Vector3(-400, y, 0);
            var label = go.AddComponent<UILabel>();
            label.pivot = UIWidget.Pivot.TopLeft;
            label.overflowMethod = UILabel.Overflow.ResizeFreely;
            label.fontSize = size;
            label.text = "IT";
            label.depth = 1;
            return label;
        }
        var small = AddLabel(24, 200);
        var large = AddLabel(48, 0);
        Frames(3);
        var shot = Graphics.ReadScreen();
        var background = shot.GetPixel(5, 5);

        int Ink(int x, int y)
        {
            var px = shot.GetPixel(x, y);
            return Math.Abs(px.R - background.R) + Math.Abs(px.G - background.G) + Math.Abs(px.B - background.B);
        }

        // The label's own quads, in screen pixels (row 0 at the top): the I, then the T.
        (int X0, int Y0, int X1, int Y1) Quad(UILabel label, int index)
        {
            var verts = new List<Vector3>();
            label.OnFill(verts, new List<Vector2>(), new List<Color>());
            var a = Camera.WorldToScreenPoint(label.Transform.TransformPoint(verts[index * 4]));
            var b = Camera.WorldToScreenPoint(label.Transform.TransformPoint(verts[index * 4 + 2]));
            return ((int)MathF.Round(a.X), H - (int)MathF.Round(b.Y), (int)MathF.Round(b.X), H - (int)MathF.Round(a.Y));
        }

        int InkHeight(int x, int y0, int y1)
        {
            int n = 0;
            for (int y = y0 - 3; y < y1 + 3; y++)
                if (Ink(x, y) > 300) n++;
            return n;
        }

        var s = Quad(small, 0);
        var l = Quad(large, 0);
        foreach (var (label, size) in new[] { (small, 24), (large, 48) })
        {
            // The T: its bar along the top, nothing in its lower corners.
            var t = Quad(label, 1);
            Assert.True(Ink(t.X0 + 1, t.Y0 + 1) > 300 && Ink(t.X1 - 2, t.Y0 + 1) > 300, $"the T's bar at {size} px is lit");
            Assert.True(Ink(t.X0 + 1, t.Y1 - 2) < 60 && Ink(t.X1 - 2, t.Y1 - 2) < 60, $"below the T's bar at {size} px is background");
            Assert.True(Ink((t.X0 + t.X1) / 2, t.Y1 - 2) > 300, $"the T's stem at {size} px is lit");
        }
        foreach (var (q, size) in new[] { (s, 24), (l, 48) })
        {
            int cx = (q.X0 + q.X1) / 2, cy = (q.Y0 + q.Y1) / 2;
            Assert.True(Ink(cx, cy) > 600, $"the I's stem at {size} px is lit ({shot.GetPixel(cx, cy)})");
            Assert.True(Ink(q.X0 - 2, cy) < 60, $"left of the I at {size} px is background");
            Assert.True(Ink(cx, q.Y0 - 2) < 60, $"above the I at {size} px is background");
            // The stem runs the glyph's height: the cap height, 0.73 of the size in this font.
            Assert.InRange(InkHeight(cx, q.Y0, q.Y1), (int)(size * 0.73f) - 1, (int)(size * 0.73f) + 2);
        }
        // Twice the size, twice the ink.
        Assert.InRange(InkHeight((l.X0 + l.X1) / 2, l.Y0, l.Y1) / (double)InkHeight((s.X0 + s.X1) / 2, s.Y0, s.Y1), 1.85, 2.15);
        Assert.InRange(large.width / (double)small.width, 1.8, 2.2);
        Assert.Equal(headlessSize, (large.width, large.height, large.printedSize));
    }

    public override void Dispose()
    {
        Graphics.Backend = new HeadlessRenderer();
        base.Dispose();
    }
}
