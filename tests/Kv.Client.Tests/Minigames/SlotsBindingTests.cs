/*
 * Checks what Lua scripts can do with the slot machine, its settings and the 3D camera controller.
 * Each test puts C# objects into Lua globals or sets static variables from a script, then compares
 * what the script reports with the C# side. Frames are advanced from C# between scripts, since the
 * reels move only when the fixture steps the loop.
 */
using Kv.Client.Minigames;
using Kv.Client.Tests.MainRoad;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class SlotsBindingTests : IDisposable
{
    private readonly BoundLua lua = new();

    public void Dispose()
    {
        lua.Dispose();
        // The settings are static and outlive the Lua state, so values written by a script would
        // reach later tests.
        SlotsSettings.speedMultiple = 1;
        SlotsSettings.valueScale = 0f;
        SlotsSettings.wholeValues = false;
        SlotsSettings.extraValue = 0;
    }

    [Fact]
    public void A_script_spins_two_reels_and_they_settle_on_its_results()
    {
        var machine = new SlotMachineFixture(rows: 3, cols: 2);
        lua.State.SetGlobal("machine", machine.Controller);
        lua.State.SetGlobal("reel0", machine.Reels[0]);
        lua.State.SetGlobal("reel1", machine.Reels[1]);
        // ipairs counts from one while columns count from zero, hence col - 1 in the script. The
        // closing assert checks that a spinning reel has no results until a stop supplies them.
        lua.Run("""
            log = {}
            local strip = { 'A', 'B', 'C', 'D', 'E', 'F', 'G', 'H' }
            machine:SetReel({ reel0, reel1 })
            for col, reel in ipairs({ reel0, reel1 }) do
              reel:InitData(strip, col - 1)
              reel.onSetSprite = function(go) log[#log + 1] = 'set' .. (col - 1) end
              reel.stopedCallBack = function(go) log[#log + 1] = 'stopped' .. (col - 1) end
              machine:StartReelSpin(reel)
            end
            assert(reel0:Completed() == false and reel0.results == nil)
            """);
        // One simulated second of spinning before the results are given.
        for (int i = 0; i < 30; i++) machine.Frame(1f / 30f);
        // One reel is stopped through the machine and the other directly; both ways must land on
        // the given symbols.
        lua.Run("machine:StopReelSpin(reel0, { 'H', 'G', 'F' }); reel1:StopSpin({ 'A', 'A', 'B' })");
        machine.RunUntilSettled(1f / 30f);
        // The log mixes the entries of both reels, so the script keeps those ending in 0. Reel 0
        // must set its three result symbols first and report its stop last.
        Assert.Equal("H G F|A A B|set0 set0 set0 stopped0", lua.Run("""
            local function rows(reel)
              local names = {}
              for k = 0, 2 do names[#names + 1] = reel.slotsCells[k].symbolName end
              return table.concat(names, ' ')
            end
            local own = {}
            for _, entry in ipairs(log) do if entry:sub(-1) == '0' then own[#own + 1] = entry end end
            return rows(reel0) .. '|' .. rows(reel1) .. '|' .. table.concat(own, ' ')
            """));
        // Logical positions fall by two per row, from 4 at index 0 to 0 at index 2.
        Assert.Equal("4 2 0", lua.Run("local c = reel0.slotsCells; return c[0]:GetLogicPos() .. ' ' .. c[1]:GetLogicPos() .. ' ' .. c[2]:GetLogicPos()"));
    }

    [Fact]
    public void A_result_symbol_not_on_the_machine_is_a_lua_error_naming_it()
    {
        var machine = new SlotMachineFixture(rows: 3, cols: 1);
        lua.State.SetGlobal("reel", machine.Reels[0]);
        lua.Run("reel:InitData({ 'A', 'B', 'C', 'D', 'E', 'F' }, 0); reel:Spin()");
        // The unknown name sits between two valid ones, so each entry has to be checked, and the
        // message must quote the culprit. ResetBoard applies the same rule.
        Assert.Contains("'Zebra'", lua.Error("reel:StopSpin({ 'A', 'Zebra', 'B' })"));
        Assert.Contains("'Q'", lua.Error("reel:ResetBoard({ 'A', 'Q' })"));
    }

    [Fact]
    public void The_settings_are_static_variables_under_the_scripts_names()
    {
        lua.Run("SlotsSettings.SpinTimeScale = 2.9; SlotsSettings.BetValue = 0.1; SlotsSettings.UseRawValue = true; SlotsSettings.ScriptIntValue = 7");
        // The script's 2.9 is cut to 2, not rounded to 3, because the variable is an integer.
        Assert.Equal(2, SlotsSettings.speedMultiple);
        Assert.Equal(0.1f, SlotsSettings.valueScale);
        Assert.True(SlotsSettings.wholeValues);
        Assert.Equal(7, SlotsSettings.extraValue);
        Assert.NotNull(lua.Run("return SlotsSettings.New()"));
        // Lua itself would take 1 as true, but the binding accepts only a real boolean here.
        lua.Error("SlotsSettings.UseRawValue = 1");
    }

    [Fact]
    public void A_script_moves_the_3d_camera_to_the_drop_ball_pose_and_a_call_without_it_is_refused()
    {
        var cameraObject = new Kv.Engine.SceneObject("Camera");
        var camera = cameraObject.AddComponent<Kv.Engine.Camera>();
        var controller = cameraObject.AddComponent<ThreeDCameraController>();
        lua.State.SetGlobal("controller", controller);
        // The pose is set twice to show that repeating the call does not shift the camera further.
        // Calling the method without its object makes pcall return false, and a method that is not
        // bound reads as nil.
        var result = lua.Run("""
            controller:SetToDropBallScene()
            controller:SetToDropBallScene()
            local ok = pcall(controller.SetToDropBallScene)
            return tostring(ok) .. ',' .. tostring(controller == controller) .. ',' .. tostring(controller.SetToColorGameScene)
            """);
        Assert.Equal("false,true,nil", result);
        Assert.Same(camera, controller.camera);
        // Positions are compared with a small tolerance for float rounding.
        Assert.True(System.Numerics.Vector3.Distance(controller.dropBallPos, cameraObject.Transform.Position) < 1e-3f);
        Assert.Equal(26.99147f, camera.FieldOfView);
    }
}
