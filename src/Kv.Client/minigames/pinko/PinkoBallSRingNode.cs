/*
 * Shows a pin's first child on a ball contact and lets a task put it out again, with the child's
 * active state and highlightTask deciding whether a contact extends the light or starts it.
 */
using System.Collections;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>A Pinko pin that lights its first child for a while after a contact.</summary>
public class PinkoBallSRingNode : KvPinkoBallNode
{
    public float dispareTime;
    public float resetTime = 0.2f;
    public SceneObject? highlight;
    public FrameTask? highlightTask;

    protected override void Start()
    {
        highlight = SceneObject.Transform.ChildCount > 0 ? SceneObject.Transform.GetChild(0).SceneObject : null;
        highlight?.SetActive(false);
        highlightTask = null;
    }

    public override void OnBallContact()
    {
        if (highlight != null && highlight.ActiveSelf)
            dispareTime = resetTime;
        else if (highlightTask == null)
            highlightTask = StartTask(PlayHighlight());
    }

    private IEnumerator PlayHighlight()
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
            // Each wait takes 0.1 off: a contact while lit sets 0.2, which lasts two more waits,
            // whereas a light started with 0 left goes out after one.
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
