/*
 * Tests the generator that sweeps shots over a Plinko board, files them by result and checks them
 * again. SweepAndWrite runs a short sweep and collects the output files, which the tests compare
 * byte by byte, drop again through Redrop or feed to the generator's own check. Other tests cover
 * the table format, the automatic run with the folder it empties, and the parsing of host
 * settings. Files go to App.PersistentDataPath, so they must be read while the run that wrote them
 * is still alive.
 */
using Kv.Client.Core;
using Kv.Client.Core.Application;
using Kv.Client.Minigames;
using Kv.Desktop.Platform;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class PlinkoGeneratorTests
{
    private const int SweepStrengths = 48;

    /// <summary>A short sweep of launch point 1 written out; returns every output file's bytes by relative path.</summary>
    private static SortedDictionary<string, byte[]> SweepAndWrite(Action<PlinkoRun, PlinkoBallTestManager>? after = null)
    {
        using var run = new PlinkoRun();
        var generator = new SceneObject("generator").AddComponent<PlinkoBallTestManager>();
        generator.sweepShotTimes = SweepStrengths;
        generator.shotPosId = 1;
        generator.shotForce = 5;
        run.Scene.Step();
        generator.ToggleSweep();
        Assert.True(run.Scene.StepUntil(() => generator.sweepDone, 60 * 50), "the sweep did not finish");
        // The callback runs before the files are collected and while the scene still exists, so
        // whatever it writes or changes is part of the returned result.
        after?.Invoke(run, generator);
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // Settings files share the data folder but are not sweep output, so they are kept out of
        // the comparison.
        foreach (var file in Directory.GetFiles(App.PersistentDataPath, "*", SearchOption.AllDirectories))
            if (!file.EndsWith(".settings", StringComparison.Ordinal) && !file.EndsWith(".json.bak", StringComparison.Ordinal) && Path.GetFileName(file) != "settings.json")
                files[Path.GetRelativePath(App.PersistentDataPath, file)] = File.ReadAllBytes(file);
        return files;
    }

    [Fact]
    public void A_sweep_writes_the_same_bytes_twice_and_every_stored_shot_lands_in_its_hole_again()
    {
        var first = SweepAndWrite();
        // Only the second sweep is dropped again, so equal bytes also show that the re-drop leaves
        // the output as it was.
        var second = SweepAndWrite((run, generator) => Redrop(run, generator));
        // With the same paths on both sides, the lookup in the loop cannot miss, and an extra file
        // in either run fails here.
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (path, bytes) in first)
            Assert.True(bytes.AsSpan().SequenceEqual(second[path]), path + " differs between runs");
        Assert.Contains(first.Keys, k => k.EndsWith(".lua.txt", StringComparison.Ordinal));
        Assert.Contains(first.Keys, k => k.StartsWith("PlinkoShotTables", StringComparison.Ordinal) && k.EndsWith("positions_0_1.json", StringComparison.Ordinal));
    }

    /// <summary>Re-drops every record of every per-result table through the generator's check and expects no mismatch.</summary>
    private static void Redrop(PlinkoRun run, PlinkoBallTestManager generator)
    {
        // The tables must be on disk before LoadCheckTable can read them back.
        generator.WriteResultFiles();
        int checkedRecords = 0;
        for (int result = 1; result <= 17; result++)
        {
            generator.resultTestShotId = 1;
            generator.resultTestID = result;
            generator.LoadCheckTable();
            // A result that no shot reached has no table and is passed over. The minimum of 20
            // records below keeps a run of skipped tables from counting as success.
            if (generator.checkTable == null)
                continue;
            foreach (var record in generator.checkTable.List)
            {
                Assert.Equal(result, (int)record.resultType);
                var item = run.Manager.ShootCheckBall(record.shotMachineId, record.shotForce, (int)record.efForceDir, record.efForceStrength, "check");
                Assert.NotNull(item);
                // One ball is dropped at a time and followed until it is recycled, for at most
                // 1250 steps or 25 seconds, so no other ball can knock it off its path.
                Assert.True(run.Scene.StepUntil(() => item!.recycled, 25 * 50));
                Assert.True(record.resultType == item!.dataS.resultType && record.contactTimes == item.dataS.contactTimes,
                    $"ball {record.ballID} (force {record.shotForce}, dir {record.efForceDir}, strength {record.efForceStrength}) filed under {record.resultType} landed in {item.dataS.resultType}");
                checkedRecords++;
            }
        }
        Assert.True(checkedRecords >= 20, $"only {checkedRecords} stored shots");
        // The re-drops above ran outside a check, so they were recorded too; write the sweep's own tables again.
        generator.ClearResults();
    }

    [Fact]
    public void A_check_of_a_written_table_finds_no_mismatch()
    {
        SweepAndWrite((run, generator) =>
        {
            generator.WriteResultFiles();
            // Directory listings come in no promised order, so the names are sorted to pick the
            // same table on every machine.
            var table = Directory.GetFiles(Path.Combine(App.PersistentDataPath, "PlinkoShotTables", "Machine1"), "*.json").Order(StringComparer.Ordinal).First();
            generator.jsonFilePath = table;
            generator.resultTestID = 0;
            generator.shotLimitCount = 2;
            generator.StartCheck();
            // If the check had not started, the wait below would end at once and the empty error
            // list would prove nothing.
            Assert.True(generator.isInDataCheck);
            Assert.True(run.Scene.StepUntil(() => !generator.isInDataCheck, 120 * 50));
            Assert.Empty(generator.errorList.List);
        });
    }

    /// <summary>
    /// The cases fail at successive stages: the text, the missing version, the wrong version, then
    /// the records. Records are numbered from zero, so the second one is reported as record 1.
    /// </summary>
    [Theory]
    [InlineData("not json", "not a shot table")]
    [InlineData("{\"List\":[]}", "no engine version")]
    [InlineData("{\"EngineVersion\":\"other-0\",\"List\":[]}", "engine version 'other-0'")]
    [InlineData("{\"EngineVersion\":\"@\",\"List\":[{\"ballID\":1}]}", "record 0 has no \"durationTime\"")]
    [InlineData("{\"EngineVersion\":\"@\",\"List\":[" + Record + "," + BadResult + "]}", "record 1 has \"resultType\" = 18")]
    public void A_bad_table_is_refused_naming_file_and_record(string json, string expected)
    {
        // The quoted @ becomes the running engine's stamp, which takes those cases past the
        // version check to the record they are about.
        json = json.Replace("\"@\"", "\"" + EngineVersion.Stamp + "\"", StringComparison.Ordinal);
        var error = Assert.Throws<InvalidDataException>(() => PlinkoShotTableFile.Parse(json, "table-7.json"));
        Assert.StartsWith("table-7.json: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Complete and valid, so an error about record 1 shows that this one was accepted. BadResult
    /// has the same shape but a resultType of 18, one above the highest result.
    /// </summary>
    private const string Record = "{\"ballID\":1,\"durationTime\":2.5,\"shotMachineId\":1,\"shotForce\":5,\"efForceDir\":1,\"efForceStrength\":3,\"contactTimes\":0,\"resultType\":4,\"dataId\":0}";
    private const string BadResult = "{\"ballID\":2,\"durationTime\":2.5,\"shotMachineId\":1,\"shotForce\":5,\"efForceDir\":1,\"efForceStrength\":3,\"contactTimes\":0,\"resultType\":18,\"dataId\":0}";

    [Fact]
    public void Tables_round_trip_with_the_stamp_and_the_lua_form_rounds_halves_to_even()
    {
        var list = new List<PlinkoBallTestManager.ShotTestDataS>
        {
            new() { ballID = 1, shotMachineId = 1, shotForce = 12, efForceDir = PlinkoForceDir.Left, efForceStrength = 5, durationTime = 2.5f, resultType = PlinkoRewardResultType.Result3 },
            new() { ballID = 2, shotMachineId = 2, shotForce = 12, efForceDir = PlinkoForceDir.Right, efForceStrength = 7, durationTime = 3.5f, resultType = PlinkoRewardResultType.Result3 },
        };
        var json = PlinkoShotTableFile.ToJson(list);
        Assert.Contains("\"EngineVersion\":\"" + EngineVersion.Stamp + "\"", json, StringComparison.Ordinal);
        Assert.Equal(list, PlinkoShotTableFile.Parse(json, "t").List);
        // JSON keeps the exact durations, while the Lua form rounds them: 2.5 becomes 2 and 3.5
        // becomes 4. Rounding halves up would give 3 and 4, and cutting off would give 2 and 3, so
        // the pair identifies the rule.
        Assert.Equal("{{1,12,1,5,2},{2,12,2,7,4}}", PlinkoShotTableFile.ToLuaTable(list));
    }

    [Fact]
    public void The_automatic_run_needs_the_setting_at_exactly_one_and_never_empties_anything_but_its_folder()
    {
        using (var run = new PlinkoRun())
        {
            PrefsStore.SetInt(PlinkoBallTestManager.AutoRunSettingKey, 2);
            var outside = Path.Combine(App.PersistentDataPath, "keep.txt");
            File.WriteAllText(outside, "mine");
            var generator = new SceneObject("generator").AddComponent<PlinkoBallTestManager>();
            run.Scene.Step();
            Assert.False(PlinkoBallTestManager.isAutoRunData);
            // The fallback of -1 tells a stored 0 from a missing key, so this shows that the
            // setting was reset and not deleted.
            Assert.Equal(0, PrefsStore.GetInt(PlinkoBallTestManager.AutoRunSettingKey, -1));

            // Joined to the data path, an empty name means the data folder itself and ".." means
            // its parent. Emptying either would remove keep.txt, so its survival shows that both
            // names were refused.
            generator.outputFolderName = "";
            generator.StartAutoRun();
            Assert.False(PlinkoBallTestManager.isAutoRunData);
            generator.outputFolderName = "..";
            generator.StartAutoRun();
            Assert.True(File.Exists(outside));

            generator.outputFolderName = "PlinkoShotTables";
            var stale = Path.Combine(App.PersistentDataPath, "PlinkoShotTables", "stale.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
            File.WriteAllText(stale, "old");
            // The host hands over the start strength it was given; the run starts from it.
            PlinkoBallTestManager.AutoRunStartForce = 9;
            try
            {
                generator.StartAutoRun();
            }
            finally
            {
                // The start strength is static, so it is cleared even if the start throws;
                // otherwise a later test would inherit the 9.
                PlinkoBallTestManager.AutoRunStartForce = null;
            }
            Assert.Equal(9, generator.startShotForce);
            Assert.False(File.Exists(stale));
            Assert.True(File.Exists(outside));
            Assert.True(Directory.Exists(Path.Combine(App.PersistentDataPath, "PlinkoShotTables", "Machine3")));
            generator.StopAllTasks();
        }
    }

    /// <summary>
    /// Missing, empty, non-numeric and fractional text give null, not zero, so no setting can be
    /// told from a real strength of 0. The reader gets text for this one variable and null for the
    /// rest.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("twelve", null)]
    [InlineData("1.5", null)]
    public void The_hosts_start_strength_is_an_integer_or_none(string? text, int? expected) =>
        Assert.Equal(expected, EnvironmentReader.Read(name => name == EnvironmentOptions.PlinkoStartForceVariable ? text : null).PlinkoStartForce);

    /// <summary>
    /// The point is the decimal separator whatever the machine's culture, and text that is not a
    /// number gives an interval of 0.
    /// </summary>
    [Theory]
    [InlineData("0.25", 0.25f)]
    [InlineData("abc", 0f)]
    public void The_shot_interval_parses_invariantly(string text, float expected)
    {
        using var run = new PlinkoRun();
        var generator = new SceneObject("generator").AddComponent<PlinkoBallTestManager>();
        generator.SetShotInterval(text);
        Assert.Equal(expected, generator.shotInterval);
    }
}
