namespace Kv.Engine;

public enum CameraClear
{
    /// <summary>Colour and depth: the background colour.</summary>
    SolidColor,
    DepthOnly,
    Nothing,
}
