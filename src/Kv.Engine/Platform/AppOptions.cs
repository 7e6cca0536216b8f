namespace Kv.Engine;

/// <summary>What the host tells the application layer at start-up.</summary>
public sealed class AppOptions
{
    public required string DataRoot { get; init; }

    /// <summary>Where the packaged read-only data lies; defaults to a folder under the data root.</summary>
    public string? StreamingAssetsPath { get; init; }

    public string ProductName { get; init; } = "KvClient";
    public string PackageId { get; init; } = "com.kv.client";
    public string Version { get; init; } = "1.0.0";

    /// <summary>Android makes the application report the Android platform (tests of those code paths).</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    public string SettingsFileName { get; init; } = "settings.json";

    /// <summary>The host's reader of the machine; none leaves every fact unknown and the runtime's own texts.</summary>
    public IMachineFacts? Machine { get; init; }

    /// <summary>What the host read of its environment; none where no host read it.</summary>
    public EnvironmentOptions Environment { get; init; } = EnvironmentOptions.None;
}
