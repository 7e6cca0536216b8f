using System.Numerics;
using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>
/// Sets or blends a rect transform's edge offsets, directly or from rectangles in screen pixels. An
/// absent or destroyed rect transform is left alone, and then the screen size is not read either.
/// </summary>
public static class RectTransformExtension
{
    /// <summary>Offsets that make an element anchored to the corners of a full-screen parent, at one
    /// canvas unit per pixel, cover the rectangle.</summary>
    public static void SetRect(this RectTransform? rectTransform, Rect rect)
    {
        if (!IsPresent(rectTransform)) return;
        var (min, max) = OffsetsOf(rect);
        rectTransform.OffsetMin = min;
        rectTransform.OffsetMax = max;
    }

    public static void SetRect(this RectTransform? rectTransform, Vector2 offsetMin, Vector2 offsetMax)
    {
        if (!IsPresent(rectTransform)) return;
        rectTransform.OffsetMin = offsetMin;
        rectTransform.OffsetMax = offsetMax;
    }

    public static void Lerp(this RectTransform? rectTransform, Vector2 offsetMinA, Vector2 offsetMaxA,
        Vector2 offsetMinB, Vector2 offsetMaxB, float t) =>
        LerpUnclamped(rectTransform, offsetMinA, offsetMaxA, offsetMinB, offsetMaxB, MathUtil.Clamp01(t));

    public static void LerpUnclamped(this RectTransform? rectTransform, Vector2 offsetMinA, Vector2 offsetMaxA,
        Vector2 offsetMinB, Vector2 offsetMaxB, float t)
    {
        if (!IsPresent(rectTransform)) return;
        rectTransform.OffsetMin = Blend(offsetMinA, offsetMinB, t);
        rectTransform.OffsetMax = Blend(offsetMaxA, offsetMaxB, t);
    }

    public static void Lerp(this RectTransform? rectTransform, Rect a, Rect b, float t) =>
        LerpUnclamped(rectTransform, a, b, MathUtil.Clamp01(t));

    public static void LerpUnclamped(this RectTransform? rectTransform, Rect a, Rect b, float t)
    {
        if (!IsPresent(rectTransform)) return;
        var (minA, maxA) = OffsetsOf(a);
        var (minB, maxB) = OffsetsOf(b);
        rectTransform.OffsetMin = Blend(minA, minB, t);
        rectTransform.OffsetMax = Blend(maxA, maxB, t);
    }

    private static bool IsPresent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] RectTransform? rectTransform) =>
        EngineObject.Alive(rectTransform) && EngineObject.Alive(rectTransform.SceneObject);

    /// <summary>The screen size is read at each call: it changes when the window does.</summary>
    private static (Vector2 Min, Vector2 Max) OffsetsOf(Rect rect) =>
        (new Vector2(rect.X, rect.Y),
         new Vector2(rect.X + rect.Width - Screen.Width, rect.Y + rect.Height - Screen.Height));

    private static Vector2 Blend(Vector2 p, Vector2 q, float t) =>
        new(MathUtil.LerpUnclamped(p.X, q.X, t), MathUtil.LerpUnclamped(p.Y, q.Y, t));
}
