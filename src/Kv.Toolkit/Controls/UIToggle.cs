/*
 * Keeps an on/off state, shows it through a sprite's alpha and reports changes to listeners. Until
 * Start runs, the state lives in startsActive; afterwards it lives in mIsActive. Clicks go through
 * the value setter, which applies the group rule, and then Set, which consults the validator,
 * switches off the group's others, updates the sprite and runs onChange. Enabled toggles find one
 * another through the static list.
 */
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>An on/off control; toggles sharing a group number act as radio buttons.</summary>
public class UIToggle : UIWidgetContainer, IUIClickHandler
{
    /// <summary>
    /// Filled by OnEnable and emptied by OnDisable, so a disabled toggle is not switched off with
    /// its group.
    /// </summary>
    public static readonly List<UIToggle> list = new();
    public static UIToggle? current;

    public delegate bool Validate(bool choice);

    public int group;
    public UIWidget? activeSprite;
    public bool instantTween;
    public bool startsActive;
    public bool optionCanBeNone;
    public readonly List<EventDelegate> onChange = new();
    public Validate? validator;

    [TemplateField] protected bool mIsActive = true;
    private bool mStarted;

    public bool value
    {
        get => mStarted ? mIsActive : startsActive;
        set
        {
            // Without optionCanBeNone, a grouped toggle ignores false here: clicking the active
            // one changes nothing. Set(false) skips this rule, which lets a newly chosen toggle
            // turn it off.
            if (!mStarted) startsActive = value;
            else if (group == 0 || value || optionCanBeNone || !mStarted) Set(value);
        }
    }

    public bool isColliderEnabled
    {
        get
        {
            var c = GetComponent<UIBoxCollider>();
            // A missing collider counts as enabled, so OnClick still works without one.
            return c is null || c.Enabled;
        }
    }

    /// <summary>The active toggle of a group.</summary>
    public static UIToggle? GetActiveToggle(int group)
    {
        foreach (var t in list)
            if (t.group == group && t.mIsActive) return t;
        return null;
    }

    protected override void OnEnable()
    {
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => list.Remove(this);

    protected override void Start()
    {
        if (mStarted) return;
        // Starts from the opposite state so that Set sees a change and does not return early;
        // instantTween is forced on meanwhile to avoid a fade.
        mIsActive = !startsActive;
        mStarted = true;
        bool instant = instantTween;
        instantTween = true;
        Set(startsActive);
        instantTween = instant;
    }

    public void OnClick()
    {
        if (!IsActiveAndEnabled || !isColliderEnabled) return;
        value = !value;
    }

    /// <summary>Switches the toggle (and the others of its group off when it turns on).</summary>
    public void Set(bool state, bool notify = true)
    {
        if (validator is not null && !validator(state)) return;
        if (!mStarted)
        {
            mIsActive = state;
            startsActive = state;
            if (activeSprite is not null) activeSprite.alpha = state ? 1f : 0f;
            return;
        }
        if (mIsActive == state) return;
        if (group != 0 && state)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (t != this && t.group == group) t.Set(false);
                // Callbacks run by t.Set(false) may disable toggles and shrink the list.
                if (list.Count <= i) break;
            }
        }
        mIsActive = state;
        if (activeSprite is not null)
        {
            if (instantTween || !IsActiveAndEnabled) activeSprite.alpha = mIsActive ? 1f : 0f;
            else TweenAlpha.Begin(activeSprite.SceneObject, 0.15f, mIsActive ? 1f : 0f);
        }
        // A change made while another toggle's callbacks run still applies, but raises no onChange
        // of its own.
        if (notify && current is null)
        {
            var tog = current;
            current = this;
            try { EventDelegate.Execute(onChange); }
            finally { current = tog; }
        }
    }
}
