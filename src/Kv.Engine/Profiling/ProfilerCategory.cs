namespace Kv.Engine;

/// <summary>The groups the engine's profiler markers belong to.</summary>
public enum ProfilerCategory
{
    Scripts,
    Internal,
    Animation,
    Physics,
    Particles,
    Gui,
    Render,
    Loading,
}
