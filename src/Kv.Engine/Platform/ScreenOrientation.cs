/*
 * The two screen orientations; Portrait is the default value.
 */
namespace Kv.Engine;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}
