/*
 * Collects renderers once, in Start, grouped by the panel that owns them, and writes that panel's
 * clip rectangle and switch into their materials. Start fills the groups first, then applies and
 * subscribes panel by panel; LateUpdate and the panels' onClipMove run the same Apply. Renderers
 * added below the object after Start are not picked up. OnDestroy takes the handlers off again.
 */
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>For every anchored renderer below the object without a clip modifier of its own: its
/// owning panel's clip rectangle into its material, every frame and on clip movement.</summary>
public sealed class KvModifyRenderClipByPanel : Behaviour
{
    private readonly Dictionary<UIPanel, List<Renderer>> renderersByPanel = new();
    /// <summary>
    /// Keeps each panel with the handler added to it, so that OnDestroy removes the same one.
    /// </summary>
    private readonly List<(UIPanel Panel, UIPanel.OnClippingMoved Handler)> subscriptions = new();

    /// <summary>The renderers each panel clips (for tests).</summary>
    public IReadOnlyDictionary<UIPanel, List<Renderer>> RenderersByPanel => renderersByPanel;

    protected override void Start()
    {
        ClipShaders.EnsureDefined();
        foreach (var renderer in GetComponentsInChildren<Renderer>(true))
        {
            var go = renderer.SceneObject;
            // The anchor must sit on the renderer's own object, not on a parent.
            if (go.GetComponent<UIInvisibleWidget>() is null || go.GetComponent<KvModifyRenderClip>() is not null) continue;
            // Looked up per renderer, so nested panels each get their own group; a renderer
            // without a panel is left out.
            if (UIPanel.Find(renderer.Transform) is not { } panel) continue;
            UiRenderers.Adopt(renderer);
            if (!renderersByPanel.TryGetValue(panel, out var list)) renderersByPanel[panel] = list = new List<Renderer>();
            list.Add(renderer);
        }
        foreach (var panel in renderersByPanel.Keys)
        {
            Apply(panel);
            UIPanel.OnClippingMoved handler = Apply;
            panel.onClipMove += handler;
            subscriptions.Add((panel, handler));
        }
    }

    protected override void LateUpdate()
    {
        foreach (var panel in renderersByPanel.Keys)
            if (EngineObject.Alive(panel)) Apply(panel);
    }

    protected override void OnDestroy()
    {
        foreach (var (panel, handler) in subscriptions)
            if (EngineObject.Alive(panel)) panel.onClipMove -= handler;
        subscriptions.Clear();
    }

    private void Apply(UIPanel panel)
    {
        if (!renderersByPanel.TryGetValue(panel, out var renderers)) return;
        // Corners (-2, -1) and (2, 1) give (-2, 2, -1, 1).
        var rect = ClipVectors.ByAxis(panel.worldCorners);
        float clip = ClipVectors.SwitchOf(panel);
        for (int i = 0; i < renderers.Count; i++)
        {
            // A renderer destroyed after Start stays in its list and is passed over here.
            if (!EngineObject.Alive(renderers[i]) || renderers[i].Material is not { } material) continue;
            material.SetVector(ClipShaders.ClipRectProperty, rect);
            material.SetFloat(ClipShaders.ClipSwitchProperty, clip);
        }
    }
}
