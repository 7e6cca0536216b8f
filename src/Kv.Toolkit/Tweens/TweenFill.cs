/*
 * Runs a sprite's fill amount from its present value to a given one. Begin prepares the tween, and
 * the base class then calls OnUpdate with an eased factor until the duration has passed.
 */
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Changes the fill amount of the sprite on its object.</summary>
public class TweenFill : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private UIBasicSprite? mSprite;

    private UIBasicSprite? sprite => mSprite ??= GetComponent<UIBasicSprite>();

    public float value
    {
        get => sprite?.fillAmount ?? 1f;
        set
        {
            var s = sprite;
            if (s is not null) s.fillAmount = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = MathUtil.LerpUnclamped(from, to, factor);

    public static TweenFill Begin(SceneObject go, float duration, float fill)
    {
        var comp = Begin<TweenFill>(go, duration);
        comp.from = comp.value;
        comp.to = fill;
        // A duration of zero or less writes the final fill here and disables the tween, without
        // running the onFinished list.
        comp.FinishIfInstant(duration);
        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
