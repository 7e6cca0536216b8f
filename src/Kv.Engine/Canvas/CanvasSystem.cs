namespace Kv.Engine;

/// <summary>
/// Runs the enabled canvases each frame: in the layout phase it hands the pointer's clicks to buttons
/// and lays out the layout groups; before the 2D list is drawn it adds every visible picture to it.
/// Canvases go by render queue, then sorting order, then the order they were enabled; inside one,
/// elements draw in hierarchy order, so a later sibling lies over an earlier one and takes the hit.
/// </summary>
internal static class CanvasSystem
{
    private static readonly List<Canvas> Canvases = new(4);
    private static readonly List<Canvas> Ordered = new(4);
    private static readonly Comparison<Canvas> ByDrawOrder = static (a, b) =>
        a.RenderQueue != b.RenderQueue ? a.RenderQueue.CompareTo(b.RenderQueue) : a.SortingOrder.CompareTo(b.SortingOrder);
    private static Button? pressed;

    internal static void Add(Canvas canvas)
    {
        // The loop drops its hooks when the engine is reset; attaching again each time keeps one of each.
        EngineLoop.Layout -= OnLayout;
        EngineLoop.Layout += OnLayout;
        Graphics.BeforeDrawList -= OnDraw;
        Graphics.BeforeDrawList += OnDraw;
        if (!Canvases.Contains(canvas)) Canvases.Add(canvas);
    }

    internal static void Remove(Canvas canvas) => Canvases.Remove(canvas);

    private static void OnLayout()
    {
        if (Canvases.Count == 0) return;
        using var _ = FrameProfiler.CanvasMarker.Auto();
        Order();
        HandlePointer();
        for (int i = 0; i < Ordered.Count; i++) LayoutRebuilder.ArrangeUnder(Ordered[i].SceneObject);
    }

    private static void OnDraw()
    {
        if (Canvases.Count == 0) return;
        using var _ = FrameProfiler.CanvasMarker.Auto();
        Order();
        var list = Graphics.DrawList;
        foreach (var canvas in Ordered)
        {
            try { Draw(canvas.SceneObject, canvas.CanvasRect, 1f, canvas, list); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>The live canvases in draw order (a stable sort keeps the enable order on ties).</summary>
    private static void Order()
    {
        Canvases.RemoveAll(static c => !c.IsActiveAndEnabled);
        Ordered.Clear();
        Ordered.AddRange(Canvases);
        for (int i = 1; i < Ordered.Count; i++)
        {
            var item = Ordered[i];
            int j = i - 1;
            for (; j >= 0 && ByDrawOrder(Ordered[j], item) > 0; j--) Ordered[j + 1] = Ordered[j];
            Ordered[j + 1] = item;
        }
    }

    private static void Draw(SceneObject obj, Rect parentRect, float alpha, Canvas canvas, DrawList2D list)
    {
        var rect = obj.GetComponent<RectTransform>() is { } element ? element.Resolve(parentRect) : parentRect;
        if (obj.GetComponent<CanvasGroup>() is { EnabledFlag: true } group) alpha *= group.Alpha;
        if (alpha <= 0f) return;
        if (obj.GetComponent<CanvasImage>() is { EnabledFlag: true } image && image.Color.A > 0f)
        {
            var color = image.Color;
            list.AddQuad(canvas.ToScreen(rect), image.Texture, color.WithAlpha(color.A * alpha), null, canvas.RenderQueue);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var so = children[i].SceneObject;
            if (so.ActiveSelf && so.GetComponent<Canvas>() is null) Draw(so, rect, alpha, canvas, list);
        }
    }

    private static void HandlePointer()
    {
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0);
        if (!down && !up) return;
        var at = new System.Numerics.Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        var button = ButtonAt(at);
        if (down)
        {
            pressed = button;
            return;
        }
        var target = pressed;
        pressed = null;
        if (EngineObject.Alive(target) && ReferenceEquals(target, button)) target.Click();
    }

    /// <summary>The button that owns the topmost hit picture under the pointer, or null.</summary>
    internal static Button? ButtonAt(System.Numerics.Vector2 screenPoint)
    {
        SceneObject? hit = null;
        foreach (var canvas in Ordered) Hit(canvas.SceneObject, canvas.CanvasRect, canvas, screenPoint, ref hit);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Button>() is { EnabledFlag: true } button) return button;
            if (t.SceneObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static void Hit(SceneObject obj, Rect parentRect, Canvas canvas, System.Numerics.Vector2 point, ref SceneObject? hit)
    {
        if (obj.GetComponent<CanvasGroup>() is { EnabledFlag: true, BlocksRaycasts: false }) return;
        var rect = obj.GetComponent<RectTransform>() is { } element ? element.Resolve(parentRect) : parentRect;
        if (obj.GetComponent<CanvasImage>() is { EnabledFlag: true, RaycastTarget: true } && canvas.ToScreen(rect).Contains(point)) hit = obj;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var so = children[i].SceneObject;
            if (so.ActiveSelf && so.GetComponent<Canvas>() is null) Hit(so, rect, canvas, point, ref hit);
        }
    }
}
