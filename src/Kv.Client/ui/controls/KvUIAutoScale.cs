/*
 * Init records the followed widget's size and this object's scale; Update then multiplies that
 * base scale by the size ratio on the axes that aspect selects. Until a widget is set, Update
 * keeps trying Init.
 */
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>Scales its object with a followed widget's size relative to the size it had at start.</summary>
public class KvUIAutoScale : Behaviour
{
    public UIWidget.AspectRatioSource aspect = UIWidget.AspectRatioSource.Free;
    public UIWidget? follow;
    protected float baseWidth;
    protected float baseHeight;
    protected System.Numerics.Vector3 baseScale;
    protected bool initialised;

    /// <summary>
    /// Calling it again makes the current size and scale the new base.
    /// </summary>
    public void Init()
    {
        if (follow is null) return;
        baseWidth = follow.width;
        baseHeight = follow.height;
        baseScale = Transform.LocalScale;
        initialised = true;
    }

    protected override void Update()
    {
        if (!initialised)
        {
            Init();
            return;
        }
        if (follow is null || !EngineObject.Alive(follow)) return;
        float w = follow.width, h = follow.height;
        var s = Transform.LocalScale;
        // Computed from the base scale, so frames do not compound: base width 200, width 300 and
        // base scale 1 give 1.5. The result also goes into s, so that the height step below keeps
        // the new x.
        if (aspect is UIWidget.AspectRatioSource.Free or UIWidget.AspectRatioSource.BasedOnWidth && !Approximately(w, baseWidth) && baseWidth != 0f)
            Transform.LocalScale = s = new System.Numerics.Vector3(baseScale.X * w / baseWidth, s.Y, s.Z);
        if (aspect is UIWidget.AspectRatioSource.Free or UIWidget.AspectRatioSource.BasedOnHeight && !Approximately(h, baseHeight) && baseHeight != 0f)
            Transform.LocalScale = new System.Numerics.Vector3(s.X, baseScale.Y * h / baseHeight, s.Z);
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
