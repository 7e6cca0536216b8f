/*
 * Blends a widget's colour from the one it shows when Begin runs to a given one. The base class
 * drives OnUpdate with an eased factor, and value carries the result to the widget.
 */
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Blends the colour of the widget on its object.</summary>
public class TweenColor : UITweener
{
    public Color from = Color.White;
    public Color to = Color.White;

    private UIWidget? mWidget;

    private UIWidget? widget => mWidget ??= GetComponent<UIWidget>();

    public Color value
    {
        get => widget?.color ?? Color.White;
        set
        {
            var w = widget;
            if (w is not null) w.color = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Color.Lerp(from, to, factor);

    public static TweenColor Begin(SceneObject go, float duration, Color color)
    {
        var comp = Begin<TweenColor>(go, duration);
        // Read from the widget, so beginning again halfway through a blend continues from the
        // colour on show; without a widget it is white.
        comp.from = comp.value;
        comp.to = color;
        comp.FinishIfInstant(duration);
        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
