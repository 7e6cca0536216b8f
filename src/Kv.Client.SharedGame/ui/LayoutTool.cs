using System.Collections;
using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>
/// Rebuilds the layout of a canvas element when it is created and after every safe-area publication:
/// at once, and again 0.1 s later once the layout has settled.
/// </summary>
public class LayoutTool : Behaviour
{
    private const float SecondRebuildDelay = 0.1f;

    [TemplateField] private RectTransform? rectTransform;

    protected override void OnCreate()
    {
        if (!EngineObject.Alive(rectTransform)) rectTransform = GetComponent<RectTransform>();
        ScreenSizeManager.OnSafeAreaUpdated += SetLocalPosition;
        StartTask(ResetGroup());
    }

    protected override void OnDestroy() => ScreenSizeManager.OnSafeAreaUpdated -= SetLocalPosition;

    private void SetLocalPosition(Rect safeArea)
    {
        // A task cannot run on an inactive object; its layout is not drawn meanwhile either.
        if (!SceneObject.ActiveInHierarchy) return;
        StartTask(ResetGroup());
    }

    private IEnumerator ResetGroup()
    {
        if (!EngineObject.Alive(rectTransform)) yield break;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rectTransform);
        yield return new WaitSeconds(SecondRebuildDelay);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rectTransform);
    }
}
