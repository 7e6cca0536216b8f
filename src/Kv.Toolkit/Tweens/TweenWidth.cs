namespace Kv.Toolkit;

/// <summary>Changes the width of the widget on its object.</summary>
public class TweenWidth : TweenWidgetSize
{
    protected override int Read(UIWidget widget) => widget.width;

    protected override void Write(UIWidget widget, int value) => widget.width = value;

    public static TweenWidth Begin(UIWidget widget, float duration, int width) => Begin<TweenWidth>(widget, duration, width);
}
