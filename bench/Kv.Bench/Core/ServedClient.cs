using Kv.Bench.Hook;
using Kv.Client.Core;
using Kv.Client.Core.Application;
using Kv.Client.Sdk;
using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.DevServer;
using Kv.Engine;

namespace Kv.Bench.Core;

/// <summary>What a start of the client needs from outside: content packed and served by the development
/// server over loopback (the version file, the catalogue and the bundles), and the build data a shipped
/// client carries in its streaming folder. Each <see cref="StartToEntry"/> is one fresh start of the app.</summary>
internal sealed class ServedClient : IAsyncDisposable
{
    private ServedClient(DevServerHost server, string streaming)
    {
        Server = server;
        Streaming = streaming;
    }

    public DevServerHost Server { get; }

    /// <summary>The base address the local server switch points at.</summary>
    public string BaseUrl => Server.HttpUrl + "/";

    public string Streaming { get; }

    /// <summary>Serves a packed content folder.</summary>
    public static async Task<ServedClient> StartAsync(string packed, string root)
    {
        var streaming = Path.Combine(root, "streaming");
        WriteStreaming(streaming);
        var server = new DevServerHost(new DevServerOptions { ContentFolder = packed, Quiet = true });
        await server.StartAsync();
        return new ServedClient(server, streaming);
    }

    /// <summary>The build data of a shipped client: its build number and default language.</summary>
    public static void WriteStreaming(string streaming)
    {
        Directory.CreateDirectory(streaming);
        File.WriteAllText(Path.Combine(streaming, "KvClient.build.json"), "{\"buildNumber\":\"1\"}");
        File.WriteAllText(Path.Combine(streaming, "KvClient.product"), "{\"default\":\"en\"}");
    }

    /// <summary>Content of one main script and the group configuration, with more bundles when given
    /// (name to include pattern), in the base group.</summary>
    public static void WriteContent(string content, string mainScript, IEnumerable<(string Name, string Include)>? bundles = null)
    {
        void Write(string path, string text)
        {
            var file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        Write("Assets/Lua/main.lua", mainScript);
        Write("Assets/Arts/Config/Runtime/GroupInfoConfig.asset",
            "{ \"type\": \"GroupInfo\", \"fields\": { \"allGroup\": [ { \"GroupName\": \"base\", \"IsAutoDownload\": false } ], \"preloadGroup\": [\"base\"] } }");
        var more = string.Concat((bundles ?? []).Select(b => $", {{ \"name\": \"{b.Name}\", \"include\": [\"{b.Include}\"] }}"));
        Write("packages.json", "{ \"contentVersion\": 2, \"roots\": [\"Assets\"], " +
            "\"version\": { \"MinVersion\": \"1.0.0\", \"Version\": \"1.0.0\", \"MinSvnVersion\": 1 }, " +
            "\"groups\": [ { \"name\": \"base\", \"bundles\": [ { \"name\": \"scripts\", \"include\": [\"Assets/Lua/**\"] }, " +
            "{ \"name\": \"config\", \"include\": [\"Assets/Arts/**\"] }" + more + " ] } ] }");
    }

    /// <summary>A fresh start of the app on a data folder (see <see cref="HookedStart.Start"/>).</summary>
    public static KvPokerClient Start(string dataRoot, string streaming, string serverUrl, bool viaVersionOverride) =>
        HookedStart.Start(dataRoot, streaming, serverUrl, viaVersionOverride);

    public static bool MainEntered => LuaModule.State?.DoString("return mainEntered == true", "bench") is true;

    /// <summary>Frames as fast as they go until the main script has set mainEntered; the time from
    /// here, and from the moment the SDKs were started and the machine built.</summary>
    public static (double TotalMs, double StatesMs) RunToEntry(KvPokerClient client) => RunToEntry(client, () => MainEntered);

    /// <summary>Frames as fast as they go until <paramref name="entered"/> holds.</summary>
    public static (double TotalMs, double StatesMs) RunToEntry(KvPokerClient client, Func<bool> entered) =>
        HookedStart.RunToEntry(client, entered);

    /// <summary>Ends a start made by <see cref="Start"/>.</summary>
    public static void Stop(KvPokerClient client)
    {
        StartupTrace.Stop();
        EngineObject.DestroyNow(client.SceneObject);
        LuaModule.State?.Dispose();
        App.Shutdown();
        KvLocalHotfix.isLocalHotfix = false;
    }

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}
