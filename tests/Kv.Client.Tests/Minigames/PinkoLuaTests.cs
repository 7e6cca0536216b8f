/*
 * Drives a Pinko shot from a Lua script and checks what passes between the script and the C# game.
 * The test starts the client harness, builds the board on a reset physics world, and lets the
 * script set counters and launch one ball. It then steps the harness until no ball is running and
 * reads back the record that the script's OnObjectEvent stored. Lua globals carry values both
 * ways, so a script chunk must run before the asserts that read its results.
 */
using Kv.Client.Minigames;
using Kv.Client.Tests.Core;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class PinkoLuaTests : IDisposable
{
    private readonly ClientHarness harness = new(RecordingScripts.Tree());

    /// <summary>
    /// PhysicsWorld is reached through statics and would outlive the harness, so it is reset once
    /// the harness is gone, leaving no bodies for the next test.
    /// </summary>
    public void Dispose()
    {
        harness.Dispose();
        PhysicsWorld.ResetForTests();
    }

    [Fact]
    public void A_script_launches_a_pinko_shot_and_receives_its_landing_record()
    {
        harness.StartToRun();
        PhysicsWorld.ResetForTests();
        var manager = PinkoBoardLayout.Build(PinkoBoardLayout.BuildBallTemplate());
        harness.Step(2, 0.02f);
        // Both lists are filtered by the same names, so equality checks the order. The count check
        // catches a name missing from both lists, which equality alone would let through.
        string[] ours = ["wrapper PinkoBallManagerWrap", "wrapper SingletonComponentPinkoBallManagerWrap", "wrapper PinkoBallDownInfoWrap"];
        var registered = Kv.Client.Bindings.LuaTypeBinder.LastRegistrations.Where(ours.Contains).ToList();
        Assert.Equal(Kv.Client.Bindings.LuaTypeBinder.WrapperOrder.Select(n => "wrapper " + n).Where(ours.Contains).ToList(), registered);
        Assert.Equal(ours.Length, registered.Count);

        var lua = ClientHarness.Lua;
        lua.SetGlobal("launchPoint", manager.shotPosList[2]);
        lua.DoString("""
            landings = {}
            function OnObjectEvent(id, record) landings[#landings + 1] = { id = id, record = record } end
            local m = PinkoBallManager.Instance
            m:SetCurGameBallNum(1)
            m.RechargeValue = 250
            stored = m.RechargeValue
            m:SetRechargeValue(250)
            clamped = m.RechargeValue
            m:PlayPinkoBallEffect(2)
            special = m:GetCurEffectState()
            m:PlayPinkoBallEffect(3)
            still = m:GetCurEffectState()
            m:PlayPinkoBallEffect(1)
            launched = m:ShotPinkoBallWithParam(launchPoint, 30, 2, 150, "0_0", 77)
            running = m:HasRunningBall()
            count = m:GetCurGameBallNum()
            made = tostring(KvPinkoBallItem.PinkoBallDownInfo.New())
            """, "test");
        Assert.Equal(250.0, Convert.ToDouble(lua.GetGlobal("stored")));
        Assert.Equal(100.0, Convert.ToDouble(lua.GetGlobal("clamped")));
        Assert.Equal(2.0, Convert.ToDouble(lua.GetGlobal("special")));
        Assert.Equal(2.0, Convert.ToDouble(lua.GetGlobal("still")));
        // This launch hands nothing back to the script, which learns of its ball through
        // HasRunningBall and the landing event.
        Assert.Null(lua.GetGlobal("launched"));
        Assert.Equal(true, lua.GetGlobal("running"));
        Assert.Equal(1.0, Convert.ToDouble(lua.GetGlobal("count")));
        Assert.IsType<string>(lua.GetGlobal("made"));

        harness.StepUntil(() => !manager.HasRunningBall(), "the landing", maxSeconds: 25f);
        lua.DoString("""
            first = landings[1]
            landedId = first and first.id
            record = first and first.record
            """, "test");
        Assert.Equal(PinkoBallManager.BallDownEventName, lua.GetGlobal("landedId"));
        var record = Assert.IsType<KvPinkoBallItem.PinkoBallDownInfo>(lua.GetGlobal("record"));
        Assert.Equal(77, record.rewardNum);
        Assert.True(record.isLastBall);
        Assert.StartsWith("PinkoBall_", record.ballName);
        Assert.InRange(record.rewardResultType, 1, 11);
        Assert.InRange(record.rechargeValue, 100, 100);
        // The count was still 1 while the ball was running, so the ball is counted off at its
        // landing and not at its launch. Starting from 1 is also what makes this shot the last
        // ball.
        Assert.Equal(0, manager.curGameBallNum);
    }
}
