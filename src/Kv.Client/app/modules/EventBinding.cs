namespace Kv.Client.Core.Application;

/// <summary>One connection of an app event to a Lua dispatcher.</summary>
public readonly record struct EventBinding(Action Bind, Action Unbind);
