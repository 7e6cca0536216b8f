/*
 * Checks the extension methods that place a rect transform by its edge offsets, either directly,
 * from a pixel rectangle, or by blending two placements. The theory runs one named operation per
 * case on a new element and compares both offsets with hand-worked values. The fact covers NaN, a
 * null reference, a destroyed element and a child under a real canvas. The canvas rig is created
 * before each test and disposed after it, and the expected numbers depend on its 1280 x 720
 * screen.
 */
using System.Numerics;
using Kv.Client.SharedGame;
using Kv.Client.Tests.Net;
using Kv.Engine;

namespace Kv.Client.Tests.SharedGame;

/// <summary>Edge offsets set and blended on a real rect transform, on a 1280 x 720 screen.</summary>
[Collection(NetTestCollection.Name)]
public sealed class RectTransformExtensionTests : IDisposable
{
    private readonly CanvasRig rig = new();

    public void Dispose() => rig.Dispose();

    private static readonly Vector2 MinA = new(0, 0), MaxA = new(0, 0), MinB = new(100, -40), MaxB = new(-20, 60);

    /// <summary>
    /// For a rectangle, the minimum offset is its corner and the maximum offset is its far corner
    /// minus the screen size: 10,20 100x50 gives (10, 20) and (-1170, -650). Blending from the
    /// whole screen, whose offsets are zero, at t=0.5 halves these to (5, 10) and (-585, -325).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2> Cases => new()
    {
        { "whole screen", Vector2.Zero, Vector2.Zero },
        { "safe area 40 px short at the top", Vector2.Zero, new(0, -40) },
        { "rect 10,20 100x50", new(10, 20), new(10 + 100 - 1280, 20 + 50 - 720) },
        { "lerp t=1.5 as t=1", MinB, MaxB },
        { "lerp t=-2 as t=0", MinA, MaxA },
        { "lerp t=0.25", new(25, -10), new(-5, 15) },
        { "unclamped t=1.5 overshoots by half", new(150, -60), new(-30, 90) },
        { "unclamped t=-1", new(-100, 40), new(20, -60) },
        { "rect lerp t=2 as t=1", new(10, 20), new(10 + 100 - 1280, 20 + 50 - 720) },
        { "rect lerp unclamped t=0.5", new(5, 10), new(5 + 50 - 640, 10 + 25 - 360) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Offsets_come_out_as_the_operation_says(string operation, Vector2 expectedMin, Vector2 expectedMax)
    {
        var element = new SceneObject("Element").AddComponent<RectTransform>();
        var small = new Rect(10, 20, 100, 50);
        switch (operation)
        {
            case "whole screen": element.SetRect(new Rect(0, 0, 1280, 720)); break;
            case "safe area 40 px short at the top": element.SetRect(new Rect(0, 0, 1280, 680)); break;
            case "rect 10,20 100x50": element.SetRect(small); break;
            case "lerp t=1.5 as t=1": element.Lerp(MinA, MaxA, MinB, MaxB, 1.5f); break;
            case "lerp t=-2 as t=0": element.Lerp(MinA, MaxA, MinB, MaxB, -2f); break;
            case "lerp t=0.25": element.Lerp(MinA, MaxA, MinB, MaxB, 0.25f); break;
            // Extrapolation: X of the minimum goes from 0 to 100, so t=1.5 gives 150, where the
            // clamped method stops at 100.
            case "unclamped t=1.5 overshoots by half": element.LerpUnclamped(MinA, MaxA, MinB, MaxB, 1.5f); break;
            case "unclamped t=-1": element.LerpUnclamped(MinA, MaxA, MinB, MaxB, -1f); break;
            case "rect lerp t=2 as t=1": element.Lerp(new Rect(0, 0, 1280, 720), small, 2f); break;
            case "rect lerp unclamped t=0.5": element.LerpUnclamped(new Rect(0, 0, 1280, 720), small, 0.5f); break;
            default: throw new ArgumentException(operation);
        }
        Assert.Equal((expectedMin, expectedMax), (element.OffsetMin, element.OffsetMax));
    }

    [Fact]
    public void A_value_not_a_number_passes_the_clamp_and_an_absent_or_destroyed_element_is_left_alone()
    {
        var element = new SceneObject("Element").AddComponent<RectTransform>();
        // NaN compares false with both limits, so clamping lets it through and it spreads into the
        // offsets.
        element.Lerp(MinA, MaxA, MinB, MaxB, float.NaN);
        Assert.True(float.IsNaN(element.OffsetMin.X) && float.IsNaN(element.OffsetMax.Y));

        // A full-screen parent at one unit per pixel: the element covers the rectangle given in pixels.
        var canvas = rig.Build("""{"name":"Canvas","components":[{"type":"RectTransform"},{"type":"Canvas"}],"children":[{"name":"E","components":[{"type":"RectTransform"}]}]}""");
        var child = canvas.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;
        child.SetRect(new Rect(30, 40, 200, 100));
        Assert.Equal(new Rect(30, 40, 200, 100), child.Rect);

        // An extension method is a static call, so a null receiver reaches the method body, which
        // has to return without touching it.
        RectTransform? none = null;
        none.SetRect(new Rect(1, 2, 3, 4));
        none.LerpUnclamped(new Rect(1, 2, 3, 4), default, 1f);
        // Marker offsets of (1, 1): the three calls after the destruction would each leave other
        // values, such as MinB and MaxB from Lerp at t=1, so finding the markers at the end shows
        // that none of them wrote.
        child.SetRect(Vector2.One, Vector2.One);
        EngineObject.DestroyNow(canvas);
        child.SetRect(new Rect(0, 0, 1280, 720));
        child.Lerp(Vector2.Zero, Vector2.Zero, MinB, MaxB, 1f);
        child.LerpUnclamped(new Rect(0, 0, 1280, 720), new Rect(0, 0, 1, 1), 1f);
        Assert.Equal((Vector2.One, Vector2.One), (child.OffsetMin, child.OffsetMax));
        Assert.Empty(rig.Errors);
    }
}
