using System.Numerics;
using Kv.Engine;
using Kv.Engine.Raylib;

namespace Kv.Toolkit.Tests;

/// <summary>Draws a small screen into a real window (under Xvfb) and checks pixels of the frame.</summary>
public sealed class WindowPixelTests : ToolkitTest
{
    private const int W = 640, H = 360;

    [Fact]
    public void A_clipped_label_a_sliced_sprite_and_a_button_reach_the_screen()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        using var window = RaylibWindow.Open(W, H, "toolkit test", resizable: false);
        using var renderer = new RaylibRenderer(window);
        Graphics.Backend = renderer;
        Screen.SetSize(W, H);

        // Atlas: a 32 x 32 sprite, red within its 8-pixel border, blue inside.
        var tex = new Texture2D(32, 32) { Name = "atlas", FilterMode = FilterMode.Point };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                bool border = x < 8 || y < 8 || x >= 24 || y >= 24;
                tex.SetPixel32(x, y, (byte)(border ? 255 : 0), 0, (byte)(border ? 0 : 255), 255);
            }
        tex.Apply(false);
        var atlas = UIAtlas.FromJson("""{"sprites": [{"name": "frame", "x": 0, "y": 0, "width": 32, "height": 32, "border": [8, 8, 8, 8]}]}""", tex);

        // The design is 1280 x 720, so one UI unit is half a pixel in this window.
        var sliced = ToolkitHelpers.AddSprite(RootObject, atlas, "frame", 1);
        sliced.type = UIBasicSprite.Type.Sliced;
        sliced.SetDimensions(400, 200);
        sliced.Transform.LocalPosition = new Vector3(-350, 150, 0);

        var buttonTex = UITexture.WhiteTexture;
        var button = AddQuad(RootObject, buttonTex, 2, 200, 100, new Vector3(350, 150, 0), "Button");
        button.color = new Color(0, 1, 0, 1);
        button.SceneObject.AddComponent<UIBoxCollider>();
        button.ResizeCollider();
        var ub = button.SceneObject.AddComponent<UIButton>();
        ub.duration = 0f;
        ub.hover = new Color(1, 1, 0, 1);

        var panel = AddPanel(RootObject, 5, "Clip");
        panel.clipping = UIDrawCall.Clipping.TextureMask;
        panel.baseClipRegion = new Vector4(0, -150, 300, 100);
        var labelGo = ToolkitHelpers.AddChild(panel.SceneObject, "Label");
        labelGo.Transform.LocalPosition = new Vector3(0, -150, 0);
        var label = labelGo.AddComponent<UILabel>();
        label.fontSize = 60;
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.text = "MMMMMMMMMMMM";
        label.depth = 1;

        ToolkitInput.PointerPosition = new Vector2(5, 5);
        Frames(3);
        var shot = Graphics.ReadScreen();
        Assert.Equal((W, H), (shot.Width, shot.Height));

        (int R, int G, int B) At(Transform t, Vector3 local)
        {
            var p = Camera.WorldToScreenPoint(t.TransformPoint(local));
            var px = shot.GetPixel((int)p.X, H - 1 - (int)p.Y);
            return (px.R, px.G, px.B);
        }

        // Sliced sprite: the middle stretches the blue inside, the edge keeps the red border (4 pixels here).
        Assert.Equal((0, 0, 255), At(sliced.Transform, Vector3.Zero));
        Assert.Equal((255, 0, 0), At(sliced.Transform, new Vector3(-196, 0, 0)));
        Assert.Equal((255, 0, 0), At(sliced.Transform, new Vector3(0, 96, 0)));
        Assert.Equal((0, 0, 255), At(sliced.Transform, new Vector3(-180, 0, 0)));

        // Button in its normal colour, then hovered.
        Assert.Equal((0, 255, 0), At(button.Transform, Vector3.Zero));
        ToolkitInput.PointerPosition = Camera.WorldToScreenPoint(button.Transform.Position);
        Frames(2);
        shot = Graphics.ReadScreen();
        Assert.Equal((255, 255, 0), At(button.Transform, Vector3.Zero));

        // The label is wider than the clip region: text pixels inside it, none beside it.
        Assert.True(label.width > 400);
        var centre = Camera.WorldToScreenPoint(panel.Transform.TransformPoint(new Vector3(0, -150, 0)));
        int cx = (int)centre.X, cy = H - 1 - (int)centre.Y;
        int Bright(int x0, int x1)
        {
            int n = 0;
            for (int y = cy - 12; y <= cy + 12; y++)
                for (int x = x0; x < x1; x++)
                    if (shot.GetPixel(x, y).R > 128) n++;
            return n;
        }
        // The clip is 300 units (150 pixels) wide around the centre.
        Assert.True(Bright(cx - 70, cx + 70) > 100, "text inside the clip");
        Assert.Equal(0, Bright(cx - 120, cx - 80) + Bright(cx + 80, cx + 120));
    }

    public override void Dispose()
    {
        Graphics.Backend = new HeadlessRenderer();
        base.Dispose();
    }
}
