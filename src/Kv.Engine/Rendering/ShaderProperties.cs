/*
 * Keeps shader values in four dictionaries, one per value type, under ordinal, case-sensitive
 * names. The setters pass names through Checked, which throws on null or empty, and overwrite an
 * earlier value of the same type; the TryGet lookups return false for a name that was not set. The
 * stores are independent, so one name can hold a float and a texture at once. Snapshot relies on
 * CopyFrom, which replaces the whole contents.
 */
using System.Numerics;

namespace Kv.Engine;

/// <summary>Named float, vector, texture and matrix values; shared by materials and property blocks.</summary>
public sealed class ShaderProperties
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);

    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0 && _matrices.Count == 0;

    public void SetFloat(string name, float value) => _floats[Checked(name)] = value;
    public void SetVector(string name, Vector4 value) => _vectors[Checked(name)] = value;
    public void SetTexture(string name, Texture? value) => _textures[Checked(name)] = value;
    public void SetMatrix(string name, Matrix4x4 value) => _matrices[Checked(name)] = value;

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);
    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);
    public bool TryGetMatrix(string name, out Matrix4x4 value) => _matrices.TryGetValue(name, out value);

    public bool TryGetTexture(string name, out Texture? value)
    {
        if (_textures.TryGetValue(name, out value))
        {
            // A destroyed texture reads as null while the result stays true, because the name is
            // still set; the stored entry is left in place.
            if (!EngineObject.Alive(value)) value = null;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Checks names only, so a texture set to null or since destroyed still counts as present.
    /// </summary>
    public bool Has(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name) || _matrices.ContainsKey(name);

    public IEnumerable<string> FloatNames => _floats.Keys;
    public IEnumerable<string> VectorNames => _vectors.Keys;
    public IEnumerable<string> TextureNames => _textures.Keys;
    public IEnumerable<string> MatrixNames => _matrices.Keys;

    public void Clear()
    {
        _floats.Clear(); _vectors.Clear(); _textures.Clear(); _matrices.Clear();
    }

    /// <summary>An independent copy of the current values (what a recording keeps).</summary>
    public ShaderProperties Snapshot()
    {
        var copy = new ShaderProperties();
        copy.CopyFrom(this);
        return copy;
    }

    public void CopyFrom(ShaderProperties other)
    {
        // Clearing first makes this a replacement, not a merge: with a=1 here and b=2 in other,
        // only b=2 remains.
        Clear();
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._vectors) _vectors[k] = v;
        // Copies the reference, so both sets share the texture and its later destruction shows in
        // both.
        foreach (var (k, v) in other._textures) _textures[k] = v;
        foreach (var (k, v) in other._matrices) _matrices[k] = v;
    }

    private static string Checked(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
