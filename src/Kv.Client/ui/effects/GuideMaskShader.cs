using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>The guide mask's shader: the cover is drawn except inside the target, whose rectangle the
/// mask matrix maps to 0..1; with a target image the hole takes the image's transparency.</summary>
public static class GuideMaskShader
{
    public const string Name = "Kv/Guide Mask";
    /// <summary>(atten, shown, 0, 0).</summary>
    public const string MaskProperty = "_MaskParams";
    public const string TargetTextureProperty = "_MaskTex";
    /// <summary>(scale x, scale y, offset x, offset y) of the target's part of its texture.</summary>
    public const string TargetUvProperty = "_MaskTex_ST";
    /// <summary>Mask object's local space to the target's rectangle as 0..1.</summary>
    public const string MatrixProperty = "_MaskMatrix";
    /// <summary>World to the mask object's local space.</summary>
    public const string WorldToMaskProperty = "_WorldToMask";
    /// <summary>1 for a sprite target (the atlas part), else 0.</summary>
    public const string SpriteKeyword = "_MaskSprite";
    /// <summary>The texture property of an atlas material.</summary>
    public const string AtlasTextureProperty = Material.MainTextureProperty;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D maskTex;
        uniform float hasMaskTex;
        uniform vec4 maskParams;
        uniform vec4 maskUv;
        uniform mat4 pixelToWorld;
        uniform mat4 worldToMask;
        uniform mat4 maskMatrix;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (maskParams.y > 0.5)
            {
                vec4 local = worldToMask * (pixelToWorld * vec4(gl_FragCoord.xy, 0.0, 1.0));
                vec2 t = (maskMatrix * vec4(local.xyz, 1.0)).xy;
                float hole = step(0.0, t.x) * step(t.x, 1.0) * step(0.0, t.y) * step(t.y, 1.0);
                if (hasMaskTex > 0.5 && hole > 0.0) hole *= texture(maskTex, t * maskUv.xy + maskUv.zw).a;
                c.a *= 1.0 - hole;
            }
            finalColor = c;
        }
        """;

    private static Shader? shader;

    public static Shader Get() => shader ??= Shader.Define(Name, new ShaderProgram(Fragment,
    [
        new("maskTex", ShaderUniformKind.Texture, TargetTextureProperty),
        new("hasMaskTex", ShaderUniformKind.Present, TargetTextureProperty),
        new("maskParams", ShaderUniformKind.Vector, MaskProperty),
        new("maskUv", ShaderUniformKind.Vector, TargetUvProperty, new System.Numerics.Vector4(1, 1, 0, 0)),
        new("pixelToWorld", ShaderUniformKind.PixelToWorld),
        new("worldToMask", ShaderUniformKind.Matrix, WorldToMaskProperty),
        new("maskMatrix", ShaderUniformKind.Matrix, MatrixProperty),
    ]));
}
