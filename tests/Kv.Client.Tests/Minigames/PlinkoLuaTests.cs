/*
 * Checks that Lua scripts can play the Plinko game and reach the related ball game managers
 * through their registered wrappers. The first test launches a ball from a script and follows that
 * same object from the launch result to the landing event. The second compares the wrapper
 * registrations with the binder's order, then uses the drop ball manager from Lua. Both start the
 * harness before building a board on a reset physics world, and pass values through Lua globals.
 */
using Kv.Client.Minigames;
using Kv.Client.Tests.Core;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class PlinkoLuaTests : IDisposable
{
    private readonly ClientHarness harness = new(RecordingScripts.Tree());

    /// <summary>
    /// The physics world is static and not owned by the harness, so it needs its own reset to keep
    /// this board's bodies out of later tests.
    /// </summary>
    public void Dispose()
    {
        harness.Dispose();
        PhysicsWorld.ResetForTests();
    }

    [Fact]
    public void A_script_launches_a_shot_and_its_landing_reaches_the_script_with_the_ball()
    {
        harness.StartToRun();
        PhysicsWorld.ResetForTests();
        var manager = PlinkoBoardLayout.Build(PlinkoBoardLayout.BuildBallTemplate());
        harness.Step(2, 0.02f);
        var lua = ClientHarness.Lua;
        lua.SetGlobal("launchPoint", manager.shotPosList[1]);
        // The event handler is defined before the shot so that the landing has somewhere to go.
        // The value 250 is written twice to compare the two routes: the property keeps it, the
        // setter cuts it to 100.
        lua.DoString("""
            landings = {}
            function OnObjectEvent(id, ball) landings[#landings + 1] = { id = id, ball = ball } end
            local m = PlinkoBallManager.Instance
            m:SetCurGameBallNum(1)
            m.RechargeValue = 250
            stored = m.RechargeValue
            m:SetRechargeValue(250)
            clamped = m.RechargeValue
            launched = m:ShotPlinkoBallWithParam(launchPoint, 12, 2, 150, "0_0", 77)
            running = m:HasRunningBall()
            """, "test");
        Assert.Equal(250.0, Convert.ToDouble(lua.GetGlobal("stored")));
        Assert.Equal(100.0, Convert.ToDouble(lua.GetGlobal("clamped")));
        Assert.Equal(true, lua.GetGlobal("running"));
        // The launch returns the ball's scene object, from which the test gets the item whose
        // landing it waits for.
        var launched = Assert.IsType<SceneObject>(lua.GetGlobal("launched"));
        var item = launched.GetComponent<KvPlinkoBallItem>()!;
        harness.StepUntil(() => item.LandingStep >= 0, "the landing", maxSeconds: 25f);
        lua.SetGlobal("landedItem", item);
        // The comparison is made in Lua because the script must see the event's ball as the object
        // it got from the launch. The nil guards turn a missing landing into a failed assert
        // instead of a script error.
        lua.DoString("""
            first = landings[1]
            sameBall = first ~= nil and first.ball == launched
            landedId = first and first.id
            reward = landedItem:GetRewardNum()
            """, "test");
        Assert.Equal(true, lua.GetGlobal("sameBall"));
        Assert.Equal(PlinkoBallManager.BallDownEventName, lua.GetGlobal("landedId"));
        Assert.Equal(77.0, Convert.ToDouble(lua.GetGlobal("reward")));
        Assert.Equal(0, manager.curGameBallNum);
    }

    [Fact]
    public void The_ball_game_wrappers_register_in_the_binders_order_and_reach_their_games()
    {
        harness.StartToRun();
        PhysicsWorld.ResetForTests();
        var drop = DropBallBoardLayout.Build();
        harness.Step(2, 0.02f);
        string[] ours = ["wrapper PlinkoBallManagerWrap", "wrapper KvPlinkoBallItemWrap", "wrapper LuckyPlinkoBallManagerWrap",
            "wrapper LuckyPlinkoBallTestManagerWrap", "wrapper DropBallShotManagerWrap", "wrapper SingletonComponentPlinkoBallManagerWrap"];
        // LastRegistrations is narrowed to the six names before comparing, so wrappers of other
        // features may stand between them without breaking the test.
        var registered = Kv.Client.Bindings.LuaTypeBinder.LastRegistrations.Where(ours.Contains).ToList();
        var expected = Kv.Client.Bindings.LuaTypeBinder.WrapperOrder.Select(n => "wrapper " + n).Where(ours.Contains).ToList();
        Assert.Equal(expected, registered);
        Assert.Equal(ours.Length, registered.Count);
        var lua = ClientHarness.Lua;
        // The tester is asked for before the script touches anything else. Initialize goes through
        // pcall with the manager passed as its own argument, so a failure comes back as a message
        // for the assert below and does not end the script.
        lua.DoString("""
            testerExists = LuckyPlinkoBallTestManager.HasInstance
            local d = Game.DB.DropBallShotManager.Instance
            d:ResetAllBalls()
            stoppedAtStart = d:IsBallStopped()
            initOk, initError = pcall(d.Initialize, d)
            info = KvPlinkoBallItem.PlinkoBallDownInfo.New()
            """, "test");
        Assert.IsType<KvPlinkoBallItem.PlinkoBallDownInfo>(lua.GetGlobal("info"));
        Assert.Equal(false, lua.GetGlobal("testerExists"));
        Assert.Equal(false, lua.GetGlobal("stoppedAtStart"));
        // The singleton's hook has nothing to set up: the scene's manager stays the one, with its balls.
        Assert.True(Equals(true, lua.GetGlobal("initOk")), "Initialize failed: " + lua.GetGlobal("initError"));
        // Asked again from C#, to show that using the other managers in the script did not bring
        // the tester into being.
        Assert.False(LuckyPlinkoBallTestManager.HasInstance);
        Assert.Same(drop, DropBallShotManager.Instance);
        // Entries may be null or lack an engine body, so only balls that are really in the
        // simulation count towards the three.
        Assert.Equal(3, drop.ballBodies.Count(b => b is not null && b.EngineBody is not null));
        // A second chunk fetches the manager anew, so the answer reflects the state after
        // Initialize and not the value stored earlier.
        lua.DoString("stoppedAfterInit = Game.DB.DropBallShotManager.Instance:IsBallStopped()", "test");
        Assert.Equal(false, lua.GetGlobal("stoppedAfterInit"));
    }
}
