using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>
/// Soft table shadows: a small camera on this object draws the shadow casters (the shadow layer) with the
/// shadow shader into a render texture, and the projector on the same object lays that texture on the table.
/// </summary>
public sealed class KvShadowProjector : Behaviour
{
    public const string ShadowLayerName = "Shadow";
    public const string ReplacementTag = "RenderType";
    public const string ShadowTextureProperty = Material.MainTextureProperty;
    /// <summary>The layer that gets the shadow-layer name when no layer has it yet.</summary>
    public const int DefaultShadowLayer = 9;
    public const string DefaultShadowShader = "Kv/ShadowCaster";

    public string shadowReplaceShader = DefaultShadowShader;
    public int downstep = 3;

    private Camera? shadowCamera;
    private Projector? projector;
    private RenderTarget? shadowTexture;

    public RenderTarget? ShadowTexture => shadowTexture;

    /// <summary>The shadow texture's side in pixels.</summary>
    public int TextureSide => 1024 / Math.Max(1, downstep);

    protected override void Start()
    {
        shadowCamera = GetComponent<Camera>();
        projector = GetComponent<Projector>();
        int side = TextureSide;
        shadowTexture = RenderTarget.GetTemporary(side, side);
        shadowTexture.FilterMode = FilterMode.Bilinear;
        if (Layers.NameToLayer(ShadowLayerName) < 0 && Layers.LayerToName(DefaultShadowLayer).Length == 0)
            Layers.SetName(DefaultShadowLayer, ShadowLayerName);
        int shadowLayer = Layers.NameToLayer(ShadowLayerName);
        int shadowMask = shadowLayer >= 0 ? 1 << shadowLayer : 0;
        if (shadowCamera is not null)
        {
            shadowCamera.CullingMask = shadowMask;
            shadowCamera.Clear = CameraClear.SolidColor;
            shadowCamera.BackgroundColor = new Color(0, 0, 0, 0);
            shadowCamera.TargetTexture = shadowTexture;
            shadowCamera.SetReplacementShader(Shader.Find(shadowReplaceShader), ReplacementTag);
        }
        if (projector is null) return;
        projector.Material?.SetTexture(ShadowTextureProperty, shadowTexture);
        projector.IgnoreLayers = shadowMask;
        if (shadowCamera is null) return;
        shadowCamera.Aspect = projector.AspectRatio;
        shadowCamera.NearClipPlane = projector.NearClipPlane;
        shadowCamera.FarClipPlane = projector.FarClipPlane;
        shadowCamera.FieldOfView = projector.FieldOfView;
    }

    protected override void OnDestroy()
    {
        RenderTarget.ReleaseTemporary(shadowTexture);
        shadowTexture = null;
    }
}
