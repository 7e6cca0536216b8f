/*
 * Drives slot reels frame by frame through a SlotMachineFixture and checks where they land, what
 * they report on the way and how they treat long symbols. The usual path is InitData with a strip,
 * StartReelSpin, some frames, StopReelSpin with one result per row, then frames until the reel
 * reports Completed. Cells are indexed from the bottom row up, with index 3 just above a three-row
 * window, so tests watch that slot to see symbols enter. SlotsSettings is static, and tests that
 * change it have to restore it.
 */
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class KvSlotsReelTests : IDisposable
{
    private static readonly string[] Strip = ["A", "B", "C", "D", "E", "F", "G", "H"];

    /// <summary>
    /// The speed multiple is static and would otherwise carry over into later tests.
    /// </summary>
    public void Dispose() => SlotsSettings.speedMultiple = 1;

    /// <summary>
    /// The frame times run from 0.1 s down to 1 ms, since landing must not depend on how far a reel
    /// moves per frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 30f)]
    [InlineData(0.001f)]
    public void A_spin_lands_every_reel_on_its_results_after_overshoot_and_spring_back(float frame)
    {
        var machine = new SlotMachineFixture(rows: 3, cols: 2);
        string[][] results = [["H", "A", "C"], ["B", "B", "G"]];
        for (int c = 0; c < 2; c++) machine.Reels[c].InitData(Strip, c);
        foreach (var reel in machine.Reels) machine.Controller.StartReelSpin(reel);
        for (double t = 0; t < 2.0; t += frame) machine.Frame(frame);

        var entered = new List<string>();
        var watched = machine.Reels[0];
        // Index 3 is the first cell above the three visible rows. A different object there means
        // the reel has shifted by one and a new symbol has entered.
        KvSlotsCell? lastEntry = watched.slotsCells[3];
        float farthest = 0f;
        machine.Controller.StopReelSpin(machine.Reels[0], results[0]);
        machine.Controller.StopReelSpin(machine.Reels[1], results[1]);
        machine.Controller.StopReelSpin(machine.Reels[1], ["A", "A", "A"]); // ignored while stopping
        int frames = 0;
        while (machine.Reels.Any(r => !r.Completed()))
        {
            machine.Frame(frame);
            Assert.True(++frames * frame < 30, "the reels never settled");
            if (!ReferenceEquals(watched.slotsCells[3], lastEntry))
            {
                lastEntry = watched.slotsCells[3];
                entered.Add(lastEntry!.symbolName);
            }
            // The reel travels downwards, so rest height minus current height is how far it has
            // dropped below rest.
            if (!watched.Completed()) farthest = MathF.Max(farthest, watched.restPos.Y - watched.Transform.LocalPosition.Y);
        }

        Assert.Equal(results[0], machine.Rows(machine.Reels[0]));
        Assert.Equal(results[1], machine.Rows(machine.Reels[1]));
        // five strip entries, the three results, one more strip entry
        Assert.Equal(9, entered.Count);
        // After the stop, five strip symbols pass, then the results enter bottom row first. The
        // ninth entry pushes them down into rows 0 to 2.
        Assert.Equal(results[0], entered.Skip(5).Take(3));
        Assert.True(farthest >= SlotMachineFixture.DampingHeight, $"overshoot {farthest}");
        foreach (var reel in machine.Reels) Assert.Equal(reel.restPos, reel.Transform.LocalPosition);
        Assert.Equal(
            ["set 0 H", "set 0 A", "set 0 C", "damp 0", "stopped 0"],
            machine.Trace.Where(t => t.StartsWith("set 0") || t == "damp 0" || t == "stopped 0"));
        Assert.Equal("end", machine.Trace[^1]);
        Assert.Single(machine.Trace, "end");
        // Two reels with three set calls each, two damp, two stopped and one end make 11, so the
        // ignored second stop left no trace.
        Assert.Equal(3 + 3 + 2 + 2 + 1, machine.Trace.Count);

        var cells = machine.Reels[0].slotsCells;
        // Logic positions count from the top row in steps of the column count: in column 0 of two,
        // the bottom cell is 2 × 2 = 4, the middle one 2 and the top one 0.
        Assert.Equal([0 + 2 * 2, 0 + 2, 0], cells.Take(3).Select(c => c!.GetLogicPos()));
    }

    [Fact]
    public void Every_frame_rate_lands_on_the_same_symbols_and_the_same_entries()
    {
        // Returns every cell's symbol, including those outside the window, plus the strip index,
        // so two runs match only if they also consumed the same number of strip entries.
        string Run(float frame)
        {
            var machine = new SlotMachineFixture(rows: 3, cols: 1);
            var reel = machine.Reels[0];
            reel.InitData(Strip, 0);
            machine.Controller.StartReelSpin(reel);
            machine.Frame(frame);
            machine.Controller.StopReelSpin(reel, ["D", "E", "F"]);
            machine.RunUntilSettled(frame);
            return string.Join(",", reel.slotsCells.Select(c => c!.symbolName)) + " @" + reel.showImgIdx;
        }
        var slow = Run(0.1f);
        Assert.Equal(slow, Run(0.001f));
        Assert.Equal(slow, Run(1f / 60f));
        Assert.StartsWith("D,E,F,", slow);
    }

    [Fact]
    public void A_long_frame_moves_at_most_095_pitch_and_shifts_once()
    {
        // Without a speed curve the reel runs at full speed from its first frame.
        var machine = new SlotMachineFixture(rows: 3, cols: 1, configure: c => c.speedCurve = null);
        var reel = machine.Reels[0];
        reel.InitData(Strip, 0);
        int before = reel.showImgIdx;
        machine.Controller.StartReelSpin(reel);
        machine.Frame(0.3f); // 0.3 s × 3000 = 9 pitches
        Assert.Equal(-0.95f * SlotMachineFixture.Pitch, reel.Transform.LocalPosition.Y, 3);
        // From -0.95 pitch another 0.95 makes -1.9, and one shift adds a pitch back, leaving -0.9.
        // The strip index goes down by one, and adding the strip length keeps the expected value
        // from turning negative.
        machine.Frame(0.3f);
        Assert.Equal((before - 1 + Strip.Length) % Strip.Length, reel.showImgIdx);
        Assert.Equal(-0.9f * SlotMachineFixture.Pitch, reel.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Twice_the_speed_multiple_ends_the_ramp_in_half_the_time()
    {
        SlotsSettings.speedMultiple = 2;
        var machine = new SlotMachineFixture(rows: 3, cols: 1);
        var reel = machine.Reels[0];
        reel.InitData(Strip, 0);
        machine.Controller.StartReelSpin(reel);
        // 75 frames of 0.01 s are 0.75 s of real time, which count as 1.5 s at twice the speed.
        for (int i = 0; i < 75; i++) machine.Frame(0.01f);
        Assert.Equal(3000f, reel.GetSpeed(), 1);
        Assert.Equal(1.5f, reel.spinLastTime, 3);
    }

    [Fact]
    public void Results_that_cannot_land_are_refused_naming_them()
    {
        var machine = new SlotMachineFixture(rows: 3, cols: 1);
        var reel = machine.Reels[0];
        reel.InitData(Strip, 0);
        reel.Spin();
        // 'Zed' is not on the strip, and the second call gives two results for three rows. Both
        // are refused before the reel enters its stopping state, so inStop stays false.
        var error = Assert.Throws<ArgumentException>(() => reel.StopSpin(["A", "Zed", "B"]));
        Assert.Contains("'Zed'", error.Message);
        Assert.Throws<ArgumentException>(() => reel.StopSpin(["A", "B"]));
        Assert.False(reel.inStop);
    }

    [Fact]
    public void A_long_symbol_spans_its_cells_when_laid_and_when_it_lands()
    {
        var machine = new SlotMachineFixture(rows: 3, cols: 1);
        var reel = machine.Reels[0];
        reel.InitData(Strip, 0);
        // Four names fill the three visible rows and the cell above them, so the long symbol
        // covers indices 1 to 3 and its centre lies at index 2.
        reel.ResetBoard(["A", "L1", "L2", "L3"]);
        var picture = Assert.Single(reel.longPicCellList);
        Assert.Equal("L", picture.symbolName);
        Assert.Equal(new Vector3(0f, 2 * SlotMachineFixture.Pitch, 0f), picture.Transform.LocalPosition); // centred on L2
        // When laid by ResetBoard, the picture is referenced by the first cell it covers and not
        // by the next; after a landing, all three cells refer to it.
        Assert.Same(picture, reel.slotsCells[1]!.longPicCell);
        Assert.Null(reel.slotsCells[2]!.longPicCell);

        machine.Controller.StartReelSpin(reel);
        machine.Frame(0.5f);
        machine.Controller.StopReelSpin(reel, ["L1", "L2", "L3"]);
        machine.RunUntilSettled(1f / 30f);
        Assert.Equal(["L1", "L2", "L3"], machine.Rows(reel));
        var landed = reel.slotsCells[0]!.longPicCell!;
        Assert.Same(landed, reel.slotsCells[1]!.longPicCell);
        Assert.Same(landed, reel.slotsCells[2]!.longPicCell);
        Assert.Equal(reel.symbolPos[1], landed.Transform.LocalPosition); // three rows, centred on row 2
        Assert.Contains(landed, reel.longPicCellList);
    }

    [Fact]
    public void A_long_first_result_is_shown_ahead_and_the_strip_restored_at_the_next_spin()
    {
        // With preShowIdx at 2, the first result shows up as the third symbol to enter after the
        // stop, ahead of the real results, which follow five strip entries.
        var machine = new SlotMachineFixture(rows: 3, cols: 1, configure: c => c.longSymbolConfigs[0].preShowIdx = 2);
        var reel = machine.Reels[0];
        string[] strip = ["A", "B", "L2", "D", "E", "F", "G", "H"];
        reel.InitData(strip, 0);
        machine.Controller.StartReelSpin(reel);
        machine.Frame(0.5f);
        var entered = new List<string>();
        var last = reel.slotsCells[3];
        reel.StopSpin(["L1", "L2", "L3"]);
        // Copied after StopSpin, so it already contains the changes made for the stop. The final
        // comparison leaves out the replaced slot and expects the others to stay as they are here.
        var before = (string[])reel.showReel.Clone();
        Assert.DoesNotContain("L2", reel.showReel.Where((_, i) => i != reel.replacedIndex)); // replaced by "A"
        while (!reel.Completed())
        {
            machine.Frame(1f / 30f);
            if (!ReferenceEquals(reel.slotsCells[3], last)) { last = reel.slotsCells[3]; entered.Add(last!.symbolName); }
        }
        Assert.Equal("L1", entered[2]);
        int replaced = reel.replacedIndex;
        Assert.NotEqual(-1, replaced);
        // Starting the next spin takes the early L1 off the strip and sets replacedIndex back to
        // -1.
        machine.Controller.StartReelSpin(reel);
        Assert.Equal(-1, reel.replacedIndex);
        Assert.NotEqual("L1", reel.showReel[replaced]);
        Assert.Equal(before.Where((_, i) => i != replaced), reel.showReel.Where((_, i) => i != replaced));
    }

    [Fact]
    public void Theme2_cells_show_abbreviated_values_and_let_go_when_their_reel_goes()
    {
        // With a scale of 2, both expected texts equal value × 2 / 10,000: 2500 gives 0.5, and
        // 50000000 gives 10,000, shown as 10K.
        SlotsSettings.valueScale = 2f;
        SlotsSettings.wholeValues = false;
        try
        {
            var machine = new SlotMachineFixture(rows: 3, cols: 1, theme2: true, extraNames: ["2500", "50000000"]);
            var reel = (Theme2SlotsReel)machine.Reels[0];
            reel.InitData(["2500", "50000000", "2500", "A", "B", "C"], 0);
            var labels = new Dictionary<Theme2SlotsCell, Kv.Toolkit.UILabel>();
            foreach (var cell in reel.slotsCells.Cast<Theme2SlotsCell>())
            {
                // The labels are added after InitData has laid the cells, so their text is checked
                // only after the next frame.
                var label = cell.SceneObject.AddComponent<Kv.Toolkit.UILabel>();
                cell.winValeLabel = label;
                labels[cell] = label;
            }
            machine.Frame(0.02f);
            Assert.True(reel.AttachedCellCount >= 4);
            // Symbols other than the two numbers are compared with their own text, which places no
            // demand on them.
            foreach (var (cell, label) in labels)
                Assert.Equal(cell.symbolName switch { "2500" => "0.5", "50000000" => "10K", _ => label.text }, label.text);

            Assert.NotNull(reel.instanceSymbolCallBack);
            // Destroy takes effect during the following frame, so one must run before the callback
            // and the cells' links to the reel are checked.
            EngineObject.Destroy(reel.SceneObject);
            machine.Frame(0.02f);
            Assert.Null(reel.instanceSymbolCallBack);
            Assert.All(labels.Keys, cell => Assert.Null(cell.slotsReel));
        }
        finally
        {
            // Dispose resets only the speed multiple, so this static is put back here even when an
            // assertion fails.
            SlotsSettings.valueScale = 0f;
        }
    }
}
