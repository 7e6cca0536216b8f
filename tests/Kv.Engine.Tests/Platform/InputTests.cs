/*
 * Feeds raw key, pointer and window state into the input system and checks what the query calls
 * and app callbacks report. Each test sets values on Input.Raw, steps a frame, and then asserts.
 * Down, up and touch phases depend on what changed since the frame before, so the number and order
 * of frames matter as much as the values.
 */
using System.Numerics;

namespace Kv.Engine.Tests.Platform;

[Collection(PlatformEngineTest.Collection)]
public sealed class InputTests : PlatformEngineTest
{
    private sealed class PauseWatcher : Behaviour
    {
        public readonly List<string> Events = new();
        protected override void OnAppPause(bool paused) => Events.Add(paused ? "pause" : "resume");
        protected override void OnAppFocus(bool focused) => Events.Add(focused ? "focus" : "blur");
    }

    [Fact]
    public void Keys_report_down_held_and_up_by_code_and_by_name()
    {
        Input.Raw.SetKey(KeyCode.Space, true);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKeyDown("space"));
        Assert.True(Input.GetKey("Space"));
        Assert.False(Input.GetKeyUp("space"));

        // Nothing changed since the last frame, so the down edge is over while the key still
        // counts as held.
        Frame();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));

        Input.Raw.SetKey(KeyCode.Space, false);
        Frame();
        Assert.True(Input.GetKeyUp("space"));
        Assert.False(Input.GetKey("space"));
        Frame();
        Assert.False(Input.GetKeyUp("space"));
    }

    [Theory]
    [InlineData(new[] { KeyCode.RightArrow }, "Horizontal", 1f)]
    [InlineData(new[] { KeyCode.A }, "Horizontal", -1f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, "Horizontal", 0f)]
    [InlineData(new[] { KeyCode.UpArrow }, "Vertical", 1f)]
    [InlineData(new[] { KeyCode.S }, "Vertical", -1f)]
    public void Axes_follow_their_keys(KeyCode[] held, string axis, float expected)
    {
        // Opposite keys cancel: A alone gives -1, and with D held as well the axis reads 0.
        foreach (var key in held) Input.Raw.SetKey(key, true);
        Frame();
        Assert.Equal(expected, Input.GetAxis(axis));
    }

    [Fact]
    public void Unknown_names_read_as_nothing_and_are_reported_once()
    {
        Frame();
        Assert.False(Input.GetKeyUp("no such key"));
        Assert.False(Input.GetKey("no such key"));
        Assert.Equal(0f, Input.GetAxis("Nonsense"));
        // One error for the key, though two calls asked for it, and one for the axis.
        Assert.Equal(2, Errors.Count);
        Assert.Contains("no such key", Errors[0]);
    }

    [Fact]
    public void The_mouse_is_a_touch_that_begins_moves_and_ends()
    {
        var phases = new List<(TouchPhase, Vector2, Vector2)>();
        // Steps one frame with the given pointer state and records the touch only if there is one,
        // so frames without a touch leave no entry.
        void Step(Vector2 position, bool down)
        {
            Input.Raw.PointerPosition = position;
            Input.Raw.SetKey(KeyCode.Mouse0, down);
            Frame();
            if (Input.TouchCount > 0) { var t = Input.GetTouch(0); phases.Add((t.Phase, t.Position, t.DeltaPosition)); }
        }

        Step(new Vector2(10, 10), false);
        Step(new Vector2(10, 10), true);
        Step(new Vector2(15, 12), true);
        Step(new Vector2(15, 12), true);
        // The release frame still shows the touch, as Ended; the step after it has none. Six steps
        // thus leave four entries.
        Step(new Vector2(15, 12), false);
        Step(new Vector2(15, 12), false);

        Assert.Equal(new[]
        {
            (TouchPhase.Began, new Vector2(10, 10), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(15, 12), new Vector2(5, 2)),
            (TouchPhase.Stationary, new Vector2(15, 12), Vector2.Zero),
            (TouchPhase.Ended, new Vector2(15, 12), Vector2.Zero),
        }, phases);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Focus_loss_and_minimising_pause_the_app_and_regaining_resumes_it()
    {
        var watcher = new SceneObject("Watcher").AddComponent<PauseWatcher>();
        Input.Raw.SetKey(KeyCode.W, true);
        Frame();

        Input.Raw.WindowFocused = false;
        Frame();
        Assert.False(Input.GetKey(KeyCode.W));      // keys held when focus went are let go
        // The app stays paused while it is unfocused or minimised, so pause and resume fire once
        // each: focus returns first, yet resume waits until the window is restored.
        Input.Raw.WindowMinimized = true;
        Frame();                                      // still paused: no second notice
        Input.Raw.WindowFocused = true;
        Frame();                                      // minimised: still paused
        Input.Raw.WindowMinimized = false;
        Frame();

        Assert.Equal(new[] { "blur", "pause", "focus", "resume" }, watcher.Events);
        Assert.False(EngineLoop.IsPaused);
    }
}
