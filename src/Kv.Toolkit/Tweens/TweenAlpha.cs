/*
 * Fades a UIRect's alpha between two values. Begin sets up the tween with the alpha now showing as
 * its start; the base class then passes an eased factor to OnUpdate, which writes through value.
 */
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Fades the widget or panel on its object.</summary>
public class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private UIRect? mRect;

    /// <summary>
    /// The object's own rectangle wins over a child's; a failed lookup is not kept, so the next
    /// access searches again.
    /// </summary>
    private UIRect? rect => mRect ??= GetComponent<UIRect>() ?? GetComponentInChildren<UIRect>();

    public float value
    {
        get => rect?.alpha ?? 1f;
        set
        {
            var r = rect;
            if (r is not null) r.alpha = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = MathUtil.LerpUnclamped(from, to, factor);

    public static TweenAlpha Begin(SceneObject go, float duration, float alpha, float delay = -1f)
    {
        var comp = Begin<TweenAlpha>(go, duration, delay);
        comp.from = comp.value;
        comp.to = alpha;
        comp.FinishIfInstant(duration);
        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
