using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>The debug switch, the app's asset folder name and a path under the engine's data folder.</summary>
public sealed class DataPathHelper
{
    /// <summary>Decides how much of the engine's log output the root lets through; the scripts set it.</summary>
    public static bool DebugMode;

    public const string AppAssetsName = "AppAssets";

    public static string GetPath => Path.Combine(App.DataPath, "Lua");
}
