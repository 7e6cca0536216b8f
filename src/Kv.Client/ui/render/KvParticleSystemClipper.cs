using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>Clips the particle systems below the object to the object's widget: each frame their
/// materials get a clip-capable shader and the widget's rectangle.</summary>
public class KvParticleSystemClipper : Behaviour
{
    protected UIWidget? widget;
    protected readonly List<ParticleSystemRenderer> particleRenderers = new();

    protected override void Start()
    {
        ClipShaders.EnsureDefined();
        widget = GetComponent<UIWidget>();
        foreach (var system in GetComponentsInChildren<ParticleSystem>(true))
            if (system.GetComponent<ParticleSystemRenderer>() is { } renderer) particleRenderers.Add(renderer);
        if (EngineObject.Alive(widget)) Apply();
    }

    protected override void Update()
    {
        if (EngineObject.Alive(widget)) Apply();
    }

    /// <summary>The renderers being clipped (for tests).</summary>
    public IReadOnlyList<ParticleSystemRenderer> ParticleRenderers => particleRenderers;

    protected void Apply()
    {
        var area = ClipVectors.ByCorner(widget!.worldCorners);
        for (int r = 0; r < particleRenderers.Count; r++)
        {
            var renderer = particleRenderers[r];
            if (!EngineObject.Alive(renderer)) continue;
            if (AllMaterials)
            {
                var materials = renderer.Materials;
                for (int i = 0; i < materials.Length; i++) Clip(materials[i], area);
            }
            else if (renderer.Material is { } material) Clip(material, area);
        }
    }

    private void Clip(Material material, System.Numerics.Vector4 area)
    {
        var name = material.Shader.Name;
        if (!IsClipShader(name)) material.Shader = Shader.Find(ClipShaderFor(name))!;
        material.SetVector(ClipShaders.ClipAreaProperty, area);
    }

    /// <summary>Every material of each renderer, or only its first.</summary>
    protected virtual bool AllMaterials => false;

    protected virtual bool IsClipShader(string name) =>
        name is ClipShaders.AdditiveAreaClip or ClipShaders.DisturbanceAddMaskAreaClip or ClipShaders.IntensityAreaClip;

    protected virtual string ClipShaderFor(string name) => name switch
    {
        ClipShaders.DisturbanceAddMask => ClipShaders.DisturbanceAddMaskAreaClip,
        ClipShaders.Intensity => ClipShaders.IntensityAreaClip,
        _ => ClipShaders.AdditiveAreaClip,
    };
}

/// <summary>The clipper over every material of each renderer, with six clip shaders, whose list of
/// systems scripts can extend and shrink.</summary>
public sealed class KvParticleSystemClipper1 : KvParticleSystemClipper
{
    protected override bool AllMaterials => true;

    protected override bool IsClipShader(string name) =>
        base.IsClipShader(name) || name is ClipShaders.AlphaBlendedClip or ClipShaders.AdditiveClip or ClipShaders.DissolveDisturbanceClip;

    protected override string ClipShaderFor(string name) => name switch
    {
        ClipShaders.AlphaBlended => ClipShaders.AlphaBlendedClip,
        ClipShaders.Additive => ClipShaders.AdditiveClip,
        ClipShaders.DissolveDisturbance => ClipShaders.DissolveDisturbanceClip,
        _ => base.ClipShaderFor(name),
    };

    /// <summary>Adds the renderer of every particle system below root (inactive ones too) and clips at once.</summary>
    public void AddParticles(SceneObject root)
    {
        if (root is null) return;
        foreach (var system in root.GetComponentsInChildren<ParticleSystem>(true))
            if (system.GetComponent<ParticleSystemRenderer>() is { } renderer) particleRenderers.Add(renderer);
        if (EngineObject.Alive(widget)) Apply();
    }

    public void RemoveParticles(SceneObject root)
    {
        if (root is null) return;
        foreach (var system in root.GetComponentsInChildren<ParticleSystem>(true))
            if (system.GetComponent<ParticleSystemRenderer>() is { } renderer) particleRenderers.Remove(renderer);
    }
}
