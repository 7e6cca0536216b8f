/*
 * Holds what a draw needs to know about its look: a shader, a queue that may override the
 * shader's, and a bag of named properties that the typed getters and setters all go through. A
 * getter returns a fixed default when the name is not set, so only HasProperty tells a missing
 * value from a default one. Constructors and DestroyCore keep a shared count of live materials.
 */
using System.Numerics;

namespace Kv.Engine;

/// <summary>A shader with its render queue and named properties. A copy made with the copy
/// constructor is independent of its source.</summary>
public sealed class Material : EngineObject
{
    public const string MainTextureProperty = "MainTex";
    public const string ColorProperty = "Color";

    private string _name;
    private Shader _shader;
    /// <summary>
    /// -1 means no override, so the queue follows the shader, even when the shader is replaced
    /// later.
    /// </summary>
    private int _renderQueue = -1;

    /// <summary>Materials made and not yet destroyed (leak checks).</summary>
    public static int LiveCount => _live;
    private static int _live;

    public Material(Shader? shader = null)
    {
        Interlocked.Increment(ref _live);
        _shader = shader ?? Shader.Default;
        _name = _shader.Name;
    }

    /// <summary>
    /// A name that finds no shader ends up with the default shader through the other constructor.
    /// </summary>
    public Material(string shaderName) : this(Shader.Find(shaderName)) { }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Interlocked.Increment(ref _live);
        _shader = source._shader;
        _name = source._name;
        _renderQueue = source._renderQueue;
        Properties.CopyFrom(source.Properties);
    }

    public override string Name { get => _name; set => _name = value ?? string.Empty; }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? Shader.Default;
    }

    /// <summary>The draw order among materials; setting -1 goes back to the shader's queue.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set => _renderQueue = value < 0 ? -1 : value;
    }

    public ShaderProperties Properties { get; } = new();

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Color Color
    {
        // Unset reads as white here, while GetColor with the same name gives Color.Clear.
        get => Properties.TryGetVector(ColorProperty, out var v) ? (Color)v : Color.White;
        set => SetColor(ColorProperty, value);
    }

    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);
    /// <summary>
    /// Stored as a float, so whole numbers beyond 16777216 can lose their last digits: 16777217
    /// reads back as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => Properties.SetFloat(name, value);
    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);
    public void SetColor(string name, Color value) => Properties.SetVector(name, value);
    public void SetTexture(string name, Texture? value) => Properties.SetTexture(name, value);
    public void SetMatrix(string name, Matrix4x4 value) => Properties.SetMatrix(name, value);

    public float GetFloat(string name) => Properties.TryGetFloat(name, out var v) ? v : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => Properties.TryGetVector(name, out var v) ? v : Vector4.Zero;
    public Color GetColor(string name) => Properties.TryGetVector(name, out var v) ? (Color)v : Color.Clear;
    public Texture? GetTexture(string name) => Properties.TryGetTexture(name, out var v) ? v : null;
    public Matrix4x4 GetMatrix(string name) => Properties.TryGetMatrix(name, out var v) ? v : Matrix4x4.Identity;
    public bool HasProperty(string name) => Properties.Has(name);

    internal override void DestroyCore()
    {
        // Checked before the flag is set, so that destroying twice lowers the count once.
        if (!destroyed) Interlocked.Decrement(ref _live);
        destroyed = true;
    }
}
