using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Helpers on the toolkit's terms: activation, adding widgets, bounds, parents, springs.</summary>
public static class ToolkitHelpers
{
    /// <summary>The first T on the transform or above it.</summary>
    public static T? FindInParents<T>(Transform? t) where T : class
    {
        for (; t is not null; t = t.Parent)
        {
            var c = t.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public static T? FindInParents<T>(SceneObject? go) where T : class => go is null ? null : FindInParents<T>(go.Transform);

    /// <summary>Active and enabled.</summary>
    public static bool GetActive(Behaviour? b) => b is not null && b.IsActiveAndEnabled;

    public static bool GetActive(SceneObject? go) => go is not null && go.ActiveInHierarchy;

    /// <summary>Activates or deactivates the object; on activation the rectangles below it find
    /// their parents and panels again, so a moved object draws in its new place at once.</summary>
    public static void SetActive(SceneObject? go, bool state)
    {
        if (go is null) return;
        if (state)
        {
            go.SetActive(true);
            MarkParentAsChanged(go);
        }
        else go.SetActive(false);
    }

    /// <summary>Tells every rectangle on the object and below it that its parents changed.</summary>
    public static void MarkParentAsChanged(SceneObject go)
    {
        var rects = go.GetComponentsInChildren<UIRect>(true);
        foreach (var r in rects) r.ParentHasChanged();
    }

    /// <summary>A new child object (at the origin, scale one, the parent's layer).</summary>
    public static SceneObject AddChild(SceneObject parent, string name = "Child")
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, keepWorldPose: false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        go.Layer = parent.Layer;
        return go;
    }

    /// <summary>A widget of type T on a new child, at the given depth (one above the highest below the parent when omitted).</summary>
    public static T AddWidget<T>(SceneObject parent, int depth = int.MaxValue) where T : UIWidget, new()
    {
        if (depth == int.MaxValue) depth = CalculateNextDepth(parent);
        var child = AddChild(parent, typeof(T).Name);
        var w = child.AddComponent<T>();
        w.depth = depth;
        return w;
    }

    public static UISprite AddSprite(SceneObject parent, IUIAtlas? atlas, string spriteName, int depth = int.MaxValue)
    {
        var sprite = AddWidget<UISprite>(parent, depth);
        sprite.atlas = atlas;
        sprite.spriteName = spriteName;
        return sprite;
    }

    /// <summary>One above the highest widget depth on and below the object.</summary>
    public static int CalculateNextDepth(SceneObject go)
    {
        int depth = -1;
        foreach (var w in go.GetComponentsInChildren<UIWidget>(true)) depth = Math.Max(depth, w.depth);
        return depth + 1;
    }

    /// <summary>Bounds of every widget under content, in relativeTo's space.</summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform relativeTo, Transform content, bool considerInactive = false, bool considerChildren = true)
    {
        var widgets = considerChildren ? content.GetComponentsInChildren<UIWidget>(considerInactive) : content.GetComponents<UIWidget>();
        if (widgets.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        var toLocal = relativeTo.WorldToLocal;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var w in widgets)
        {
            if (!considerInactive && !w.IsActiveAndEnabled) continue;
            var corners = w.worldCorners;
            for (int j = 0; j < 4; j++)
            {
                var v = toLocal.MultiplyPoint(corners[j]);
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            any = true;
        }
        if (!any) return new Bounds(Vector3.Zero, Vector3.Zero);
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    public static Bounds CalculateRelativeWidgetBounds(Transform trans) => CalculateRelativeWidgetBounds(trans, trans);

    /// <summary>Bounds of every widget under content, in world space.</summary>
    public static Bounds CalculateAbsoluteWidgetBounds(Transform content)
    {
        var widgets = content.GetComponentsInChildren<UIWidget>();
        if (widgets.Length == 0) return new Bounds(content.Position, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var w in widgets)
        {
            if (!w.IsActiveAndEnabled) continue;
            foreach (var c in w.worldCorners)
            {
                min = Vector3.Min(min, c);
                max = Vector3.Max(max, c);
            }
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>The offset that moves the rectangle (min, max) inside the area; a larger rectangle is aligned by its near edge.</summary>
    public static Vector2 ConstrainRect(Vector2 minRect, Vector2 maxRect, Vector2 minArea, Vector2 maxArea)
    {
        var offset = Vector2.Zero;
        float contentX = maxRect.X - minRect.X, contentY = maxRect.Y - minRect.Y;
        float areaX = maxArea.X - minArea.X, areaY = maxArea.Y - minArea.Y;
        if (contentX > areaX)
        {
            float diff = contentX - areaX;
            minArea.X -= diff;
            maxArea.X += diff;
        }
        if (contentY > areaY)
        {
            float diff = contentY - areaY;
            minArea.Y -= diff;
            maxArea.Y += diff;
        }
        if (minRect.X < minArea.X) offset.X += minArea.X - minRect.X;
        if (maxRect.X > maxArea.X) offset.X -= maxRect.X - maxArea.X;
        if (minRect.Y < minArea.Y) offset.Y += minArea.Y - minRect.Y;
        if (maxRect.Y > maxArea.Y) offset.Y -= maxRect.Y - maxArea.Y;
        return offset;
    }

    /// <summary>Makes a panel for an object that has none: on the topmost object of its hierarchy.</summary>
    public static UIPanel? CreateUI(Transform trans, bool advanced3D, int layer)
    {
        var top = trans;
        while (top.Parent is not null) top = top.Parent;
        var existing = top.GetComponent<UIPanel>();
        if (existing is not null) return existing;
        if (!top.SceneObject.ActiveInHierarchy) return null;
        var panel = top.SceneObject.AddComponent<UIPanel>();
        if (layer >= 0) top.SceneObject.Layer = layer;
        return panel;
    }

    /// <summary>Fraction of the way a spring covers towards its target in deltaTime at the strength.</summary>
    public static float SpringLerp(float strength, float deltaTime)
    {
        if (deltaTime > 1f) deltaTime = 1f;
        int ms = (int)MathF.Round(deltaTime * 1000f);
        float step = MathUtil.Clamp01(0.001f * strength);
        return 1f - MathF.Pow(1f - step, ms);
    }

    public static float SpringLerp(float from, float to, float strength, float deltaTime) =>
        MathUtil.LerpUnclamped(from, to, SpringLerp(strength, deltaTime));

    public static Vector3 SpringLerp(Vector3 from, Vector3 to, float strength, float deltaTime) =>
        Vector3.Lerp(from, to, SpringLerp(strength, deltaTime));

    public static Vector2 SpringLerp(Vector2 from, Vector2 to, float strength, float deltaTime) =>
        Vector2.Lerp(from, to, SpringLerp(strength, deltaTime));

    /// <summary>Dampens the velocity over deltaTime and returns the distance covered meanwhile.</summary>
    public static Vector3 SpringDampen(ref Vector3 velocity, float strength, float deltaTime)
    {
        if (deltaTime > 1f) deltaTime = 1f;
        float factor = 1f - MathUtil.Clamp(strength * 0.001f, 0f, 0.999f);
        int ms = (int)MathF.Round(deltaTime * 1000f);
        float total = MathF.Pow(factor, ms);
        var covered = velocity * ((total - 1f) / MathF.Log(factor));
        velocity *= total;
        return covered * 0.06f;
    }

    public static Vector2 SpringDampen(ref Vector2 velocity, float strength, float deltaTime)
    {
        var v = new Vector3(velocity, 0);
        var r = SpringDampen(ref v, strength, deltaTime);
        velocity = new Vector2(v.X, v.Y);
        return new Vector2(r.X, r.Y);
    }

    /// <summary>The momentum after a drag step: grows towards the movement, dampened over time.</summary>
    public static Vector3 ApplyMomentum(Vector3 momentum, Vector3 offset, float momentumAmount)
    {
        return momentum + offset * (0.01f * momentumAmount);
    }
}
