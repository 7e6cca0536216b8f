using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>
/// The clip shaders of the particle clippers and clip modifiers, their property names and their
/// programs: a fragment outside the clip rectangle is discarded, and within the soft edge it fades.
/// </summary>
public static class ClipShaders
{
    /// <summary>World rectangle (min x, max x, min y, max y) of the clip modifiers.</summary>
    public const string ClipRectProperty = "_ClipRect";
    /// <summary>1 when the panel clips.</summary>
    public const string ClipSwitchProperty = "_ClipSwitch";
    /// <summary>World rectangle (min x, min y, max x, max y) of the particle clippers.</summary>
    public const string ClipAreaProperty = "_ClipArea";
    /// <summary>World width of the fading edge on x and y; none is a hard edge.</summary>
    public const string ClipSoftnessProperty = "_ClipSoftness";

    public const string AdditiveAreaClip = "VeltorShader/Particles Additive Area Clip";
    public const string DisturbanceAddMaskAreaClip = "VeltorShader/Particles DisturbanceAddMask Area Clip";
    public const string IntensityAreaClip = "VeltorShader/ParticleIntensity Area Clip";
    public const string AlphaBlendedClip = "VeltorShader/Particles/Alpha Blended Clip";
    public const string AdditiveClip = "VeltorShader/Particles/AdditiveClip";
    public const string DissolveDisturbanceClip = "Ossik/DissolveDisturbance_01Clip";
    public const string DisturbanceAddMaskClip = "VeltorShader/Particles DisturbanceAddMask Clip";
    public const string BlendAreaClip = "VeltorShader/Particles Blend Area Clip";
    public const string MultiplyAreaClip = "VeltorShader/Particles Multiply Area Clip";

    public const string DisturbanceAddMask = "VeltorShader/Particles DisturbanceAddMask";
    public const string Intensity = "VeltorShader/ParticleIntensity";
    public const string AlphaBlended = "VeltorShader/Particles/Alpha Blended";
    public const string Additive = "VeltorShader/Particles/Additive";
    public const string DissolveDisturbance = "Ossik/DissolveDisturbance_01";
    public const string AdditiveArea = "VeltorShader/Particles Additive Area";
    public const string DisturbanceAdd = "VeltorShader/Particles DisturbanceAdd";
    public const string IntensityArea = "VeltorShader/Particle Intensity Area";
    public const string BlendArea = "VeltorShader/Particles Blend";
    public const string MultiplyArea = "VeltorShader/Particles Multiply";

    /// <summary>The mesh and skeleton clip shader of the clip modifiers.</summary>
    public const string UnlitRectClip = "Kv/Unlit Rect Clip";

    /// <summary>Fragment source shared by every clip shader: clipRect in target pixels
    /// (min x, min y, max x, max y); it clips when the rectangle is set (clipOn) and the panel's switch
    /// is not off (clipSwitch); clipSoft in pixels.</summary>
    private const string ClipFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 clipRect;
        uniform vec4 clipSoft;
        uniform float clipOn;
        uniform float clipSwitch;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (clipOn * clipSwitch > 0.5)
            {
                vec2 p = gl_FragCoord.xy;
                if (p.x < clipRect.x || p.x > clipRect.z || p.y < clipRect.y || p.y > clipRect.w) discard;
                vec2 inside = min(p - clipRect.xy, clipRect.zw - p);
                vec2 fade = clamp(inside / max(clipSoft.xy, vec2(0.0001)), 0.0, 1.0);
                c.a *= fade.x * fade.y;
            }
            finalColor = c;
        }
        """;

    private static bool defined;

    /// <summary>Gives the clip shaders their programs (once per process).</summary>
    public static void EnsureDefined()
    {
        if (defined) return;
        defined = true;
        var areaUniforms = new ShaderUniform[]
        {
            new("clipRect", ShaderUniformKind.WorldRectByCorner, ClipAreaProperty),
            new("clipOn", ShaderUniformKind.Present, ClipAreaProperty),
            new("clipSwitch", ShaderUniformKind.Float, null, Vector4.One),
            new("clipSoft", ShaderUniformKind.WorldSize, ClipSoftnessProperty),
        };
        var alphaArea = new ShaderProgram(ClipFragment, areaUniforms);
        var additiveArea = new ShaderProgram(ClipFragment, areaUniforms, BlendMode.Additive);
        foreach (var name in new[] { AdditiveAreaClip, AdditiveClip, DisturbanceAddMaskAreaClip, DisturbanceAddMaskClip })
            Shader.Define(name, additiveArea);
        foreach (var name in new[] { IntensityAreaClip, AlphaBlendedClip, DissolveDisturbanceClip, BlendAreaClip, MultiplyAreaClip })
            Shader.Define(name, alphaArea);
        Shader.Define(UnlitRectClip, new ShaderProgram(ClipFragment,
        [
            new("clipRect", ShaderUniformKind.WorldRectByAxis, ClipRectProperty),
            new("clipOn", ShaderUniformKind.Present, ClipRectProperty),
            new("clipSwitch", ShaderUniformKind.Float, ClipSwitchProperty, Vector4.One),
            new("clipSoft", ShaderUniformKind.WorldSize, ClipSoftnessProperty),
        ]));
    }
}
