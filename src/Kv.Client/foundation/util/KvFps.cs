using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>A frame-rate read-out that was switched off: it only prepares its label style and then
/// measures and shows nothing.</summary>
public sealed class KvFps : Behaviour
{
    public const int LabelFontSize = 50;

    /// <summary>The style its label would be drawn with.</summary>
    public sealed class LabelStyle
    {
        public int fontSize;
    }

    public readonly LabelStyle labelStyle = new();

    protected override void Start() => labelStyle.fontSize = LabelFontSize;
}
