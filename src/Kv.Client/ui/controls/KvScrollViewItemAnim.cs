/*
 * Tells whether a list item is in view and plays its entrance. OnCreate gathers the widgets that
 * IsVisible tests; Play starts the fade and slide and remembers the tweens, which OnDisable
 * finishes. The controller keeps lastVisible, so that an item already seen does not play twice.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>The entrance tweens of one list item (added by <see cref="KvScrollViewAnimController"/>).</summary>
public class KvScrollViewItemAnim : Behaviour
{
    public bool lastVisible;
    protected UIWidget[]? itemWidgets;
    protected UIRect? itemRect;
    public float duration = 0.1f;
    public bool tweenPos;
    public bool tweenAlpha;
    protected bool refreshBeforeTest;
    protected readonly List<UITweener> startedTweens = new();
    public Vector3 slideOffset = new(500f, 0f, 0f);

    protected override void OnCreate()
    {
        itemWidgets = GetComponentsInChildren<UIWidget>(true);
        itemRect = GetComponent<UIRect>();
        if (itemRect is null)
        {
            // Gives the item a small widget of its own when it has no rect. It is not in
            // itemWidgets, which was filled before, so it does not affect IsVisible.
            var w = SceneObject.AddComponent<UIWidget>();
            w.SetDimensions(2, 2);
            itemRect = w;
            ToolkitHelpers.MarkParentAsChanged(SceneObject);
        }
    }

    public bool IsVisible()
    {
        // Until OnCreate has run there is nothing to test, and the item counts as visible.
        if (itemWidgets is null) return true;
        if (refreshBeforeTest) itemRect?.Invalidate(true);
        foreach (var w in itemWidgets)
        {
            if (!EngineObject.Alive(w) || !w.isVisible) continue;
            // The panel's flag is set by its first layout pass; until then ask the clipping itself.
            var panel = w.panel ?? UIPanel.Find(w.Transform);
            if (panel is null || panel.IsVisible(w)) return true;
        }
        return false;
    }

    /// <summary>
    /// Call this with the item at its final place, because the slide takes the current position as
    /// its target.
    /// </summary>
    public void Play(float delay)
    {
        if (tweenAlpha)
        {
            var ta = TweenAlpha.Begin(SceneObject, duration, 1f, delay);
            ta.from = 0.01f;
            // The start value is written at once, so the item does not show at its old alpha while
            // the delay runs.
            ta.value = 0.01f;
            startedTweens.Add(ta);
        }
        if (tweenPos)
        {
            var to = Transform.LocalPosition;
            var tp = UITweener.Begin<TweenPosition>(SceneObject, duration, delay);
            tp.from = to + slideOffset;
            tp.to = to;
            Transform.LocalPosition = tp.from;
            startedTweens.Add(tp);
        }
    }

    public void Reset()
    {
        lastVisible = false;
        refreshBeforeTest = true;
    }

    public void Setup(float duration, bool tweenPos, bool tweenAlpha)
    {
        // Play reads these at each call, so a change affects only tweens started later.
        this.duration = duration;
        this.tweenPos = tweenPos;
        this.tweenAlpha = tweenAlpha;
    }

    protected override void OnDisable()
    {
        // An item left halfway through its slide would give the next Play a wrong target.
        foreach (var tw in startedTweens)
            if (EngineObject.Alive(tw)) tw.Finish();
        startedTweens.Clear();
    }
}
