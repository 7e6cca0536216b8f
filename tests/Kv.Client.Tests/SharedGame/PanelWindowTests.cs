using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Engine.Raylib;

namespace Kv.Client.Tests.SharedGame;

/// <summary>A popup's sliding panel in a real window (under Xvfb): its rectangle and the pixels at the
/// start, middle and end of the slide in and out, with the popup's callbacks.</summary>
[Collection(NetTestCollection.Name)]
public sealed class PanelWindowTests
{
    private const int W = 320, H = 240;

    [Fact]
    public void A_popup_slides_in_over_the_backdrop_and_out_again()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        using var window = RaylibWindow.Open(W, H, "canvas panel", resizable: false);
        using var renderer = new RaylibRenderer(window);
        using var rig = new CanvasRig(renderer);
        var scene = new PanelScene(rig);
        var log = scene.Popup.Log;
        var file = Path.Combine(Path.GetTempPath(), "kv-canvas-panel.png");

        // Red where the panel covers the screen, the blue backdrop elsewhere; screen y runs up.
        string Row(int y)
        {
            var shot = Graphics.ReadScreen();
            File.WriteAllBytes(file, ImageCodec.EncodePng(shot));
            var (r, g, b, _) = shot.GetPixel(W / 2, H - 1 - y);
            return r > 200 && g < 60 && b < 60 ? "red" : b > 200 && r < 60 && g < 60 ? "blue" : $"({r}, {g}, {b})";
        }
        void Expect(string low, string high, string when) =>
            Assert.True(Row(40) == low && Row(200) == high, $"{when}: low {Row(40)}, high {Row(200)} ({file})");
        // Each frame draws the position set before it; the panel's task sets the next one at the frame's end.
        Rect hidden = new(0, -H, W, H), middle = new(0, -H / 2, W, H), shown = new(0, 0, W, H);

        rig.Frame();
        Expect("blue", "blue", "hidden");
        Assert.Equal(hidden, scene.Rect.Rect);

        void Slide(string run, Action begin, Rect from, Rect to, string fromColour, string toColour)
        {
            begin();
            Assert.Equal(from, scene.Rect.Rect);
            rig.Frame();
            Expect(fromColour, fromColour, $"start of the {run}");
            rig.Frame();
            Assert.Equal(middle, scene.Rect.Rect);
            rig.Frame();
            Expect("red", "blue", $"middle of the {run}");
            rig.Frames(5);
            Assert.Equal(to, scene.Rect.Rect);
            Expect(toColour, toColour, $"end of the {run}");
        }

        Slide("show", () => scene.Popup.Open(null, () => log.Add("opened"), () => log.Add("closeClicked"), () => log.Add("closed")),
            hidden, shown, "blue", "red");
        Assert.Equal(["show", "opened"], log);
        Slide("hide", () => scene.Popup.Close(() => log.Add("completed")), shown, hidden, "red", "blue");
        Assert.False(scene.Panel.ActiveSelf);
        Assert.Equal(["show", "opened", "closeClicked", "hide", "closed", "completed"], log);
        Assert.Empty(rig.Errors);
    }
}
