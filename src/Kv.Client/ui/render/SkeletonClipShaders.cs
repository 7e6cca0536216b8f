using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>The skeleton clip shader variants 0, 1 and 2 (clipping panels counted) and their per-level
/// properties: offset (−panel x, −panel y), range (−cx/hx, −cy/hy, 1/hx, 1/hy) and arguments
/// (sharpness x, sharpness y, sin, cos), all in world units.</summary>
public static class SkeletonClipShaders
{
    public const string ShaderPrefix = "Kv/Skeleton Panel Clip ";

    public static readonly string[] RangeNames = ["_ClipRange0", "_ClipRange1", "_ClipRange2"];
    public static readonly string[] ArgsNames = ["_ClipArgs0", "_ClipArgs1", "_ClipArgs2"];
    public static readonly string[] OffsetNames = ["_ClipOffset0", "_ClipOffset1", "_ClipOffset2"];

    private static readonly string[] Names = [ShaderPrefix + "0", ShaderPrefix + "1", ShaderPrefix + "2"];

    /// <summary>The variant for a number of clipping panels (0 to 2); the names are made once, not every frame.</summary>
    public static string NameOf(int level) => Names[level];

    private static string Fragment(int levels) => $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform mat4 pixelToWorld;
        uniform vec4 clipRange[3];
        uniform vec4 clipArgs[3];
        uniform vec4 clipOffset[3];
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            vec2 world = (pixelToWorld * vec4(gl_FragCoord.xy, 0.0, 1.0)).xy;
            for (int i = 0; i < {{levels}}; i++)
            {
                vec2 rel = world + clipOffset[i].xy;
                rel = vec2(rel.x * clipArgs[i].w - rel.y * clipArgs[i].z, rel.x * clipArgs[i].z + rel.y * clipArgs[i].w);
                vec2 v = rel * clipRange[i].zw + clipRange[i].xy;
                vec2 f = (vec2(1.0) - abs(v)) * clipArgs[i].xy;
                c.a *= clamp(min(f.x, f.y), 0.0, 1.0);
            }
            finalColor = c;
        }
        """;

    private static bool defined;

    public static void EnsureDefined()
    {
        if (defined) return;
        defined = true;
        for (int level = 0; level < 3; level++)
        {
            var uniforms = new List<ShaderUniform> { new("pixelToWorld", ShaderUniformKind.PixelToWorld) };
            for (int i = 0; i < 3; i++)
            {
                uniforms.Add(new($"clipRange[{i}]", ShaderUniformKind.Vector, RangeNames[i]));
                uniforms.Add(new($"clipArgs[{i}]", ShaderUniformKind.Vector, ArgsNames[i]));
                uniforms.Add(new($"clipOffset[{i}]", ShaderUniformKind.Vector, OffsetNames[i]));
            }
            Shader.Define(NameOf(level), new ShaderProgram(Fragment(level), uniforms));
        }
    }
}
