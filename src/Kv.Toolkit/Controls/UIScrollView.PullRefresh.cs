/*
 * Drives a refresh cycle from how far the content is pulled past the head. OnDragMoved runs after
 * each drag step and switches between Normal and ReadyRefresh. After the release
 * RefreshWhileSpringing, called as movement stops, goes to Refreshing once the spring has brought
 * the content back within the threshold, and halts the spring there. ResetRefresh ends the cycle
 * and lets the spring go on.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Pull to refresh at the head of a vertical list: a label and an indicator follow the pull.</summary>
public partial class UIScrollView
{
    public enum RefreshState { Normal = 0, ReadyRefresh = 1, Refreshing = 2 }

    /// <summary>Fraction of the screen height (or width) a pull must pass.</summary>
    public static float pullThreshold = 0.12f;

    public string[] refreshTexts = { "", "", "" };
    public RefreshState refreshState = RefreshState.Normal;
    public UILabel? refreshLabel;
    public SceneObject? refreshIndicator;

    public void SetRefreshUI(UILabel? label, SceneObject? indicator, string? normal, string? ready, string? refreshing)
    {
        refreshTexts = new[] { normal ?? "", ready ?? "", refreshing ?? "" };
        refreshLabel = label;
        refreshIndicator = indicator;
    }

    public void ResetRefresh()
    {
        refreshState = RefreshState.Normal;
        if (refreshLabel is not null) refreshLabel.text = refreshTexts[(int)RefreshState.Normal];
        if (refreshIndicator is not null) refreshIndicator.Transform.LocalRotation = Quaternion.Identity;
        // Refreshing switched the spring off part of the way back; enabling it lets the content
        // finish its return.
        var sp = GetComponent<SpringPanel>();
        if (sp is not null) sp.Enabled = true;
    }

    private Vector3 ContentConstrainOffset()
    {
        if (mPanel is null) return Vector3.Zero;
        var b = ContentBounds;
        return mPanel.CalculateConstrainOffset(new Vector2(b.min.X, b.min.Y), new Vector2(b.max.X, b.max.Y));
    }

    private void ShowRefreshState(RefreshState state)
    {
        refreshState = state;
        if (refreshLabel is not null) refreshLabel.text = refreshTexts[(int)state];
    }

    partial void OnDragMoved()
    {
        mEndCheckPending = true;
        if (refreshLabel is null) return;
        float y = ContentConstrainOffset().Y;
        float h = Screen.Height * pullThreshold;
        // A positive y is a pull past the head: on a screen 1000 high with a threshold of 0.12, h
        // is 120 and a pull of 130 is ready.
        if (y > h)
        {
            ShowRefreshState(RefreshState.ReadyRefresh);
            if (refreshIndicator is not null) refreshIndicator.Transform.LocalRotation = Quaternion.Identity;
        }
        else if (y > -h)
        {
            ShowRefreshState(RefreshState.Normal);
            // The indicator turns with the pull, so half of h gives 180 degrees; the check on h
            // keeps the division from a zero threshold.
            if (refreshIndicator is not null && h > 0f)
                refreshIndicator.Transform.LocalRotation = RotationMath.Euler(new Vector3(0f, 0f, y / h * 360f));
        }
    }

    /// <summary>The indicator's spin while refreshing (added on first use).</summary>
    private TweenRotation IndicatorTween()
    {
        var go = refreshIndicator!;
        var tw = go.GetComponent<TweenRotation>() ?? go.AddComponent<TweenRotation>();
        return tw;
    }

    /// <summary>The refresh step of a stop while a spring runs; true when a spring panel is enabled.</summary>
    private bool RefreshWhileSpringing()
    {
        var sp = GetComponent<SpringPanel>();
        if (sp is null || !sp.Enabled) return false;
        if (refreshLabel is not null && refreshState == RefreshState.ReadyRefresh)
        {
            float y = ContentConstrainOffset().Y;
            float h = Screen.Height * pullThreshold;
            if (y >= -h && y <= h)
            {
                ShowRefreshState(RefreshState.Refreshing);
                sp.Enabled = false;
            }
        }
        // True even when the state did not change: the caller then keeps the movement pending and
        // asks again next frame.
        return true;
    }
}
