/*
 * Checks a health bar that tracks a fighter's head on screen, hides when the head is out of view
 * and lets a second bar trail its value. The single test builds the game camera, UI root, UI
 * camera and bars by hand, then moves the head and runs frames through a manual clock. Screen
 * size, timers and the battling flag are shared static state, so the constructor and Dispose set
 * them up and put them back around the test.
 */
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Toolkit;
using Timer = Kv.Client.Minigames.Timer;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class HpBarTests : IDisposable
{
    private readonly ManualClock clock = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the size from before the
    /// change to 1280 × 720.
    /// </summary>
    private readonly (int W, int H) screen = (Screen.Width, Screen.Height);

    public HpBarTests()
    {
        EngineLoop.Reset(clock);
        ToolkitLoop.Reset();
        Timer.ResetForNewWorld();
        Screen.SetSize(1280, 720);
    }

    public void Dispose()
    {
        Screen.SetSize(screen.W, screen.H);
        Timer.ResetForNewWorld();
        SaBongControl.IsBattling = false;
    }

    /// <summary>
    /// Advances the clock before each step, so every frame sees 0.02 s pass; Frames(0.04f) runs two
    /// of them.
    /// </summary>
    private void Frames(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.02f) { clock.Advance(0.02); EngineLoop.Step(); }
    }

    [Fact]
    public void A_bar_follows_its_cock_hides_with_its_children_out_of_view_and_trails_its_value()
    {
        var battle = BattleFixture.Controller();
        var eye = new SceneObject("eye").AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0f, 0f, -10f);
        battle.mainCamera = eye;
        var ui = new SceneObject("UI Root");
        ui.AddComponent<UIRoot>();
        ui.AddComponent<UIPanel>();
        var uiCamera = ToolkitHelpers.AddChild(ui, "Camera").AddComponent<UICamera>();
        var barObject = ToolkitHelpers.AddChild(ui, "HpBar");
        var main = barObject.AddComponent<UIProgressBar>();
        var bar = barObject.AddComponent<HpBar>();
        main.foregroundWidget = ToolkitHelpers.AddChild(barObject, "Fill").AddComponent<UITexture>();
        var trail = ToolkitHelpers.AddChild(barObject, "Trail").AddComponent<UIProgressBar>();
        bar.hitSlider = trail;
        var target = new SceneObject("head").Transform;
        bar.Init(0, target, new Vector3(0f, 80f, 0f));
        bar.uiCamera = uiCamera;
        // The test assigns neither the game camera nor the main slider; the bar has found both by
        // itself.
        Assert.Same(eye, bar.gameCamera);
        Assert.Same(main, bar.slider);

        Frames(0.04f);
        // Hiding is checked on the children, Fill and Trail, and not on the bar object, which
        // carries the HpBar component.
        var children = new[] { barObject.Transform.GetChild(0).SceneObject, barObject.Transform.GetChild(1).SceneObject };
        Assert.All(children, c => Assert.True(c.ActiveSelf));
        Assert.Equal(1f, main.alpha);
        // Over the head's screen point, 80 units up.
        var head = eye.WorldToScreenPoint(target.Position);
        // The expected place is worked out independently: head to screen point, through the UI
        // camera to world, then into the UI root's local space. The 80 added below is the offset
        // given to Init.
        var at = ui.Transform.InverseTransformPoint(uiCamera.ScreenToWorldPoint(new Vector2(head.X, head.Y)));
        Assert.Equal(at.X, bar.Transform.LocalPosition.X, 2);
        Assert.Equal(at.Y + 80f, bar.Transform.LocalPosition.Y, 2);

        // The value changes at once while the trailing bar still shows 1.
        bar.SetValue(0.4f);
        Assert.Equal(0.4f, bar.Value);
        Assert.Equal(1f, trail.value);
        target.Position = new Vector3(500f, 0f, 0f); // off to the side, out of the view
        Frames(0.04f);
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        Assert.Equal(0.4f, bar.Value);
        // The camera stands at z = -10 and the head is now at z = -20 with x and y at 0, so only
        // its depth puts it out of view.
        target.Position = new Vector3(0f, 0f, -20f); // behind the camera
        Frames(0.04f);
        Assert.All(children, c => Assert.False(c.ActiveSelf));

        target.Position = Vector3.Zero;
        Frames(0.04f);
        Assert.All(children, c => Assert.True(c.ActiveSelf));
        Assert.Equal(0.4f, bar.Value);
        // The trailing bar catches up after its delay.
        Frames(HpBar.HitBarDelay + 0.1f);
        Assert.Equal(0.4f, trail.value);
        EngineObject.DestroyNow(ui);
        EngineObject.DestroyNow(battle.SceneObject);
    }
}
