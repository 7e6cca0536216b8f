using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>Clips the active particle systems below a soft-clipping panel to its clip region, relative
/// to the UI root, swapping ten particle shaders for their clip variants.</summary>
public sealed class KvParticleSystemClipperPanel : Behaviour
{
    /// <summary>The UI root is the first scene object whose name holds this.</summary>
    public const string UIRootNamePart = "UI Root";

    private static readonly string[] SourceNames =
    [
        ClipShaders.AdditiveArea, ClipShaders.DisturbanceAdd, ClipShaders.IntensityArea, ClipShaders.AlphaBlended,
        ClipShaders.Additive, ClipShaders.DissolveDisturbance, ClipShaders.DisturbanceAddMask, ClipShaders.BlendArea,
        ClipShaders.Intensity, ClipShaders.MultiplyArea,
    ];

    private static readonly string[] ClipNames =
    [
        ClipShaders.AdditiveAreaClip, ClipShaders.DisturbanceAddMaskAreaClip, ClipShaders.IntensityAreaClip, ClipShaders.AlphaBlendedClip,
        ClipShaders.AdditiveClip, ClipShaders.DissolveDisturbanceClip, ClipShaders.DisturbanceAddMaskClip, ClipShaders.BlendAreaClip,
        ClipShaders.IntensityAreaClip, ClipShaders.MultiplyAreaClip,
    ];

    private UIPanel? panel;
    private Shader[]? shaders;
    private UIRoot? root;
    private readonly List<ParticleSystem> systems = new();

    protected override void Start()
    {
        ClipShaders.EnsureDefined();
        panel = GetComponent<UIPanel>() ?? throw new ArgumentNullException("panel", "KvParticleSystemClipperPanel needs a UIPanel on its object.");
        if (panel.clipping != UIDrawCall.Clipping.SoftClip)
            throw new InvalidOperationException("KvParticleSystemClipperPanel needs a soft-clipping panel.");
        shaders = new Shader[ClipNames.Length];
        for (int i = 0; i < ClipNames.Length; i++) shaders[i] = Shader.Find(ClipNames[i])!;
        Apply();
    }

    // After a failed start there is nothing to clip with.
    protected override void Update()
    {
        if (shaders is not null && EngineObject.Alive(panel)) Apply();
    }

    private void Apply()
    {
        // The root is looked up once and again only when it has gone, not every frame.
        if (!EngineObject.Alive(root)) root = FindUIRoot();
        var rootTransform = root?.Transform;
        var region = panel!.finalClipRegion;
        float scale = rootTransform?.LocalScale.X ?? 1f;
        var area = ClipVectors.RootRelative(panel.Transform.Position, rootTransform?.Position ?? Vector3.Zero, region, scale);
        var softness = panel.clipSoftness * scale;
        var soft = new Vector4(softness.X, softness.Y, 0, 0);
        systems.Clear();
        SceneObject.GetComponentsInChildren(systems);
        for (int s = 0; s < systems.Count; s++)
        {
            if (systems[s].GetComponent<ParticleSystemRenderer>() is not { } renderer || renderer.Material is not { } material) continue;
            for (int j = 0; j < SourceNames.Length; j++)
                if (material.Shader.Name == SourceNames[j]) material.Shader = shaders![j];
            material.SetVector(ClipShaders.ClipAreaProperty, area);
            material.SetVector(ClipShaders.ClipSoftnessProperty, soft);
        }
    }

    /// <summary>Depth first over the active scene's root objects, each object before its children.</summary>
    private static UIRoot? FindUIRoot()
    {
        foreach (var top in Scenes.Active.RootObjects)
            if (Find(top) is { } found) return found;
        return null;

        static UIRoot? Find(SceneObject go)
        {
            if (go.Name.Contains(UIRootNamePart, StringComparison.Ordinal)) return go.GetComponent<UIRoot>();
            foreach (var child in go.Transform.Children)
                if (Find(child.SceneObject) is { } found) return found;
            return null;
        }
    }
}
