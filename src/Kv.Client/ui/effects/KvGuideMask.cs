using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>
/// A screen cover with a hole in the shape of a target: its rectangle, a texture, or an atlas sprite
/// with its transparency. The cover is a texture widget drawn with the guide-mask shader; each
/// request reaches that widget's draw-call material the next time it renders. The hole may follow a
/// moving target for a time or for good.
/// </summary>
public sealed class KvGuideMask : Behaviour
{
    public enum MaskType { UIWidget = 0, UISprite = 1, UITexture = 2 }
    public enum Request { None = 0, Clear = 1, SetMask = 2 }

    private UITexture? maskTexture;
    private UIDrawCall.OnRenderCallback? handler;
    private Request request = Request.None;
    private bool pending;
    private float atten;
    private UIWidget? target;
    private int maskType;
    private float alpha;
    private float followTargetDuration;
    private bool following;
    private float elapsed;
    private bool followForever;
    private Material? lastMaterial;

    /// <summary>The last matrix written.</summary>
    public Matrix4x4 MaskMatrix { get; private set; } = Matrix4x4.Identity;

    /// <summary>The draw-call material of the last request handled (for tests).</summary>
    public Material? LastMaterial => lastMaterial;

    public bool IsFollowing => following || followForever;

    protected override void OnEnable()
    {
        maskTexture = GetComponentInChildren<UITexture>();
        if (maskTexture is null) return;
        handler ??= OnMaskRender;
        maskTexture.onRender += handler;
        // The panel hands render callbacks to draw calls when it rebuilds them.
        maskTexture.panel?.RebuildAllDrawCalls();
    }

    protected override void OnDisable()
    {
        if (EngineObject.Alive(maskTexture) && handler is not null) maskTexture.onRender -= handler;
        maskTexture?.panel?.RebuildAllDrawCalls();
    }

    public void ShowMask(float atten, UIWidget? target, int maskType, float alpha, float followTargetDuration)
    {
        this.atten = atten;
        this.target = target;
        this.maskType = maskType;
        this.alpha = alpha;
        this.followTargetDuration = followTargetDuration;
        following = followTargetDuration > 0;
        followForever = followTargetDuration < 0;
        elapsed = 0;
        request = Request.SetMask;
        pending = true;
    }

    public void ResetMask()
    {
        following = false;
        followForever = false;
        lastMaterial?.SetVector(GuideMaskShader.MaskProperty, new Vector4(0.5f, 0, 0, 0));
    }

    protected override void Update()
    {
        if (!following) return;
        elapsed += FrameClock.DeltaTime;
        if (elapsed > followTargetDuration)
        {
            following = false;
            elapsed = 0;
        }
    }

    protected override void OnAppFocus(bool focused)
    {
        if (focused && lastMaterial is not null) ApplyMask(lastMaterial);
    }

    private void OnMaskRender(Material material)
    {
        if (pending)
        {
            pending = false;
            if (request == Request.SetMask) ApplyMask(material);
            else if (request == Request.Clear) material.SetVector(GuideMaskShader.MaskProperty, new Vector4(atten, 0, 0, 0));
            request = Request.None;
            lastMaterial = material;
        }
        if (following || followForever) ApplyMask(material);
    }

    private void ApplyMask(Material m)
    {
        if (EngineObject.Alive(maskTexture)) maskTexture.alpha = alpha;
        m.SetVector(GuideMaskShader.MaskProperty, new Vector4(atten, 1, 0, 0));
        switch ((MaskType)maskType)
        {
            case MaskType.UIWidget:
                m.SetTexture(GuideMaskShader.TargetTextureProperty, null);
                m.SetVector(GuideMaskShader.TargetUvProperty, new Vector4(1, 1, 0, 0));
                m.SetFloat(GuideMaskShader.SpriteKeyword, 0);
                break;
            case MaskType.UITexture:
                m.SetTexture(GuideMaskShader.TargetTextureProperty, (target as UITexture)?.mainTexture);
                m.SetVector(GuideMaskShader.TargetUvProperty, new Vector4(1, 1, 0, 0));
                m.SetFloat(GuideMaskShader.SpriteKeyword, 0);
                break;
            case MaskType.UISprite:
                if (target is UISprite sprite && sprite.GetAtlasSprite() is { } data && sprite.atlas?.spriteMaterial is { } atlasMaterial
                    && atlasMaterial.GetTexture(GuideMaskShader.AtlasTextureProperty) is { Width: > 0, Height: > 0 } atlasTexture)
                {
                    m.SetTexture(GuideMaskShader.TargetTextureProperty, atlasTexture);
                    m.SetVector(GuideMaskShader.TargetUvProperty, SpriteUv(data.x, data.y, data.width, data.height, atlasTexture.Width, atlasTexture.Height));
                }
                m.SetFloat(GuideMaskShader.SpriteKeyword, 1);
                break;
            default:
                return;
        }
        if (!EngineObject.Alive(target)) return;
        MaskMatrix = MatrixFor(target, Transform.LocalToWorld);
        m.SetMatrix(GuideMaskShader.MatrixProperty, MaskMatrix);
        m.SetMatrix(GuideMaskShader.WorldToMaskProperty, Transform.WorldToLocal);
    }

    /// <summary>(width / tw, height / th, x / tw, (th − y − height) / th): the sprite's part of its atlas,
    /// its rectangle counted from the atlas's top.</summary>
    public static Vector4 SpriteUv(float x, float y, float width, float height, float tw, float th) =>
        new(width / tw, height / th, x / tw, (th - y - height) / th);

    /// <summary>Mask-local points to the target's rectangle as 0..1 (row vectors: local × matrix).</summary>
    public static Matrix4x4 MatrixFor(UIWidget target, in Matrix4x4 maskLocalToWorld)
    {
        var pivot = target.pivotOffset;
        var unit = new Matrix4x4(
            1f / target.width, 0, 0, 0,
            0, 1f / target.height, 0, 0,
            0, 0, 0, 0,
            pivot.X, pivot.Y, 0, 1);
        return maskLocalToWorld * target.Transform.WorldToLocal * unit;
    }
}
