/*
 * Runs the Pinko shot generator end to end and tests the tables it writes. FullRun sweeps a
 * reduced range of shots and returns the files as bytes, optionally handing the live board and
 * generator to a callback for further checks. The tests compare two such runs byte for byte, drop
 * the stored shots again, and feed the generator's check a table with one false record. The rest
 * cover how the table parser refuses bad input and how a check behaves when its file is missing.
 */
using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class PinkoGeneratorTests
{
    /// <summary>A short full run (both passes, every launch point, two launch strengths, strengths 4 to 12);
    /// returns every table file's bytes by name.</summary>
    private static SortedDictionary<string, byte[]> FullRun(Action<PinkoRun, PinkoBallTestManager>? after = null)
    {
        using var run = new PinkoRun();
        var generator = new SceneObject("generator").AddComponent<PinkoBallTestManager>();
        // Narrowing the sweep keeps the run short: strengths stop at 12, and the launch force
        // never rises above its starting value.
        generator.sweepStrengthLimit = 12;
        generator.sweepMaxForce = generator.sweepStartForce;
        run.Scene.Step();
        generator.StartFullRun();
        Assert.True(run.Scene.StepUntil(() => generator.fullRunDone, 200 * 50), "the full run did not finish");
        // The generator being done is not enough; balls still out must park before the tables are
        // written.
        Assert.True(run.RunUntilAllParked());
        // The second pass plays in the special state, so the board must end in state 2.
        Assert.Equal(2, run.Manager.GetCurEffectState());
        generator.WriteResultFiles();
        // Ordinal sorting gives both runs the same key order, which the comparison of Keys relies
        // on.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(generator.OutputFolder))
            files[Path.GetFileName(file)] = File.ReadAllBytes(file);
        // Called while the run is still alive, so the callback can shoot balls and read the output
        // folder. The bytes have already been taken, so whatever it does cannot affect the
        // comparison.
        after?.Invoke(run, generator);
        return files;
    }

    [Fact]
    public void A_full_run_writes_the_same_bytes_twice_and_every_stored_shot_lands_in_its_hole_again()
    {
        var first = FullRun();
        var second = FullRun(Redrop);
        // File names must match first, since the loop looks up each name of the first run in the
        // second.
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (name, bytes) in first)
            Assert.True(bytes.AsSpan().SequenceEqual(second[name]), name + " differs between runs");
        Assert.Contains(first.Keys, k => k.Contains("_normal_", StringComparison.Ordinal) && k.EndsWith("_position_4.json", StringComparison.Ordinal));
        Assert.Contains(first.Keys, k => k.Contains("_special_", StringComparison.Ordinal) && k.Contains("_result_", StringComparison.Ordinal));
    }

    /// <summary>Re-drops, one at a time, every record of every per-result table.</summary>
    private static void Redrop(PinkoRun run, PinkoBallTestManager generator)
    {
        int checkedRecords = 0;
        foreach (var file in Directory.GetFiles(generator.OutputFolder, "*_result_*.json").Order(StringComparer.Ordinal))
        {
            foreach (var record in PinkoShotTableFile.Read(file).List)
            {
                var item = run.Manager.ShootCheckBall(record.shotMachineId, record.shotForce, (int)record.efForceDir, record.efForceStrength, "check");
                Assert.NotNull(item);
                // Waiting for the landing before the next shot keeps each ball alone on the board.
                // LandingStep is negative until then.
                Assert.True(run.Scene.StepUntil(() => item!.LandingStep >= 0, 25 * 50), "a stored shot never landed");
                // Comparing the contact count as well as the hole catches a ball that reaches the
                // right hole by a different path.
                Assert.True(record.resultType == item!.dataS.resultType && record.contactTimes == item.dataS.contactTimes,
                    $"{Path.GetFileName(file)}: shot (launch {record.shotMachineId}, force {record.shotForce}, {record.efForceDir} {record.efForceStrength}) filed under {record.resultType}/{record.contactTimes} landed in {item.dataS.resultType}/{item.dataS.contactTimes}");
                checkedRecords++;
            }
        }
        // Without a minimum, empty tables or a file pattern that matches nothing would pass
        // unnoticed.
        Assert.True(checkedRecords >= 50, $"only {checkedRecords} stored shots");
    }

    [Fact]
    public void A_check_of_a_written_table_finds_no_mismatch_and_a_doctored_record_is_reported()
    {
        FullRun((run, generator) =>
        {
            var table = Directory.GetFiles(generator.OutputFolder, "*_position_2.json").Order(StringComparer.Ordinal).First();
            var records = PinkoShotTableFile.Read(table).List.Take(3).ToList();
            // The test relies on this being a value copy: records[0] must keep its true result,
            // both to pass the check and to serve as the expected value at the end.
            var wrong = records[0];
            // Picks whichever end result the shot does not have, so the record is false even if
            // the ball really lands in Result1.
            wrong.resultType = wrong.resultType == PinkoRewardResultType.Result1 ? PinkoRewardResultType.Result11 : PinkoRewardResultType.Result1;
            records.Add(wrong);
            generator.jsonFilePath = Path.Combine(run.Scene.Root, "check.json");
            PinkoShotTableFile.Write(generator.jsonFilePath, records);
            generator.shotLimitCount = 2;
            generator.StartCheck();
            // The flag must be up as soon as StartCheck returns, or the wait below would end
            // before any shot was checked.
            Assert.True(generator.isInDataCheck);
            Assert.True(run.Scene.StepUntil(() => !generator.isInDataCheck, 200 * 50), "the check did not end");
            var errors = PinkoShotTableFile.Read(generator.ErrorPath).List;
            var only = Assert.Single(errors);
            Assert.Equal(wrong.shotMachineId, only.shotMachineId);
            // The error record carries the hole the ball actually reached, not the false one from
            // the table.
            Assert.Equal(records[0].resultType, only.resultType);
        });
    }

    /// <summary>
    /// The @ stands for the current engine stamp, so those rows pass the version check and reach
    /// the record checks. The out-of-range rows sit one past the limit: result 12 where 11 is the
    /// last, launch point 5 where 4 is.
    /// </summary>
    [Theory]
    [InlineData("{", "not a shot table")]
    [InlineData("{\"List\":[]}", "no engine version")]
    [InlineData("{\"EngineVersion\":\"other\",\"List\":[]}", "engine version 'other'")]
    [InlineData("{\"EngineVersion\":\"@\",\"List\":[{\"durationTime\":1,\"shotMachineId\":0,\"shotForce\":1,\"efForceDir\":1,\"efForceStrength\":4,\"contactTimes\":0,\"resultType\":3}]}", "record 0 has no \"dataId\"")]
    [InlineData("{\"EngineVersion\":\"@\",\"List\":[{\"durationTime\":1,\"shotMachineId\":0,\"shotForce\":1,\"efForceDir\":1,\"efForceStrength\":4,\"contactTimes\":0,\"resultType\":12,\"dataId\":0}]}", "record 0 has \"resultType\" = 12")]
    [InlineData("{\"EngineVersion\":\"@\",\"List\":[{\"durationTime\":1,\"shotMachineId\":5,\"shotForce\":1,\"efForceDir\":1,\"efForceStrength\":4,\"contactTimes\":0,\"resultType\":1,\"dataId\":0}]}", "record 0 has \"shotMachineId\" = 5")]
    public void A_bad_table_is_refused_naming_the_file_and_record(string json, string expected)
    {
        var ex = Assert.Throws<InvalidDataException>(() => PinkoShotTableFile.Parse(json.Replace("@", EngineVersion.Stamp), "pinko.json"));
        Assert.StartsWith("pinko.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_missing_check_file_keeps_the_previous_table_and_an_empty_table_check_ends_at_once()
    {
        using var run = new PinkoRun();
        var generator = new SceneObject("generator").AddComponent<PinkoBallTestManager>();
        // The file is never created, so the check falls back on the table the generator already
        // holds, which is empty here.
        generator.jsonFilePath = Path.Combine(run.Scene.Root, "missing.json");
        run.Scene.Step();
        generator.StartCheck();
        Assert.True(run.Scene.StepUntil(() => !generator.isInDataCheck, 50));
        Assert.Empty(generator.checkTable.List);
        // An error file is still written when nothing was checked, with an empty list that reads
        // back normally.
        Assert.Empty(PinkoShotTableFile.Read(generator.ErrorPath).List);
    }
}
