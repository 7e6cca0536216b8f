/*
 * Drives the toolkit from the engine's raw input state instead of PointerTo and ToolkitInput: with
 * Input.Update hooked to the poll event and FollowEngineInput on, each Frame carries pointer, keys
 * and typed text to the widgets.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit.Tests;

public class EngineInputTests : ToolkitTest
{
    [Fact]
    public void Clicks_and_typing_arrive_through_the_engines_input()
    {
        Input.Reset();
        EngineLoop.InputPoll += Input.Update;
        ToolkitInput.FollowEngineInput = true;
        try
        {
            var q = AddQuad(RootObject, MakeTexture("t"), 1, 200, 40);
            q.SceneObject.AddComponent<UIBoxCollider>();
            q.ResizeCollider();
            var input = q.SceneObject.AddComponent<UIInput>();
            int clicks = 0;
            UIEventListener.Get(q.SceneObject).onClick += _ => clicks++;
            Frame();
            Input.Raw.PointerPosition = ScreenOf(q.Transform);
            Input.Raw.SetKey(KeyCode.Mouse0, true);
            // Press and release each get their own Frame, so the poll sees two separate changes.
            Frame();
            Input.Raw.SetKey(KeyCode.Mouse0, false);
            Frame();
            Assert.Equal(1, clicks);
            Assert.True(input.isSelected);

            // Relies on the click above having selected the field; the Backspace that follows
            // removes only the "!".
            Input.Raw.TypedText.Append("ok!");
            Frame();
            Input.Raw.SetKey(KeyCode.Backspace, true);
            Frame();
            Input.Raw.SetKey(KeyCode.Backspace, false);
            Frame();
            Assert.Equal("ok", input.value);
        }
        finally
        {
            Input.Reset();
        }
    }
}
