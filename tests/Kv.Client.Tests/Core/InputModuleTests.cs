using Kv.Client.Core.Application;
using Kv.Client.Core;
using Kv.Client.Tests.Net;
using Kv.Engine;

namespace Kv.Client.Tests.Core;

/// <summary>Key listeners of the input module, through the bridge the scripts call.</summary>
[Collection(NetTestCollection.Name)]
public sealed class InputModuleTests : IDisposable
{
    private readonly ClientHarness harness = new(RecordingScripts.Tree());

    /// <summary>The native key events of one press and release of the space key.</summary>
    private List<string> TapSpace()
    {
        Input.Raw.SetKey(KeyCode.Space, true);
        harness.Step();
        Input.Raw.SetKey(KeyCode.Space, false);
        harness.Step();
        return RecordingScripts.Take().Where(e => e.StartsWith("native:", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
    }

    [Fact]
    public void A_removed_key_is_polled_no_more_for_its_other_listeners_until_one_registers_again()
    {
        harness.StartToRun();
        var bridge = InputBridge.Instance;
        bridge.RegisterKey("Space", "key1");
        bridge.RegisterKey("Space", "key2");
        RecordingScripts.Take();
        Assert.Equal(["native:key1:nil", "native:key2:nil"], TapSpace());

        // Removing one listener takes the key out of the poll: the other hears nothing either.
        bridge.RemoveKey("Space", "key1");
        Assert.Empty(TapSpace());
        Assert.Empty(TapSpace());

        bridge.RegisterKey("Space", "key3");
        Assert.Equal(["native:key2:nil", "native:key3:nil"], TapSpace());

        // Removing a listener that was never registered still stops the poll of its key.
        bridge.RemoveKey("Space", "nobody");
        Assert.Empty(TapSpace());
    }

    [Fact]
    public void Scripts_register_and_remove_keys_through_the_shared_and_a_new_bridge()
    {
        harness.StartToRun();
        var lua = AppHooks.ScriptState()!;
        lua.DoString("InputBridge.Instance:RegisterKey('Space', 'fromLua1') InputBridge.New():RegisterKey('Space', 'fromLua2')");
        RecordingScripts.Take();
        Assert.Equal(["native:fromLua1:nil", "native:fromLua2:nil"], TapSpace());
        lua.DoString("InputBridge.Instance:RemoveKey('Space', 'fromLua1')");
        Assert.Empty(TapSpace());
    }

    public void Dispose() => harness.Dispose();
}
