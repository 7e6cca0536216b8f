using System.Numerics;

namespace Kv.Engine;

/// <summary>What a uniform of a shader program is fed from.</summary>
public enum ShaderUniformKind
{
    /// <summary>A float property (the default's x when the material has none).</summary>
    Float,
    /// <summary>A vector property.</summary>
    Vector,
    /// <summary>A texture property, bound to a sampler.</summary>
    Texture,
    /// <summary>A matrix property.</summary>
    Matrix,
    /// <summary>A vector property holding a world rectangle as (min x, min y, max x, max y), handed to the
    /// program in target pixels (origin bottom-left) in the same layout.</summary>
    WorldRectByCorner,
    /// <summary>A vector property holding a world rectangle as (min x, max x, min y, max y), handed to the
    /// program in target pixels as (min x, min y, max x, max y).</summary>
    WorldRectByAxis,
    /// <summary>A vector property whose x and y are world lengths, handed over in pixels.</summary>
    WorldSize,
    /// <summary>1 when the material (or the renderer's overrides) has the property, else 0.</summary>
    Present,
    /// <summary>The size of one texel of the main texture (1 / width, 1 / height).</summary>
    MainTexelSize,
    /// <summary>The matrix from target pixels back to world space.</summary>
    PixelToWorld,
}

/// <summary>One uniform of a program: its name in the program and where its value comes from.</summary>
public readonly record struct ShaderUniform(string Uniform, ShaderUniformKind Kind, string? Property = null, Vector4 Default = default);

/// <summary>
/// A shader's own program: GLSL fragment source (version 330; inputs <c>fragTexCoord</c>,
/// <c>fragColor</c>, sampler <c>texture0</c>, output <c>finalColor</c>) and the uniforms the backend
/// fills from the material's properties before each draw. A backend without programs ignores it.
/// </summary>
public sealed class ShaderProgram
{
    public ShaderProgram(string fragmentSource, IReadOnlyList<ShaderUniform> uniforms, BlendMode? blend = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        FragmentSource = fragmentSource;
        Uniforms = uniforms ?? Array.Empty<ShaderUniform>();
        Blend = blend;
    }

    public string FragmentSource { get; }
    public IReadOnlyList<ShaderUniform> Uniforms { get; }

    /// <summary>The blend the program draws with; null keeps the draw's own.</summary>
    public BlendMode? Blend { get; }
}
