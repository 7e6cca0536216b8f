using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Changes the width of the widget on its object.</summary>
public class TweenWidth : UITweener
{
    public int from = 100;
    public int to = 100;
    public bool updateTable;

    private UIWidget? mWidget;

    private UIWidget? widget => mWidget ??= GetComponent<UIWidget>();

    public int value
    {
        get => widget?.width ?? 0;
        set
        {
            var w = widget;
            if (w is not null) w.width = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = (int)MathF.Round(from * (1f - factor) + to * factor);
        if (updateTable) ToolkitHelpers.FindInParents<UITable>(Transform.Parent)?.SetRepositionNow(true);
    }

    public static TweenWidth Begin(UIWidget widget, float duration, int width)
    {
        var comp = Begin<TweenWidth>(widget.SceneObject, duration);
        comp.from = widget.width;
        comp.to = width;
        if (duration <= 0f)
        {
            comp.Sample(1f, true);
            comp.Enabled = false;
        }
        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
