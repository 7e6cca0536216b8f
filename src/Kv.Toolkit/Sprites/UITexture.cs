/*
 * Draws a texture, or the part of it given by uvRect, as a widget that needs no atlas. Texture and
 * shader each come from a chain of sources, the widget's own fields and an optional material, and
 * the getters decide which one wins. Changing a source takes the widget out of its panel and calls
 * CreatePanel afterwards, while border and uvRect only mark it as changed.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>A whole texture (or a UV part of it) drawn as a widget; without a texture it draws a plain colour.</summary>
public partial class UITexture : UIBasicSprite
{
    [TemplateField] protected Rect mRect = new(0, 0, 1, 1);
    [TemplateField] protected Texture? mTexture;
    [TemplateField] protected Material? mMat;
    [TemplateField] protected Shader? mShader;
    [TemplateField] protected Vector4 mBorder = Vector4.Zero;

    private static Texture2D? whiteTexture;

    public override Texture? mainTexture
    {
        // The widget's own texture wins over the material's, so setting null falls back to the
        // material's texture if there is one.
        get => mTexture ?? mMat?.MainTexture;
        set
        {
            if (mTexture == value) return;
            RemoveFromPanel();
            mTexture = value;
            MarkAsChanged();
            CreatePanel();
        }
    }

    public override Material? material
    {
        get => mMat;
        set
        {
            if (mMat == value) return;
            RemoveFromPanel();
            // A shader chosen earlier does not outlive a material change, so removing the material
            // later falls back to Shader.Default.
            mShader = null;
            mMat = value;
            MarkAsChanged();
            CreatePanel();
        }
    }

    public override Shader? shader
    {
        get => mMat?.Shader ?? mShader ?? Shader.Default;
        set
        {
            if (mShader == value) return;
            RemoveFromPanel();
            mShader = value;
            // With a material set, the getter reads the material's shader first, so the stored
            // value has no visible effect yet.
            if (mMat is null) MarkAsChanged();
            CreatePanel();
        }
    }

    public override Vector4 border
    {
        get => mBorder;
        set
        {
            if (mBorder == value) return;
            mBorder = value;
            MarkAsChanged();
        }
    }

    /// <summary>The part of the texture shown, in UVs.</summary>
    public Rect uvRect
    {
        get => mRect;
        set
        {
            if (mRect == value) return;
            mRect = value;
            MarkAsChanged();
        }
    }

    protected override bool IsDrawnWithoutMaterial => true;

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var tex = mainTexture;
        var outer = mRect;
        var inner = outer;
        // Without a texture or border, inner stays equal to outer and the fill still runs.
        // Otherwise a left border of 10 on a texture 100 wide, with uvRect 0.5 wide, moves the
        // inner edge by 0.05.
        if (tex is not null && mBorder != Vector4.Zero && tex.Width > 0 && tex.Height > 0)
        {
            float w = 1f / tex.Width * outer.Width, h = 1f / tex.Height * outer.Height;
            inner = Rect.MinMax(outer.XMin + mBorder.X * w, outer.YMin + mBorder.Y * h, outer.XMax - mBorder.Z * w, outer.YMax - mBorder.W * h);
        }
        int offset = verts.Count;
        Fill(verts, uvs, cols, outer, inner);
        InvokePostFill(offset, verts, uvs, cols);
    }

    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (mType == Type.Tiled) return;
        var tex = mainTexture;
        if (tex is null) return;
        if (mType is Type.Simple or Type.Filled || mBorder == Vector4.Zero)
        {
            // Only the shown part counts: 100 pixels at a uvRect width of 0.25 and pixelSize 1
            // give 25, made even as 26.
            int w = MathUtil.RoundToInt(pixelSize * tex.Width * mRect.Width);
            int h = MathUtil.RoundToInt(pixelSize * tex.Height * mRect.Height);
            if ((w & 1) == 1) ++w;
            if ((h & 1) == 1) ++h;
            width = w;
            height = h;
        }
    }

    /// <summary>One opaque white pixel: what plain-colour widgets draw with.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            // The shared texture can be destroyed while this static field still refers to it, so
            // it is rebuilt when no longer alive.
            if (whiteTexture is null || !whiteTexture.IsAlive)
            {
                whiteTexture = new Texture2D(1, 1) { Name = "white" };
                whiteTexture.SetPixel32(0, 0, 255, 255, 255, 255);
                whiteTexture.Apply(false);
            }
            return whiteTexture;
        }
    }
}
