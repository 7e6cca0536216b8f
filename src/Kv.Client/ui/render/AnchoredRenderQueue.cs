using Kv.Client.Core;
using Kv.Engine;
using Kv.Skeleton;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>
/// What the anchored render-queue modifiers share: the anchor and its draw call, the plain
/// renderers of the object, and per skeleton its queue offset and the copies of its atlas
/// materials (owned here and destroyed by <see cref="Release"/>).
/// </summary>
internal sealed class AnchoredRenderQueue
{
    /// <summary>Stored skeleton queue offsets are relative to the default transparent queue.</summary>
    public const int TransparentQueue = 3000;

    private sealed class SkeletonCopies
    {
        public required SkeletonRenderer Renderer;
        public required int QueueOffset;
        public readonly Dictionary<Material, Material> Copies = new();
    }

    private readonly Dictionary<int, SkeletonCopies> skeletons = new();
    private readonly List<SkeletonCopies> skeletonList = new();

    public UIInvisibleWidget? SelfWidget;
    public UIWidget? Widget;
    public readonly List<Renderer> PlainRenderers = new();

    /// <summary>Finds the anchor and sorts the object's renderers; false (with a warning) without an anchor.</summary>
    public bool Resolve(Component owner, bool keepLastRendererOnly)
    {
        var go = owner.SceneObject;
        SelfWidget = go.GetComponent<UIInvisibleWidget>();
        Widget = (UIWidget?)go.GetComponentInParent<UIInvisibleWidgetRoot>(true) ?? SelfWidget;
        if (!EngineObject.Alive(Widget))
        {
            Widget = null;
            AppLogger.Warning($"{owner.GetType().Name} on \"{go.Name}\" found no invisible anchor and does nothing.");
            return false;
        }
        foreach (var renderer in go.GetComponents<Renderer>())
        {
            if (renderer is SkeletonRenderer skeleton)
            {
                var entry = new SkeletonCopies { Renderer = skeleton, QueueOffset = (skeleton.SharedMaterial?.RenderQueue ?? TransparentQueue) - TransparentQueue };
                if (skeleton.SkeletonData is not null)
                    foreach (var source in skeleton.AtlasMaterials)
                        if (!entry.Copies.ContainsKey(source)) entry.Copies[source] = new Material(source) { Name = source.Name };
                if (skeletons.Remove(skeleton.InstanceId, out var previous)) { skeletonList.Remove(previous); DestroyCopies(previous); }
                skeletons[skeleton.InstanceId] = entry;
                skeletonList.Add(entry);
                continue;
            }
            if (keepLastRendererOnly) PlainRenderers.Clear();
            UiRenderers.Adopt(renderer);
            PlainRenderers.Add(renderer);
        }
        return true;
    }

    /// <summary>The anchor's queue: the draw call's, plus the offset, plus the depth above the root; false when anything is missing.</summary>
    public bool TryGetQueue(int offset, out int queue)
    {
        queue = 0;
        if (!EngineObject.Alive(Widget) || Widget.drawCall is not { } dc || !EngineObject.Alive(SelfWidget)) return false;
        queue = dc.renderQueue + offset + SelfWidget.depth - Widget.depth;
        return true;
    }

    /// <summary>Writes the queue into the plain renderers' materials (own or shared) and the skeletons' copies.</summary>
    public void Apply(int queue, bool ownMaterials)
    {
        for (int r = 0; r < PlainRenderers.Count; r++)
        {
            var renderer = PlainRenderers[r];
            if (!EngineObject.Alive(renderer)) continue;
            var materials = ownMaterials ? renderer.Materials : renderer.SharedMaterials;
            for (int i = 0; i < materials.Length; i++)
                if (EngineObject.Alive(materials[i])) materials[i].RenderQueue = queue;
        }
        for (int s = 0; s < skeletonList.Count; s++)
        {
            var entry = skeletonList[s];
            if (!EngineObject.Alive(entry.Renderer) || entry.Copies.Count == 0) continue;
            var overrides = entry.Renderer.CustomMaterialOverride;
            foreach (var (source, copy) in entry.Copies)
            {
                copy.RenderQueue = queue + entry.QueueOffset;
                if (!overrides.TryGetValue(source, out var current) || !ReferenceEquals(current, copy)) overrides[source] = copy;
            }
        }
    }

    /// <summary>The skeleton copies made for this modifier, in no particular order (for tests).</summary>
    public IEnumerable<Material> SkeletonMaterialCopies => skeletonList.SelectMany(e => e.Copies.Values);

    /// <summary>Takes the copies out of the skeletons' override tables and destroys them.</summary>
    public void Release()
    {
        foreach (var entry in skeletonList) DestroyCopies(entry);
        skeletonList.Clear();
        skeletons.Clear();
        PlainRenderers.Clear();
    }

    private static void DestroyCopies(SkeletonCopies entry)
    {
        if (EngineObject.Alive(entry.Renderer))
        {
            var overrides = entry.Renderer.CustomMaterialOverride;
            foreach (var (source, copy) in entry.Copies)
                if (overrides.TryGetValue(source, out var current) && ReferenceEquals(current, copy)) overrides.Remove(source);
        }
        foreach (var copy in entry.Copies.Values) EngineObject.DestroyNow(copy);
        entry.Copies.Clear();
    }
}
