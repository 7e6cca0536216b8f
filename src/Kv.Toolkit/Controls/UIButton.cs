/*
 * Adds sprites and a click list to the state colours of the base class. State changes arrive
 * through SetState, which lets the base tint the target and then picks a sprite for the new state.
 * OnInit must have run before the normal sprite is known, so the property and OnEnable trigger it
 * when needed.
 */
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>A clickable control: state colours (and sprites) on its target and a click list.</summary>
public class UIButton : UIButtonColor, IUIClickHandler
{
    /// <summary>The button whose click list is running.</summary>
    public static UIButton? current;

    public bool dragHighlight;
    public string? hoverSprite;
    public string? pressedSprite;
    public string? disabledSprite;
    public bool pixelSnap;
    public readonly List<EventDelegate> onClick = new();

    private string? mNormalSprite;
    private UISprite? mSprite;

    public override bool isEnabled
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var c = GetComponent<UIBoxCollider>();
            return c is null || c.Enabled;
        }
        set
        {
            if (isEnabled == value) return;
            var c = GetComponent<UIBoxCollider>();
            if (c is not null)
            {
                c.Enabled = value;
                // Several buttons may sit on one object and share its collider, so they all take
                // the new state together.
                var buttons = GetComponents<UIButton>();
                foreach (var b in buttons) b.SetState(value ? State.Normal : State.Disabled, false);
            }
            else Enabled = value;
        }
    }

    /// <summary>The sprite shown in the normal state.</summary>
    public string? normalSprite
    {
        get
        {
            if (!mInitDone) OnInit();
            return mNormalSprite;
        }
        set
        {
            if (!mInitDone) OnInit();
            // When the normal sprite is on show, as when hovering with no hoverSprite, its
            // replacement appears at once whatever the state. Otherwise it appears now only in the
            // Normal state and is stored for later in the others.
            if (mSprite is not null && !string.IsNullOrEmpty(mNormalSprite) && mNormalSprite == mSprite.spriteName)
            {
                mNormalSprite = value;
                SetSprite(value);
            }
            else
            {
                mNormalSprite = value;
                if (mState == State.Normal) SetSprite(value);
            }
        }
    }

    protected override void OnInit()
    {
        base.OnInit();
        // A target that is not a sprite leaves this null, and the button then changes colours
        // only.
        mSprite = mWidget as UISprite;
        if (mSprite is not null) mNormalSprite = mSprite.spriteName;
    }

    protected override void OnEnable()
    {
        if (!mInitDone) OnInit();
        if (isEnabled)
        {
            var hovered = UICamera.hoveredObject == SceneObject;
            SetState(hovered ? State.Hover : State.Normal, true);
        }
        else SetState(State.Disabled, true);
    }

    public virtual void OnClick()
    {
        // A click raised while another button's list is running is ignored.
        if (current is not null || !isEnabled) return;
        current = this;
        // The finally matters because current also acts as the lock: left set after a throwing
        // handler, it would block later clicks on all buttons.
        try { EventDelegate.Execute(onClick); }
        finally { current = null; }
    }

    public override void SetState(State newState, bool instant)
    {
        // The base returns early when the state is unchanged, but the sprite below is still
        // applied again.
        base.SetState(newState, instant);
        if (mSprite is null) return;
        switch (newState)
        {
            case State.Normal: SetSprite(mNormalSprite); break;
            case State.Hover: SetSprite(string.IsNullOrEmpty(hoverSprite) ? mNormalSprite : hoverSprite); break;
            // With no name set, SetSprite ignores the call and the sprite already showing stays.
            case State.Pressed: SetSprite(pressedSprite); break;
            case State.Disabled: SetSprite(disabledSprite); break;
        }
    }

    protected void SetSprite(string? sp)
    {
        if (mSprite is null || string.IsNullOrEmpty(sp) || mSprite.spriteName == sp) return;
        mSprite.spriteName = sp;
        if (pixelSnap) mSprite.MakePixelPerfect();
    }
}
