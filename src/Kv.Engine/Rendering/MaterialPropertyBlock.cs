/*
 * Holds named values that a draw prefers over its material's: MeshDraw looks here first for the
 * main texture and the colour, and falls back to the material when the name is missing.
 */
using System.Numerics;

namespace Kv.Engine;

/// <summary>Per-renderer overrides of material properties, applied at draw time without copying
/// the material.</summary>
public sealed class MaterialPropertyBlock
{
    public ShaderProperties Properties { get; } = new();

    public bool IsEmpty => Properties.IsEmpty;

    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);
    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);
    public void SetColor(string name, Color value) => Properties.SetVector(name, value);
    public void SetTexture(string name, Texture? value) => Properties.SetTexture(name, value);
    public void SetMatrix(string name, Matrix4x4 value) => Properties.SetMatrix(name, value);

    public float GetFloat(string name) => Properties.TryGetFloat(name, out var v) ? v : 0f;
    /// <summary>
    /// Zero can mean either unset or set to zero; MeshDraw.Tint asks Properties directly to tell
    /// them apart.
    /// </summary>
    public Vector4 GetVector(string name) => Properties.TryGetVector(name, out var v) ? v : Vector4.Zero;
    /// <summary>
    /// Null for a missing texture is what lets MeshDraw.MainTexture fall through to the material.
    /// </summary>
    public Texture? GetTexture(string name) => Properties.TryGetTexture(name, out var v) ? v : null;

    public void Clear() => Properties.Clear();

    public void CopyFrom(MaterialPropertyBlock other) => Properties.CopyFrom(other.Properties);
}
