namespace Kv.Engine;

/// <summary>A monotonic source of real time in seconds; the frame clock reads it once per frame.</summary>
public interface IClock
{
    double Now { get; }
}
