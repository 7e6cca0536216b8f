using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>
/// Plays an entrance on the visible items of a grid or table once it has laid them out: each
/// item slides in and/or fades in, one after the other. Scripts call <see cref="Reset"/> after
/// refilling the list to play it again.
/// </summary>
public class KvScrollViewAnimController : Behaviour
{
    public float animGap = 0.05f;
    public float animDuration = 0.3f;
    public bool isTweenPos = true;
    public bool isTweenAlpha = true;

    protected readonly Dictionary<int, KvScrollViewItemAnim> itemAnims = new();
    protected bool played;
    protected Behaviour? container;

    protected override void OnCreate()
    {
        container = (Behaviour?)GetComponent<UIGrid>() ?? GetComponent<UITable>();
        if (container is UIGrid grid && grid.animateSmoothly) grid.animateSmoothly = false;
    }

    /// <summary>The layout has run (the container disabled itself), or there is nothing to slide.</summary>
    private bool Ready => (container is not null && EngineObject.Alive(container) && !container.Enabled) || !isTweenPos;

    protected override void Update()
    {
        if (played)
        {
            Enabled = false;
            return;
        }
        if (Ready) Scan();
    }

    private void Scan()
    {
        int count = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            if (!itemAnims.TryGetValue(child.InstanceId, out var anim))
            {
                anim = child.GetComponent<KvScrollViewItemAnim>() ?? child.AddComponent<KvScrollViewItemAnim>();
                anim.duration = animDuration;
                anim.tweenPos = isTweenPos;
                anim.tweenAlpha = isTweenAlpha;
                itemAnims[child.InstanceId] = anim;
            }
            if (!anim.IsVisible()) continue;
            if (!anim.lastVisible)
            {
                count++;
                anim.Play(animGap * count);
            }
            anim.lastVisible = true;
            played = true;
        }
    }

    public void Reset()
    {
        foreach (var anim in itemAnims.Values)
            if (EngineObject.Alive(anim)) anim.Reset();
        itemAnims.Clear();
        played = false;
        Enabled = true;
        if (Ready) Scan();
    }
}
