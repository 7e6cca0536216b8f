/*
 * Selects how texture samples are filtered between texels and mip levels.
 */
namespace Kv.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
