/*
 * Drives one whole-number dimension of a widget. Subclasses supply Read and Write for their
 * dimension, and the timing, blending and table update are shared here.
 */
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Changes one dimension (width or height) of the widget on its object.</summary>
public abstract class TweenWidgetSize : UITweener
{
    public int from = 100;
    public int to = 100;
    public bool updateTable;

    private UIWidget? mWidget;

    protected UIWidget? widget => mWidget ??= GetComponent<UIWidget>();

    protected abstract int Read(UIWidget widget);

    protected abstract void Write(UIWidget widget, int value);

    public int value
    {
        // Without a widget the size reads as 0, which SetStartToCurrentValue and
        // SetEndToCurrentValue would then store.
        get => widget is { } w ? Read(w) : 0;
        set
        {
            if (widget is { } w) Write(w, value);
        }
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        // Sizes are whole, and Round takes an exact half to the even neighbour: 100 to 105 at
        // factor 0.5 is 102.5, written as 102.
        value = (int)MathF.Round(from * (1f - factor) + to * factor);
        if (updateTable) ToolkitHelpers.FindInParents<UITable>(Transform.Parent)?.SetRepositionNow(true);
    }

    protected static T Begin<T>(UIWidget widget, float duration, int size) where T : TweenWidgetSize, new()
    {
        var comp = Begin<T>(widget.SceneObject, duration);
        // Read straight from the widget passed in, which must not be null.
        comp.from = comp.Read(widget);
        comp.to = size;
        comp.FinishIfInstant(duration);
        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
