using Kv.Client.Core.Application;
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Tests.Update;

/// <summary>A data folder that cannot take an update: read only, or on a file system that fills up. The
/// complete content on disk (revision 3) still starts the game; an update that cannot be written fails
/// with its reason in the log and the failed-update tip, and leaves that content as it was.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class UnwritableDataTests
{
    private const string NewScript = "function Main() mainEntered = true; revision = 4 end\n";

    private static async Task<UpdateHarness> InstalledAsync(UpdateHarness harness)
    {
        await harness.InstallAsync();
        harness.NewProcess();
        harness.UseVersionOverride();
        return harness;
    }

    [MountFact]
    public async Task A_read_only_data_folder_with_complete_content_starts_the_game()
    {
        await using var harness = await InstalledAsync(new UpdateHarness());
        // A new revision number whose content is the same: the check finds nothing to write.
        harness.WriteVersionFile("1.0.0", "1.0.0", 4);
        using (MountedFolder.ReadOnly(harness.DataRoot))
        {
            harness.StartClient();
            harness.RunToRunState();
            Assert.Equal(true, UpdateHarness.Eval("mainEntered"));
            Assert.DoesNotContain(harness.Logs, l => l.Contains("cannot take the update", StringComparison.Ordinal));
        }
    }

    [MountFact]
    public async Task A_read_only_data_folder_refuses_a_new_revision_with_the_tip_and_keeps_its_content()
    {
        await using var harness = await InstalledAsync(new UpdateHarness());
        harness.PublishScript(NewScript, svn: 4);
        using (MountedFolder.ReadOnly(harness.DataRoot))
        {
            harness.StartClient();
            var tip = harness.WaitForTip("the update-failed tip");
            Assert.Equal(LocalText.UpdateFailedText, tip.content);
            Assert.Contains(harness.Logs, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("Read-only file system", StringComparison.Ordinal));
            Assert.True(KvVersionManager.Contains("Assets/Lua/main.lua"));
            Assert.Equal(3, PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0));
        }
    }

    [MountFact]
    public async Task A_full_file_system_gives_the_failed_update_tip_and_an_optional_update_starts_on_the_old_content()
    {
        await using var harness = new UpdateHarness();
        using var disk = MountedFolder.SmallFileSystem(harness.DataRoot, 2 << 20);
        await InstalledAsync(harness);
        // A revision larger than the space left on the small file system.
        var blob = new byte[4 << 20];
        new Random(8).NextBytes(blob);
        File.WriteAllBytes(Path.Combine(harness.Content, UpdateHarness.BigAsset), blob);
        harness.PublishScript(NewScript, svn: 4);
        harness.StartClient();

        var tip = harness.WaitForTip("the update-failed tip");
        Assert.Equal(LocalText.UpdateFailedText, tip.content);
        Assert.Contains(harness.Logs, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("No space left on device", StringComparison.Ordinal));
        Assert.Equal(3, PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0));

        // Not mandatory: the flow goes on with the complete content it has (the start's own mandatory pass
        // runs beside it and ends in its tip again).
        harness.NewProcess();
        harness.UseVersionOverride();
        var flow = HotUpdateFlow.getInstance();
        bool done = false;
        harness.StartClient();
        harness.StepUntil(() => harness.Client!.FSM?.Current is AppUpdateState && AppData.HotUpdateData is not null, "the version answer");
        flow.onDone = () => done = true;
        flow.ApplyDecision(HotUpdateState.HaveNewerData);
        harness.StepUntil(() => done, "the optional update to give up");
        Assert.Equal(3, PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0));
        Assert.True(KvVersionManager.Contains("Assets/Lua/main.lua"));
        Assert.False(Directory.Exists(Path.Combine(KvVersionManager.DownloadFolder, "switching")));
    }
}
