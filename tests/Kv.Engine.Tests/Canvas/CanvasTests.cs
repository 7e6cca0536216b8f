/*
 * Builds small canvas trees, runs frames with Frame from the base class and checks the resulting
 * rectangles, drawn quads, clicks and layouts. Element, Fill and NewCanvas make the objects, Quads
 * reads the last rendered frame back and Click plays a press and a release. Positions count up
 * from the lower anchor, so an anchor of 1 in y is the top edge. Most results are seen only after
 * a frame has run, which is why changes are followed by Frame or Click.
 */
using System.Numerics;
using Kv.Engine.Tests.Platform;

namespace Kv.Engine.Tests.Canvas;

/// <summary>The canvas UI through real frames on the headless renderer (640 x 480): rectangles from
/// anchors and offsets, what is drawn under canvas groups, pointer clicks on buttons, layout groups.</summary>
[Collection(PlatformEngineTest.Collection)]
public sealed class CanvasTests : PlatformEngineTest
{
    /// <summary>
    /// An edge lies at the parent's edge plus anchor times parent size plus offset. Equal anchors
    /// thus give a fixed size, and anchors 0 and 1 stretch with the parent. Without a colour the
    /// element gets no picture, so it draws nothing itself.
    /// </summary>
    private static SceneObject Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 offsetMin, Vector2 offsetMax, Color? color = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        if (color is { } c) obj.AddComponent<CanvasImage>().Color = c;
        return obj;
    }

    private static SceneObject Fill(SceneObject parent, string name, Color? color = null) =>
        Element(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, color);

    /// <summary>
    /// Canvas is written in full because the plain name would mean this test namespace. The scale
    /// is the number of screen pixels to a canvas unit.
    /// </summary>
    private static Kv.Engine.Canvas NewCanvas(string name, float scale = 1f)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Kv.Engine.Canvas>();
        canvas.ScaleFactor = scale;
        return canvas;
    }

    /// <summary>The drawn quads of the last frame as (screen rectangle, colour), in draw order.</summary>
    private List<(Rect Rect, Color32 Color)> Quads()
    {
        var frame = Renderer.LastFrame!;
        var quads = new List<(Rect, Color32)>();
        foreach (var command in frame.Commands.Where(c => c.Kind == DrawCommandKind.Triangles))
        {
            var corners = frame.VerticesOf(command).ToList();
            float x0 = corners.Min(v => v.Position.X), y0 = corners.Min(v => v.Position.Y);
            float x1 = corners.Max(v => v.Position.X), y1 = corners.Max(v => v.Position.Y);
            quads.Add((Rect.MinMax(x0, y0, x1, y1), corners[0].Color));
        }
        return quads;
    }

    private void Click(Vector2 at)
    {
        Input.Raw.PointerPosition = at;
        Input.Raw.SetKey(KeyCode.Mouse0, true);
        // The press and the release each need a frame of their own, or the key would be up again
        // before the input was looked at.
        Frame();
        Input.Raw.SetKey(KeyCode.Mouse0, false);
        Frame();
    }

    [Fact]
    public void Anchors_and_offsets_place_elements_inside_their_parents_in_canvas_units()
    {
        // At scale 2 the 640 x 480 screen is 320 x 240 canvas units.
        var canvas = NewCanvas("Canvas", scale: 2f);
        var panel = Element(canvas.SceneObject, "Panel", Vector2.Zero, Vector2.One, new(10, 20), new(-30, -40));
        var dot = Element(panel, "Dot", new(0.5f, 0.5f), new(0.5f, 0.5f), new(-5, -5), new(5, 5));
        var bar = Element(panel, "Bar", new(0, 1), new(1, 1), new(0, -12), Vector2.Zero);
        var loose = new SceneObject("Loose").AddComponent<RectTransform>();
        loose.AnchorMax = new Vector2(1, 0);
        loose.OffsetMax = new Vector2(0, 50);

        (RectTransform Element, Rect Expected)[] cases =
        [
            (canvas.SceneObject.GetComponent<RectTransform>()!, new Rect(0, 0, 320, 240)),
            (panel.GetComponent<RectTransform>()!, new Rect(10, 20, 280, 180)),
            (dot.GetComponent<RectTransform>()!, new Rect(145, 105, 10, 10)),
            (bar.GetComponent<RectTransform>()!, new Rect(10, 188, 280, 12)),
            (loose, new Rect(0, 0, 640, 50)), // no canvas: the screen in pixels
        ];
        foreach (var (element, expected) in cases) Assert.Equal(expected, element.Rect);
        // ScreenRect is in pixels, so each number is twice that of Rect.
        Assert.Equal(new Rect(290, 210, 20, 20), dot.GetComponent<RectTransform>()!.ScreenRect);

        // The canvas follows the screen.
        Renderer.Resize(800, 600);
        Frame();
        // 800 x 600 pixels are 400 x 300 units; less the offsets that leaves 400 - 40 = 360 by 300
        // - 60 = 240.
        Assert.Equal(new Rect(10, 20, 360, 240), panel.GetComponent<RectTransform>()!.Rect);
    }

    [Fact]
    public void Pictures_draw_in_hierarchy_order_faded_by_their_groups_and_canvases_in_sorting_order()
    {
        var front = NewCanvas("Front");
        var back = NewCanvas("Back");
        // Made second but sorted below zero, so it must be drawn before Front; creation order
        // alone would put it on top.
        back.SortingOrder = -1;
        Fill(back.SceneObject, "Backdrop", new Color(0, 0, 1, 1));
        var panel = Fill(front.SceneObject, "Panel", new Color(1, 1, 1, 1));
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Element(panel, "Red", Vector2.Zero, Vector2.Zero, new(10, 10), new(110, 60), new Color(1, 0, 0, 0.5f));
        var hidden = Element(panel, "Hidden", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 5), Color.Green);
        // Three ways to draw nothing follow: an inactive object, a group with alpha 0 above a
        // picture, and a picture that is itself disabled.
        hidden.SetActive(false);
        var faded = Element(panel, "Faded", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 5));
        faded.AddComponent<CanvasGroup>().Alpha = 0f;
        Element(faded, "Inside", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Color.Green);
        var off = Element(panel, "Off", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 5), Color.Green);
        off.GetComponent<CanvasImage>()!.Enabled = false;
        Frame();

        var quads = Quads();
        Assert.Equal(
        [
            (new Rect(0, 0, 640, 480), new Color32(0, 0, 255, 255)),
            (new Rect(0, 0, 640, 480), new Color32(255, 255, 255, 128)),
            (new Rect(10, 10, 100, 50), new Color32(255, 0, 0, 64)),
        ], quads);
        Assert.All(Renderer.LastFrame!.Commands, c => Assert.Equal(Shader.OverlayQueue, c.RenderQueue));

        // A destroyed canvas draws nothing more.
        EngineObject.Destroy(back.SceneObject);
        Frame();
        Frame();
        // Only the panel and the red picture of Front are left.
        Assert.Equal(2, Quads().Count);
    }

    [Fact]
    public void A_click_reaches_the_topmost_button_unless_a_group_blocks_it_or_lets_the_pointer_through()
    {
        var canvas = NewCanvas("Canvas");
        var back = Fill(canvas.SceneObject, "Back", Color.Gray);
        var button = back.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        // An invisible panel over the whole screen still takes the pointer.
        var cover = Fill(canvas.SceneObject, "Cover", Color.White);
        var group = cover.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        Frame();

        var at = new Vector2(320, 240);
        Click(at);
        // Alpha 0 hides the cover but does not let clicks through; only BlocksRaycasts does.
        Assert.Equal(0, clicks);

        group.BlocksRaycasts = false;
        Click(at);
        Assert.Equal(1, clicks);

        // Press on the button, release elsewhere: no click.
        Input.Raw.PointerPosition = at;
        Input.Raw.SetKey(KeyCode.Mouse0, true);
        Frame();
        // The pointer does not move: making the cover block again puts it under the pointer, so
        // the release lands on the cover and not on the button.
        group.BlocksRaycasts = true;
        Input.Raw.SetKey(KeyCode.Mouse0, false);
        Frame();
        Assert.Equal(1, clicks);

        // A group above the button that is not interactable keeps it quiet, for the pointer and for Click.
        cover.SetActive(false);
        var backGroup = back.AddComponent<CanvasGroup>();
        backGroup.Interactable = false;
        Click(at);
        button.Click();
        Assert.Equal(1, clicks);
        backGroup.Interactable = true;
        Click(at);
        button.Click();
        // One click by pointer and one by call, on top of the 1 from before.
        Assert.Equal(3, clicks);

        // A child picture without a button of its own clicks the button above it; outside, nothing.
        Element(back, "Label", Vector2.Zero, Vector2.Zero, new(100, 100), new(200, 150), Color.Black);
        Click(new Vector2(150, 120));
        Assert.Equal(4, clicks);
        // Narrows the button to 640 - 400 = 240 pixels, so a click at x = 600 falls outside it.
        back.GetComponent<RectTransform>()!.OffsetMax = new Vector2(-400, 0);
        Click(new Vector2(600, 240));
        Assert.Equal(4, clicks);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Layout_groups_stack_their_children_in_the_frame_or_at_once_on_an_immediate_rebuild()
    {
        var canvas = NewCanvas("Canvas");
        var list = Element(canvas.SceneObject, "List", Vector2.Zero, Vector2.Zero, new(100, 100), new(300, 400));
        var group = list.AddComponent<LayoutGroup>();
        group.Spacing = 5;
        group.Padding = 10;
        var a = Element(list, "A", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(50, 20)).GetComponent<RectTransform>()!;
        var b = Element(list, "B", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(80, 30)).GetComponent<RectTransform>()!;
        var rebuilt = new List<RectTransform>();
        // Kept in a variable so that the finally block removes the same delegate from the static
        // event, even when an assert fails.
        Action<RectTransform> record = rebuilt.Add;
        LayoutRebuilder.RebuiltImmediately += record;
        try
        {
            // Not laid out until a frame's layout phase or an immediate rebuild.
            Assert.Equal(new Rect(100, 100, 50, 20), a.Rect);
            // Rebuilding from the canvas reaches the list below it, yet the event comes once for
            // the call and not once for each group.
            LayoutRebuilder.ForceRebuildLayoutImmediate(canvas.SceneObject.GetComponent<RectTransform>());
            // Children stack from the top left corner inside the padding: x = 100 + 10 and y = 400
            // - 10 - 20 = 370.
            Assert.Equal(new Rect(110, 370, 50, 20), a.Rect);
            // Below A with the spacing between: 370 - 5 - 30 = 335.
            Assert.Equal(new Rect(110, 335, 80, 30), b.Rect);
            Assert.Single(rebuilt);

            // The frame lays out what changed since; a horizontal group runs left to right.
            group.Axis = LayoutAxis.Horizontal;
            var c = Element(list, "C", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10)).GetComponent<RectTransform>()!;
            Frame();
            Assert.Equal(new Rect(110, 370, 50, 20), a.Rect);
            // To the right of A: 110 + 50 + 5 = 165. The tops stay in line at 390, so y = 390 - 30
            // = 360.
            Assert.Equal(new Rect(165, 360, 80, 30), b.Rect);
            // 165 + 80 + 5 = 250, and with a height of 10 its y is 380.
            Assert.Equal(new Rect(250, 380, 10, 10), c.Rect);
            // Layout done by a frame does not raise the event, so the count is still one.
            Assert.Single(rebuilt);

            EngineObject.DestroyNow(list);
            // A went with its parent, and rebuilding a destroyed rectangle neither throws nor
            // raises the event.
            LayoutRebuilder.ForceRebuildLayoutImmediate(a);
            Assert.Single(rebuilt);
        }
        finally
        {
            LayoutRebuilder.RebuiltImmediately -= record;
        }
    }
}
