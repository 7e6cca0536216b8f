using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>A widget can switch between two configured shaders, e.g. a plain and a grey look.</summary>
public partial class UIWidget
{
    /// <summary>The shader a widget takes when its alternate switch is on.</summary>
    public static string AlternateShaderName { get; set; } = "Unlit/Transparent Colored Alternate";

    /// <summary>The shader a widget takes when its alternate switch is off.</summary>
    public static string RegularShaderName { get; set; } = "Unlit/Transparent Colored";

    [TemplateField] private bool mUseAlternateShader;

    /// <summary>Saved setting. Changing it assigns the configured shader; on a widget kind that takes
    /// no shader the flag is kept and the assignment fails.</summary>
    public bool useAlternateShader
    {
        get => mUseAlternateShader;
        set
        {
            if (mUseAlternateShader == value) return;
            mUseAlternateShader = value;
            shader = Shader.Find(value ? AlternateShaderName : RegularShaderName);
            SetDirty();
        }
    }
}
