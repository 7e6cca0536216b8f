namespace Kv.Client.Core.Application;

/// <summary>One lane of the run state's per-frame work; it runs when <see cref="Enabled"/> is none or true.</summary>
public readonly record struct UpdateLane(string Key, Action<float, float> Run, Func<bool>? Enabled);
