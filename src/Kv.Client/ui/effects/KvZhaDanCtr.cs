using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>The bomb effect: a frame animation, a legacy animation and a set of tweened objects kept
/// hidden until <see cref="PlayBomb"/> starts them together.</summary>
public sealed class KvZhaDanCtr : Behaviour
{
    [TemplateField] public KvFrameAnimPlayer? eap;
    [TemplateField] public Animation? anim;
    [TemplateField] public List<UITweener> tweenAnim = new();

    private readonly List<UITweener> tweeners = new();

    protected override void OnCreate()
    {
        if (Alive(eap)) eap.SceneObject.SetActive(false);
        foreach (var tweener in tweenAnim)
        {
            if (!Alive(tweener)) continue;
            tweener.SceneObject.SetActive(false);
            // Every tweener of the object plays, not only the one the list names.
            tweener.SceneObject.GetComponents(tweeners);
        }
    }

    public void PlayBomb()
    {
        if (Alive(eap))
        {
            eap.SceneObject.SetActive(true);
            eap.Play();
        }
        if (Alive(anim)) anim.Play();
        foreach (var tweener in tweeners)
        {
            if (!Alive(tweener)) continue;
            tweener.SceneObject.SetActive(true);
            tweener.ResetToBeginning();
            tweener.PlayForward();
        }
    }
}
