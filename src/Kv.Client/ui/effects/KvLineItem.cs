/*
 * Lays a texture between two points by turning this object about Z and setting the widget's width,
 * colour and depth; the object's position is not set here. DrawLine and BeginTweenAlpha are
 * independent, and each does without its widget or tween when that is null.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>A line drawn as a stretched texture between two points, with an alpha tween to show it.</summary>
public sealed class KvLineItem : Behaviour
{
    [TemplateField] public Vector3 startPosition;
    [TemplateField] public Vector3 endPosition;
    [TemplateField] public Color color = Color.White;
    [TemplateField] public UITexture? line;
    [TemplateField] public TweenAlpha? lineTweenAlpha;

    public void DrawLine(int depth, Vector3 startPos, Vector3 endPos, Color lineColor, float worldScale)
    {
        startPosition = startPos;
        endPosition = endPos;
        color = lineColor;
        var d = endPos - startPos;
        float lengths = d.Length();
        // Acos only yields 0 to 180 degrees, so the sign comes from Y below: (0,0) to (0,-5) gives
        // 90, then -90. Coinciding points get 0 instead of a division by zero.
        float angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(d.X / lengths, -1f, 1f)) * 180f / MathF.PI;
        Transform.LocalEulerAngles = new Vector3(0, 0, endPos.Y - startPos.Y > 0 ? angle : -angle);
        if (line is null) return;
        line.color = lineColor;
        line.width = (int)MathF.Floor(lengths / worldScale);
        line.depth = depth;
    }

    /// <summary>The scripts' form: points, colour and scale first, the depth last.</summary>
    public void DrawLine(Vector3 _startPos, Vector3 _endPos, Color _lineColor, float _worldScale, int _depth) =>
        DrawLine(_depth, _startPos, _endPos, _lineColor, _worldScale);

    public void BeginTweenAlpha()
    {
        if (lineTweenAlpha is null) return;
        lineTweenAlpha.Enabled = true;
        lineTweenAlpha.ResetToBeginning();
        lineTweenAlpha.PlayForward();
    }
}
