using System.Collections;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>A pin's light: its first child shows after a contact and goes out once <see cref="dispareTime"/>
/// has run down in tenths of a second; a contact while it shows winds it back to <see cref="resetTime"/>.</summary>
public sealed class PinHighlight
{
    public float dispareTime;
    public float resetTime = 0.2f;
    public SceneObject? highlight;
    public FrameTask? highlightTask;

    /// <summary>Takes the pin's first child as the light and puts it out.</summary>
    public void Attach(SceneObject pin)
    {
        highlight = pin.Transform.ChildCount > 0 ? pin.Transform.GetChild(0).SceneObject : null;
        highlight?.SetActive(false);
        highlightTask = null;
    }

    /// <summary>A contact; the light's task runs on <paramref name="owner"/>.</summary>
    public void OnContact(Behaviour owner)
    {
        if (highlight != null && highlight.ActiveSelf)
            dispareTime = resetTime;
        else if (highlightTask == null)
            highlightTask = owner.StartTask(Play());
    }

    private IEnumerator Play()
    {
        if (highlight == null)
        {
            highlightTask = null;
            yield break;
        }
        highlight.SetActive(true);
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            dispareTime -= 0.1f;
            if (dispareTime <= 0f)
            {
                highlight.SetActive(false);
                highlightTask = null;
                yield break;
            }
        }
    }
}
