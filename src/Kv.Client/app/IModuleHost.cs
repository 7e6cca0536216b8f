namespace Kv.Client.Core.Application;

/// <summary>What a module sees of its host.</summary>
public interface IModuleHost
{
    bool RegisterModule(IModule module);

    void UnregisterModule(string name);

    void ClearModules();

    IModule? GetModule(string name);

    bool HasModule(string name);

    int ModuleCount { get; }
}
