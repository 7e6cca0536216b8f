using Kv.Client.Core;
using Kv.Client.Core.Application;
using Kv.Client.Sdk;
using Kv.Client.Tests.Core;
using Kv.Services.Ads;
using Kv.Services.Device;

namespace Kv.Client.Tests.Sdk;

/// <summary>A running client with fresh simulators, the SDK settings given, and the scripts' native-event
/// log read back per listener id.</summary>
internal sealed class SdkScene : IDisposable
{
    public readonly ClientHarness Harness = new(RecordingScripts.Tree());
    private readonly string previousResources = BuiltInResources.Root;

    public SdkScene(IReadOnlyDictionary<string, string>? sdkSettings = null, AdSdkSettings? ads = null)
    {
        AdMediationSdk.Reset(ads);
        DeviceInfoClass.Reset();
        CurrentActivity.Reset();
        TopOnToolKit.ResetProcessState();
        Client = Harness.StartToRun();
        RecordingScripts.Take();
        // Only the SDK settings come from this folder; the client's own resources are loaded by now.
        var resources = Path.Combine(Harness.Root, "builtin");
        Directory.CreateDirectory(Path.Combine(resources, "Config"));
        var entries = string.Join(",", (sdkSettings ?? new Dictionary<string, string>())
            .Select(p => "{\"key\":" + System.Text.Json.JsonSerializer.Serialize(p.Key) + ",\"val\":" + System.Text.Json.JsonSerializer.Serialize(p.Value) + "}"));
        File.WriteAllText(Path.Combine(resources, "Config", "KvSDKData.json"),
            "{\"type\":\"KvSDKData\",\"fields\":{\"sdkConfigInfo\":[" + entries + "]}}");
        BuiltInResources.Root = resources;
        SdkConfig.Reset();
    }

    public static IReadOnlyDictionary<string, string> AdSettings => new Dictionary<string, string>
    {
        [TopOnToolKit.ChannelConfigKey] = "desktop",
        [TopOnToolKit.AppIdConfigKey] = "a-app",
        [TopOnToolKit.AppKeyConfigKey] = "a-key",
    };

    public KvPokerClient Client { get; }

    public NativeModule Native => Client.FindModule<NativeModule>(NativeModule.ModuleName)!;

    private readonly List<string> seen = new();

    /// <summary>Listener id and JSON of every native string event the scripts received so far.</summary>
    public IReadOnlyList<string> NativeEvents
    {
        get
        {
            seen.AddRange(RecordingScripts.Take().Where(e => e.StartsWith("native:", StringComparison.Ordinal)).Select(e => e["native:".Length..]));
            return seen;
        }
    }

    /// <summary>Listens for the event types under listener ids equal to the types.</summary>
    public void Listen(params string[] types)
    {
        foreach (var type in types)
            KvSDKMgr.Instance.RegisterOperateType(type, type);
    }

    /// <summary>Steps until the root has started its SDK wrappers, so a test's own starts are the only ones.</summary>
    public void WaitForSdkStart() => Harness.StepRealUntil(() => KvPokerClient.SdkReady, "the root's SDK start");

    public string WaitForEvent(string type, Func<string, bool>? match = null)
    {
        string? found = null;
        Harness.StepRealUntil(() =>
        {
            found = NativeEvents.FirstOrDefault(e => e.StartsWith(type + ":", StringComparison.Ordinal) && (match?.Invoke(e) ?? true));
            return found is not null;
        }, type);
        return found!;
    }

    public void Dispose()
    {
        TopOnToolKit.ResetProcessState();
        AdMediationSdk.Reset();
        DeviceInfoClass.Reset();
        CurrentActivity.Reset();
        BuiltInResources.Root = previousResources;
        SdkConfig.Reset();
        Harness.Dispose();
    }
}
