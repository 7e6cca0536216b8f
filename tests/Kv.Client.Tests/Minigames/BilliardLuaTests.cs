/*
 * Drives the billiards table from Lua in two tests, one for a complete shot and one for refused
 * calls. Each test starts the client harness, resets the physics world, loads the table from its
 * template and steps twice before Lua takes hold of the manager. C# and Lua then share state
 * through Lua globals: C# puts objects in or reads results out, and the scripts call the manager's
 * methods on them. The table's events come back through the global function OnObjectEvent, which
 * the first test defines before it shoots.
 */
using Kv.Client.Minigames;
using Kv.Client.Tests.Core;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

/// <summary>A script plays a billiards shot through the bindings and hears the table's two hooks.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class BilliardLuaTests : IDisposable
{
    private readonly ClientHarness harness = new(RecordingScripts.Tree());

    public void Dispose()
    {
        // The table goes first, while the harness still exists. Instance is null here when a test
        // has destroyed the table itself or failed before loading one, so both cases skip this
        // step.
        if (KvBilliardManager.Instance is { } manager) EngineObject.DestroyNow(manager.SceneObject);
        harness.Dispose();
        PhysicsWorld.ResetForTests();
    }

    /// <summary>
    /// Runs the chunk inside pcall, so a raised error lands in the globals ok and err instead of
    /// escaping DoString. A chunk that succeeds fails the test at the check of ok, and a non-string
    /// error fails at the type check.
    /// </summary>
    private static string LuaError(string chunk)
    {
        ClientHarness.Lua.DoString($"ok, err = pcall(function() {chunk} end)", "test");
        Assert.Equal(false, ClientHarness.Lua.GetGlobal("ok"));
        return Assert.IsType<string>(ClientHarness.Lua.GetGlobal("err"));
    }

    [Fact]
    public void A_script_places_balls_shoots_and_receives_the_goal_and_the_record()
    {
        harness.StartToRun();
        PhysicsWorld.ResetForTests();
        var lua = ClientHarness.Lua;
        Assert.Equal(true, ClientHarness.Eval("KvBilliardManager.Instance == nil"));
        string[] ours = ["wrapper KvBilliardManagerWrap", "wrapper KvBilliardBallWrap", "wrapper KvBilliardMainBallWrap", "wrapper KvBilliardBaseNodeWrap"];
        // Both lists are filtered to the same four names, so the comparison checks relative order
        // only. A name absent from both would go unnoticed, which is why the count is checked as
        // well.
        var registered = Kv.Client.Bindings.LuaTypeBinder.LastRegistrations.Where(ours.Contains).ToList();
        Assert.Equal(Kv.Client.Bindings.LuaTypeBinder.WrapperOrder.Select(n => "wrapper " + n).Where(ours.Contains).ToList(), registered);
        Assert.Equal(ours.Length, registered.Count);

        var manager = BilliardTableLayout.Load(BilliardRun.TableTemplate);
        harness.Step(2, 0.02f);
        // The expected numbers follow from a line up x = 0 towards a ball at y = 172. The ghost
        // centre stops two radii short, at 172 - 28 = 144. The miss line runs along y = -78, 250
        // away from the ball and so beyond 28, and yields the 10000 marker. The exit point is the
        // rectangle's upper edge, y = 250.
        lua.DoString("""
            events = {}
            function OnObjectEvent(id, arg) events[#events + 1] = { id = id, arg = arg } end
            m = KvBilliardManager.Instance
            ball = m:GetBallGameObject({ x = 0, y = 172, z = 0 }, { x = 0, y = 0, z = 0 })
            radius = m:GetBallRadius(ball)
            marker = m:GetCantIntersectionV2()
            dir = m:GetLineDirection({ x = 0, y = -78, z = 0 }, { x = 0, y = 172, z = 0 })
            ghost = m:CalculateNearestCircleLineIntersection({ x = 0, y = -78, z = 0 }, { x = 0, y = 172, z = 0 }, { x = 0, y = 172, z = 0 }, 2 * radius)
            miss = m:CalculateNearestCircleLineIntersection({ x = 0, y = -78, z = 0 }, { x = 10, y = -78, z = 0 }, { x = 0, y = 172, z = 0 }, 2 * radius)
            exit = m:CalculateLineSegmentRectangleIntersection(-500, 500, -250, 250, { x = 0, y = -78, z = 0 }, { x = 0, y = 172, z = 0 })
            m.firstForceRandomRatio = 0.25
            ratio = m.firstForceRandomRatio
            """, "test");
        Assert.Equal((double)BilliardTableLayout.BallRadius, Convert.ToDouble(lua.GetGlobal("radius")), 4);
        Assert.Equal(10000.0, ClientHarness.Eval("marker.x"));
        Assert.Equal(10000.0, ClientHarness.Eval("miss.y"));
        Assert.Equal(1.0, Convert.ToDouble(ClientHarness.Eval("dir.y")), 6);
        Assert.Equal(144.0, Convert.ToDouble(ClientHarness.Eval("ghost.y")), 3);
        Assert.Equal(250.0, Convert.ToDouble(ClientHarness.Eval("exit.y")), 3);
        Assert.Equal(0.25, Convert.ToDouble(lua.GetGlobal("ratio")), 6);

        // The scripts reach a ball's node through the object they were given; its class is registered over the node's.
        var ball = Assert.IsType<SceneObject>(lua.GetGlobal("ball"));
        lua.SetGlobal("node", ball.GetComponent<KvBilliardBall>());
        lua.SetGlobal("cueNode", manager.GetComponentInChildren<KvBilliardMainBall>());
        // The script copies an enum value from another node because the binding takes no plain
        // number, as the error check below shows for 0.
        lua.DoString("""
            node.ballID = 5
            node.nodeType = cueNode.nodeType
            typeWasCopied = tostring(node.nodeType) == tostring(cueNode.nodeType)
            """, "test");
        Assert.Equal(true, lua.GetGlobal("typeWasCopied"));
        Assert.Contains("KvBilliardNodeType expected", LuaError("node.nodeType = 0"));
        // The script has just given this ball the cue ball's type. It must be an ordinary ball
        // again before the shot, or the table would be playing with two main balls.
        ball.GetComponent<KvBilliardBall>()!.nodeType = KvBilliardNodeType.Ball;
        Assert.Equal(5, ball.GetComponent<KvBilliardBall>()!.ballID);
        Assert.Equal(true, ClientHarness.Eval("node.inUser"));
        Assert.Equal(true, ClientHarness.Eval("node == node and node ~= cueNode"));

        var cue = manager.GetComponentInChildren<KvBilliardMainBall>()!;
        // This is the start point the script used for dir, so the shot runs straight up x = 0 into
        // ball 5.
        cue.PlaceCueBall(new System.Numerics.Vector3(0, -78, 0));
        lua.DoString("""
            m:OpenBallPhysics(ball)
            m:ShootCueBall(0.8, dir, dir, 5, false)
            """, "test");
        Assert.True(manager.isRunning);
        harness.StepUntil(() => !manager.isRunning, "the shot's end", maxSeconds: 30f);
        // The goal is read as the first event and the finish as the last; the count of 2 then
        // proves nothing came between them. RemoveBall runs on a ball that was already pocketed,
        // and the single pool entry shows it was not pooled twice.
        lua.DoString("""
            goalId, goalBall = events[1].id, events[1].arg
            finishId, finishJson = events[#events].id, events[#events].arg
            count = #events
            m:RemoveBall(node, false)
            """, "test");
        Assert.Equal(2.0, Convert.ToDouble(lua.GetGlobal("count")));
        Assert.Equal(KvBilliardManager.BallGoalEventName, lua.GetGlobal("goalId"));
        Assert.Equal(5.0, Convert.ToDouble(lua.GetGlobal("goalBall")));
        Assert.Equal(KvBilliardManager.BallMoveFinishEventName, lua.GetGlobal("finishId"));
        Assert.Equal("""{"colliderWallList":[],"firstColliderBall":5,"goalBallList":[5]}""", lua.GetGlobal("finishJson"));
        Assert.Single(manager.ballPool);
    }

    [Fact]
    public void A_script_shot_with_a_bad_force_or_direction_and_bad_objects_raise_lua_errors()
    {
        harness.StartToRun();
        PhysicsWorld.ResetForTests();
        var manager = BilliardTableLayout.Load(BilliardRun.TableTemplate);
        harness.Step(2, 0.02f);
        manager.GetComponentInChildren<KvBilliardMainBall>()!.PlaceCueBall(System.Numerics.Vector3.Zero);
        ClientHarness.Lua.DoString("m = KvBilliardManager.Instance; plain = m:GetBallGameObject({ x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 0 }).Transform", "test");
        // Each row spoils one argument and keeps the others valid. In Lua 0/0 gives NaN and 1/0
        // gives infinity, so both reach the binding as ordinary numbers. The shared word "shot"
        // ties the error to the shot's own check rather than to a failed argument conversion.
        foreach (var shot in new[]
        {
            "m:ShootCueBall(0/0, { x = 1, y = 0, z = 0 }, { x = 1, y = 0, z = 0 }, 1, false)",
            "m:ShootCueBall(1/0, { x = 1, y = 0, z = 0 }, { x = 1, y = 0, z = 0 }, 1, false)",
            "m:ShootCueBall(-2, { x = 1, y = 0, z = 0 }, { x = 1, y = 0, z = 0 }, 1, false)",
            "m:ShootCueBall(1e6, { x = 1, y = 0, z = 0 }, { x = 1, y = 0, z = 0 }, 1, false)",
            "m:ShootCueBall(1, { x = 0/0, y = 0, z = 0 }, { x = 1, y = 0, z = 0 }, 1, false)",
            "m:ShootCueBall(1, { x = 0, y = 0, z = 0 }, { x = 1, y = 0, z = 0 }, 1, false)",
            "m:ShootCueBall(1, { x = 1, y = 0, z = 0 }, { x = 1/0, y = 0, z = 0 }, 1, false)",
        })
            Assert.Contains("shot", LuaError(shot));
        Assert.False(manager.isRunning);

        // An object without components passes the binding's type check, so these errors come from
        // looking for the missing body and collider.
        var noBody = new SceneObject("no body");
        ClientHarness.Lua.SetGlobal("noBody", noBody);
        Assert.Contains("physics body", LuaError("m:OpenBallPhysics(noBody)"));
        Assert.Contains("sphere collider", LuaError("m:GetBallRadius(noBody)"));
        EngineObject.DestroyNow(manager.SceneObject);
        Assert.Equal(true, ClientHarness.Eval("KvBilliardManager.Instance == nil"));
    }
}
