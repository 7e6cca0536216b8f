namespace Kv.Toolkit;

/// <summary>Changes the height of the widget on its object.</summary>
public class TweenHeight : TweenWidgetSize
{
    protected override int Read(UIWidget widget) => widget.height;

    protected override void Write(UIWidget widget, int value) => widget.height = value;

    public static TweenHeight Begin(UIWidget widget, float duration, int height) => Begin<TweenHeight>(widget, duration, height);
}
