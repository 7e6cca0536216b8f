namespace Kv.Client.Core.Application;

/// <summary>A module hosted by the root: named, initialised once with its host, updated every frame
/// in registration order and shut down with the others.</summary>
public interface IModule
{
    /// <summary>The registry key; fixed per module class.</summary>
    string Name { get; }

    /// <summary>True when the module is ready.</summary>
    bool Initialize(IModuleHost owner);

    void Shutdown();

    /// <summary>Once per frame with the frame time and the unscaled frame time, in seconds.</summary>
    void OnUpdate(float deltaTime, float uncaleTime);
}
