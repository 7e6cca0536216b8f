using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// Ties the toolkit to the engine's frame: roots and panels lay out and build their draw calls in
/// the layout phase, and the draw calls go into the 2D list just before it is drawn.
/// </summary>
public static class ToolkitLoop
{
    /// <summary>Hooks the layout and draw steps into the engine (safe to call repeatedly, and again after an engine reset).</summary>
    public static void EnsureAttached()
    {
        EngineLoop.Layout -= OnLayout;
        EngineLoop.Layout += OnLayout;
        Graphics.BeforeDrawList -= OnDraw;
        Graphics.BeforeDrawList += OnDraw;
        // Skeletons and particles inside the UI draw over the widgets they sit among.
        ScreenSpaceRendering.AttachLast();
    }

    /// <summary>Drops every panel, root, draw call and camera registration (a fresh start for tests).</summary>
    public static void Reset()
    {
        UIPanel.list.Clear();
        UIRoot.list.Clear();
        UICamera.ResetAll();
        UIDrawCall.ClearAll();
        UIScrollView.list.Clear();
        ToolkitInput.Reset();
        EnsureAttached();
    }

    /// <summary>Runs the layout step now (the engine runs it once per frame).</summary>
    public static void OnLayout()
    {
        int frame = FrameClock.FrameCount;
        UIRoot.UpdateAll();
        UIPanel.UpdateAll(frame);
    }

    private static readonly List<UIPanel> drawOrder = new();
    private static readonly Comparison<UIPanel> bySortingOrder = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : UIPanel.CompareFunc(a, b);

    /// <summary>Hands every panel's draw calls to the frame's 2D list.</summary>
    public static void OnDraw() => Submit(Graphics.DrawList);

    public static void Submit(DrawList2D list)
    {
        drawOrder.Clear();
        drawOrder.AddRange(UIPanel.list);
        drawOrder.Sort(bySortingOrder);
        for (int i = 0; i < drawOrder.Count; i++)
        {
            var p = drawOrder[i];
            if (!p.IsActiveAndEnabled || p.drawCalls.Count == 0) continue;
            var cam = UICamera.FindCameraForLayer(p.SceneObject.Layer);
            var toScreen = cam is not null ? cam.worldToScreen : UICamera.DefaultWorldToScreen();
            // Shaders that work in world space (masks, clips) map pixels back through it.
            list.SetSpace(toScreen);
            for (int d = 0; d < p.drawCalls.Count; d++) p.drawCalls[d].Submit(list, toScreen);
        }
        list.SetSpace(null);
    }
}
