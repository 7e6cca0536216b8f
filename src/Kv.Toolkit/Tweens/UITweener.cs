using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// Base of the toolkit's tweens: a factor from 0 to 1 over a duration after a delay, eased, played
/// forward or back, once, looping or ping-ponging; raises its finished list at the end.
/// </summary>
public abstract class UITweener : Behaviour
{
    public enum Method { Linear, EaseIn, EaseOut, EaseInOut, BounceIn, BounceOut }
    public enum Style { Once, Loop, PingPong }

    /// <summary>The tween whose finished list is running.</summary>
    public static UITweener? current;

    public Method method = Method.Linear;
    public Style style = Style.Once;
    public AnimationCurve? animationCurve;
    public bool ignoreTimeScale = true;
    public float delay;
    public float duration = 1f;
    public bool steeperCurves;
    public int tweenGroup;
    public readonly List<EventDelegate> onFinished = new();

    protected bool mStarted;
    protected double mStartTime;
    protected float mDuration;
    protected float mAmountPerDelta = 1000f;
    protected float mFactor;

    public float amountPerDelta
    {
        get
        {
            if (duration == 0f) return 1000f;
            if (mDuration != duration)
            {
                mDuration = duration;
                mAmountPerDelta = MathF.Abs(1f / duration) * MathF.Sign(mAmountPerDelta == 0 ? 1 : mAmountPerDelta);
            }
            return mAmountPerDelta;
        }
    }

    /// <summary>How far along the tween is (0..1).</summary>
    public float tweenFactor { get => mFactor; set => mFactor = MathUtil.Clamp01(value); }

    /// <summary>Playing forward (true) or back.</summary>
    public bool direction => amountPerDelta >= 0f;

    protected override void Start() => DoUpdate();

    protected override void Update() => DoUpdate();

    protected void DoUpdate()
    {
        float delta = ignoreTimeScale ? FrameClock.UnscaledDeltaTime : FrameClock.DeltaTime;
        double time = ignoreTimeScale ? FrameClock.UnscaledTime : FrameClock.Time;
        if (!mStarted)
        {
            delta = 0;
            mStarted = true;
            mStartTime = time + delay;
        }
        if (time < mStartTime) return;

        mFactor += duration == 0f ? 1f : amountPerDelta * delta;
        if (style == Style.Loop)
        {
            if (mFactor > 1f) mFactor -= MathF.Floor(mFactor);
        }
        else if (style == Style.PingPong)
        {
            if (mFactor > 1f)
            {
                mFactor = 1f - (mFactor - MathF.Floor(mFactor));
                mAmountPerDelta = -mAmountPerDelta;
            }
            else if (mFactor < 0f)
            {
                mFactor = -mFactor;
                mFactor -= MathF.Floor(mFactor);
                mAmountPerDelta = -mAmountPerDelta;
            }
        }

        if (style == Style.Once && (duration == 0f || mFactor > 1f || mFactor < 0f))
        {
            mFactor = MathUtil.Clamp01(mFactor);
            Sample(mFactor, true);
            Enabled = false;
            if (current != this)
            {
                var before = current;
                current = this;
                try { EventDelegate.Execute(onFinished); }
                finally { current = before; }
            }
        }
        else Sample(mFactor, false);
    }

    /// <summary>Adds a callback to the finished list.</summary>
    public void SetOnFinished(EventDelegate.Callback del) => EventDelegate.Set(onFinished, del);
    public void AddOnFinished(EventDelegate.Callback del) => EventDelegate.Add(onFinished, del);
    public void RemoveOnFinished(EventDelegate.Callback del) => EventDelegate.Remove(onFinished, del);

    protected override void OnDisable() => mStarted = false;

    /// <summary>Jumps to the end state at once (as if the tween had finished).</summary>
    public void Finish()
    {
        if (!Enabled) return;
        mFactor = mAmountPerDelta > 0f ? 1f : 0f;
        Sample(mFactor, true);
        Enabled = false;
    }

    /// <summary>Applies the eased value of the factor.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float val = MathUtil.Clamp01(factor);
        switch (method)
        {
            case Method.EaseIn:
                val = 1f - MathF.Sin(0.5f * MathF.PI * (1f - val));
                if (steeperCurves) val *= val;
                break;
            case Method.EaseOut:
                val = MathF.Sin(0.5f * MathF.PI * val);
                if (steeperCurves) { val = 1f - val; val = 1f - val * val; }
                break;
            case Method.EaseInOut:
                val = val - MathF.Sin(val * 2f * MathF.PI) / (2f * MathF.PI);
                if (steeperCurves) { val = val * 2f - 1f; float sign = MathF.Sign(val); val = 1f - MathF.Abs(val); val = 1f - val * val; val = sign * val * 0.5f + 0.5f; }
                break;
            case Method.BounceIn: val = BounceLogic(val); break;
            case Method.BounceOut: val = 1f - BounceLogic(1f - val); break;
        }
        OnUpdate(animationCurve is not null && animationCurve.Length > 0 ? animationCurve.Evaluate(val) : val, isFinished);
    }

    private static float BounceLogic(float val)
    {
        if (val < 0.363636f) return 7.5685f * val * val;
        if (val < 0.727272f) { val -= 0.545454f; return 7.5625f * val * val + 0.75f; }
        if (val < 0.909090f) { val -= 0.818181f; return 7.5625f * val * val + 0.9375f; }
        val -= 0.9545454f;
        return 7.5625f * val * val + 0.984375f;
    }

    public void Play() => Play(true);
    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Plays from the current factor in the direction given.</summary>
    public virtual void Play(bool forward)
    {
        mAmountPerDelta = MathF.Abs(amountPerDelta);
        if (!forward) mAmountPerDelta = -mAmountPerDelta;
        if (!Enabled)
        {
            Enabled = true;
            mStarted = false;
        }
        if (IsActiveAndEnabled) DoUpdate();
    }

    /// <summary>Back to the start (the end when playing back), sampled at once; the next play starts after the delay.</summary>
    public void ResetToBeginning()
    {
        mStarted = false;
        mFactor = amountPerDelta < 0f ? 1f : 0f;
        Sample(mFactor, false);
    }

    public void Toggle()
    {
        if (mFactor > 0f) mAmountPerDelta = -amountPerDelta;
        else mAmountPerDelta = MathF.Abs(amountPerDelta);
        Enabled = true;
    }

    protected abstract void OnUpdate(float factor, bool isFinished);

    /// <summary>A tween begun with no duration jumps to its end at once and stops.</summary>
    protected void FinishIfInstant(float duration)
    {
        if (duration > 0f) return;
        Sample(1f, true);
        Enabled = false;
    }

    /// <summary>The object's tween of type T (added when missing), set up to play once over the duration.
    /// The delay that was set stays.</summary>
    public static T Begin<T>(SceneObject go, float duration, float delay = -1f) where T : UITweener, new()
    {
        var comp = go.GetComponent<T>();
        if (comp is not null && comp.tweenGroup != 0)
        {
            comp = null;
            foreach (var c in go.GetComponents<T>())
                if (c.tweenGroup == 0) { comp = c; break; }
        }
        if (comp is null)
        {
            comp = go.AddComponent<T>();
            comp.Enabled = false;
        }
        comp.mStarted = false;
        comp.mFactor = 0f;
        comp.duration = duration;
        comp.mDuration = duration;
        comp.mAmountPerDelta = duration > 0f ? MathF.Abs(1f / duration) : 1000f;
        if (delay >= 0f) comp.delay = delay;
        comp.style = Style.Once;
        comp.animationCurve = null;
        comp.Enabled = true;
        return comp;
    }

    /// <summary>Sets the start (or end) to the current value (each tween knows its own value).</summary>
    public virtual void SetStartToCurrentValue() { }
    public virtual void SetEndToCurrentValue() { }
}
