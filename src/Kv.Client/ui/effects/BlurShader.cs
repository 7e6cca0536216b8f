using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>The multi-tap blur: each pixel averages four samples of the source, each shifted by the tap
/// offset (in source texels) diagonally: (−o, −o), (−o, o), (o, o), (o, −o).</summary>
public static class BlurShader
{
    public const string Name = "Kv/Multi Tap Blur";
    public const string TapOffsetProperty = "_TapOffset";

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 texel;
        uniform float tapOffset;
        out vec4 finalColor;
        void main()
        {
            vec2 o = texel.xy * tapOffset;
            vec4 c = texture(texture0, fragTexCoord + vec2(-o.x, -o.y))
                   + texture(texture0, fragTexCoord + vec2(-o.x, o.y))
                   + texture(texture0, fragTexCoord + vec2(o.x, o.y))
                   + texture(texture0, fragTexCoord + vec2(o.x, -o.y));
            finalColor = c * 0.25 * fragColor;
        }
        """;

    private static Shader? shader;

    public static Shader Get() => shader ??= Shader.Define(Name, new ShaderProgram(Fragment,
    [
        new("texel", ShaderUniformKind.MainTexelSize),
        new("tapOffset", ShaderUniformKind.Float, TapOffsetProperty),
    ]));
}
