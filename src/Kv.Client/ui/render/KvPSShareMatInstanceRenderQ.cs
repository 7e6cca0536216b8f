using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>
/// The anchored modifier whose renderers draw with material copies shared process-wide by flag,
/// material name and root depth, so equal renderers under one anchor batch. The last user of a
/// copy destroys it.
/// </summary>
public sealed class KvPSShareMatInstanceRenderQ : KvModifyRenderQPanel
{
    private const string FlagSeparator = "|";
    private const string DepthSeparator = "#";

    private static readonly Dictionary<string, Material> SharedCopies = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> UseCounts = new(StringComparer.Ordinal);

    [TemplateField] public string shareFlag = "PSShare";

    /// <summary>The keys this modifier took at start, given back at destroy whatever the root's depth is by then.</summary>
    private readonly List<string> takenKeys = new();

    protected override bool WritesSharedMaterials => true;

    protected override void Start()
    {
        ResolveAnchor();
        if (widget is null) return;
        int rootDepth = widget.depth;
        foreach (var renderer in anchored.PlainRenderers)
        {
            // Copied from the assigned materials: the renderer's own copies would only be thrown away.
            var materials = renderer.SharedMaterials;
            var list = new Material[materials.Length];
            for (int i = 0; i < materials.Length; i++)
            {
                var key = KeyOf(shareFlag, materials[i].Name, rootDepth);
                if (!SharedCopies.TryGetValue(key, out var copy) || !EngineObject.Alive(copy))
                {
                    SharedCopies[key] = copy = new Material(materials[i]) { Name = materials[i].Name };
                    UseCounts[key] = 0;
                }
                list[i] = copy;
                UseCounts[key] = UseCounts.GetValueOrDefault(key) + 1;
                takenKeys.Add(key);
            }
            renderer.Materials = list;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var key in takenKeys)
        {
            if (!UseCounts.TryGetValue(key, out int count)) continue;
            if (--count >= 1) { UseCounts[key] = count; continue; }
            if (SharedCopies.Remove(key, out var copy)) EngineObject.DestroyNow(copy);
            UseCounts.Remove(key);
        }
        takenKeys.Clear();
        base.OnDestroy();
    }

    public static string KeyOf(string flag, string materialName, int rootDepth) =>
        flag + FlagSeparator + materialName + DepthSeparator + rootDepth.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The use count of a key (0 when none holds it).</summary>
    public static int UseCountOf(string key) => UseCounts.GetValueOrDefault(key);
}
