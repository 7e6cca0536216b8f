/*
 * Checks what the client root attaches to its scene object and what it tears down. The harness
 * starts a client from loose scripts, once with KvLocalHotfix.isLocalHotfix on and once off, and
 * Dispose restores that static switch along with the log state.
 */
using Kv.Client.Core;
using Kv.Client.Core.Application;
using Kv.Client.Tests.Core;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Tests.Periphery;

[Collection(Net.NetTestCollection.Name)]
public sealed class RootPeripheryTests : IDisposable
{
    private readonly ClientHarness harness = new(RecordingScripts.Tree());
    private readonly bool savedSwitch = KvLocalHotfix.isLocalHotfix;

    public void Dispose()
    {
        KvLocalHotfix.isLocalHotfix = savedSwitch;
        LogFileUtil.CloseLog();
        KvADLocalLog.ResetForTests();
        harness.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_root_adds_the_local_log_and_in_test_set_ups_the_log_view_and_closes_the_log_file_when_destroyed(bool testSetup)
    {
        // Must be set before StartClient, since the log view is added or left out during start-up.
        KvLocalHotfix.isLocalHotfix = testSetup;
        harness.OpenLooseScripts();
        var client = harness.StartClient();
        harness.Step();
        Assert.Same(KvADLocalLog.Instance, client.SceneObject.GetComponent<KvADLocalLog>());
        Assert.Equal(testSetup, client.logM is not null);
        Assert.Equal(testSetup, client.SceneObject.GetComponent<KvLogManager>() is not null);

        LogFileUtil.Write("root.log", "line");
        Assert.Equal("root.log", LogFileUtil.OpenFileName);
        // Destroys at once, without a frame step, so the closed file and the cleared Instance can
        // be checked directly afterwards.
        EngineObject.DestroyNow(client.SceneObject);
        Assert.Equal(LogFileUtil.NoFile, LogFileUtil.OpenFileName);
        Assert.Null(KvADLocalLog.Instance);
    }
}
