/*
 * These tests run Lua snippets against live toolkit components and compare what the script saw
 * with the state on the C# side. A test builds its scene, publishes the objects as Lua globals,
 * runs a snippet that gathers results into a table, and checks the joined string, so the order of
 * the add calls must match the expected text. Lua globals such as ends, springs and n outlive a
 * single lua.Run, which lets later C# steps trigger callbacks and read the counters in a second
 * snippet. List builds the scroll view that the tests start from, apart from the one on the
 * enumeration.
 */
using System.Numerics;
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

/// <summary>Scripts drive the scroll view, the circular grid and the drag forwarder through their bindings.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class ScrollBindingTests : BindingTest
{
    // Pointable items carry colliders, so pointer input reaches their drag forwarders.
    private UIScrollView List(bool pointable = false)
    {
        // The content is larger than the view in one direction only: ten cells of 100 make about
        // 1000 units of height against a clip of 300, while the items' width of 280 fits in 300.
        // The checks on vertical and horizontal movement rest on these sizes.
        var go = ToolkitHelpers.AddChild(RootObject, "List");
        var panel = go.AddComponent<UIPanel>();
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 300, 300);
        var view = go.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        var content = ToolkitHelpers.AddChild(go, "Grid");
        var grid = content.AddComponent<UIGrid>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellHeight = 100;
        // Each item gets its own UIDragScrollView, so tests can fetch a forwarder with
        // GetComponentInChildren.
        for (int i = 0; i < 10; i++)
        {
            var item = AddQuad(content, MakeTexture("i"), 1, 280, 90, $"I{i}");
            (pointable ? Boxed(item) : item).SceneObject.AddComponent<UIDragScrollView>();
        }
        // The frames come before ResetPosition so that the grid has placed its items; otherwise
        // the view would be reset on items that still share one spot.
        Frames(2);
        view.ResetPosition();
        // ResetPosition can move the items, so tests that use the pointer get one more frame
        // before they aim at them.
        if (pointable) Frame();
        return view;
    }

    /// <summary>
    /// Covers the script surface of the scroll view in three stages: methods and properties inside
    /// one snippet, wrongly typed arguments that must raise Lua errors, and callbacks that C# then
    /// fires.
    /// </summary>
    [Fact]
    public void Scripts_tune_move_and_query_the_scroll_view_and_take_its_notifications()
    {
        var view = List();
        lua.State.SetGlobal("view", view);
        // Vectors are read into a local, changed and assigned back, so both getter and setter are
        // exercised. The pcall lines keep an expected error from ending the snippet: a number is
        // refused for movement, and SetDragAmount is refused with its third argument missing or
        // with a string in the place of a number or boolean.
        var result = lua.Run("""
            local r = {}
            local function add(v) r[#r + 1] = tostring(v) end
            view:SetDragAmount(0, 1, false)
            add(view.ContentBounds ~= nil)
            view:SetDragAmount(0, 0, nil)
            view:ResetPosition()
            view:SetShouldMove(true)
            view:DisableSpring()
            view.IsBoundLimit = true
            add(view.IsBoundLimit)
            view.BoundLimitValue = 300.7
            add(view.BoundLimitValue)
            view.momentumStartVal = 20
            view.slowActionStrength = 2.5
            add(view.slowActionStrength)
            local power = view.mMovePower
            power.x = 16
            view.mMovePower = power
            add(view.mMovePower.x)
            local momentum = view.Momentum
            momentum.y = 5
            view.Momentum = momentum
            add(view.Momentum.y)
            add(view.CanMoveVertically)
            add(view.CanMoveHorizontally)
            add(view.ExceedsViewVertically)
            add(view.IsDragging)
            add(view.Panel ~= nil)
            local m = view.movement
            view.movement = m
            local ok1, e1 = pcall(function() view.movement = 1 end)
            add(ok1)
            local ok2, e2 = pcall(view.SetDragAmount, view, 0, 0)
            add(string.find(e2, '3', 1, true) ~= nil)
            local ok3 = pcall(view.SetDragAmount, view, 0, 0, 'x')
            add(ok3)
            local ok4 = pcall(view.SetDragAmount, view, 'a', 0, true)
            add(ok4)
            ends = {}
            view.onContentGoToEnd = function(e) ends[#ends + 1] = e end
            local t = { name = 'self' }
            springs = {}
            view.onSpringDirection = UIScrollView.OnSpringDirectionNotification(function(self, e) springs[#springs + 1] = self.name end, t)
            moved = 0
            view.onMoving = function() moved = moved + 1 end
            return table.concat(r, ',')
            """);
        // The third value shows that BoundLimitValue keeps whole numbers: 300.7 is written and 300
        // read back. The false in twelfth place is the refused movement = 1, and the last two are
        // the refused SetDragAmount calls.
        Assert.Equal("true,true,300,2.5,16,5,true,false,true,false,true,false,true,false,false", result);
        Assert.Equal(20, view.momentumStartVal);
        // The script changed only y, so x and z must come back as zero.
        Assert.Equal(new Vector3(0, 5, 0), view.Momentum);

        // Each of the next three calls feeds one script callback: this one appends to ends, the
        // direct delegate call appends to springs, and ResetPosition must raise onMoving at least
        // once.
        view.RaiseContentGoToEnd(UIScrollView.ContentEnd.Tail);
        // This delegate was built from a function and the table t, and t arrives as the function's
        // first argument. That is why springs holds t's name, "self", and not the enum value.
        view.onSpringDirection!(UIScrollView.ContentEnd.Head);
        view.ResetPosition();
        Assert.Equal("1|self|true", lua.Run("return tostring(#ends) .. '|' .. springs[1] .. '|' .. tostring(moved > 0)"));
        Assert.Equal(true, lua.Run("return ends[1] == UIScrollView.ContentEnd.Tail"));
        // Assigning nil from Lua must clear the C# field to null, not leave a delegate wrapped
        // around nil.
        lua.Run("view.onContentGoToEnd = nil");
        Assert.Null(view.onContentGoToEnd);
    }

    /// <summary>
    /// Pins the numbers behind the enum and how IntToEnum converts: 2 gives Tail, the string 'x'
    /// gives Non, and 5, which has no name, is kept as 5 and not forced to a known value.
    /// </summary>
    [Fact]
    public void The_content_end_enumeration_sits_under_the_scroll_view_with_its_three_values()
    {
        Assert.Equal("0,1,2|true,true,true|false,5", lua.Run("""
            local E = UIScrollView.ContentEnd
            local n = E.IntToEnum
            return table.concat({ E.Non:ToInt(), E.Head:ToInt(), E.Tail:ToInt() }, ',') .. '|'
              .. table.concat({ tostring(n(2) == E.Tail), tostring(n(0) == E.Non), tostring(n('x') == E.Non) }, ',') .. '|'
              .. tostring(n(5) == E.Tail) .. ',' .. n(5):ToInt()
            """));
        // An enum name that is not bound reads as nil and raises no error.
        Assert.Null(lua.Run("return UIScrollView.SpringDirection"));
    }

    [Fact]
    public void A_pull_past_the_head_and_the_stop_there_hand_a_script_head_through_the_field_and_the_facade()
    {
        // The items need colliders here, because this test drags with the pointer and does not
        // call the view directly.
        var view = List(pointable: true);
        var first = view.GetComponentInChildren<UIDragScrollView>()!;
        lua.State.SetGlobal("view", view);
        // Two routes are watched at once: the view's own fields fill springs and ends, and the ids
        // returned by AddEvtArg identify the same events when they arrive through the facade.
        // AddEvtArg runs after the fields are assigned, and the script's handlers must still be
        // called. The snippet returns a function so that C# can forward facade events into it.
        using var onUi = (Kv.Lua.LuaFunction)lua.Run("""
            springs, ends, facade = {}, {}, {}
            local E = UIScrollView.ContentEnd
            local function name(e)
              if e == E.Head then return 'Head' elseif e == E.Tail then return 'Tail' elseif e == E.Non then return 'Non' end
              return 'other'
            end
            view.onSpringDirection = function(e) springs[#springs + 1] = name(e) end
            view.onContentGoToEnd = function(e) ends[#ends + 1] = name(e) end
            ids = { UITools.AddEvtArg(view.SceneObject, 'spring', 'onSpringDirection'), UITools.AddEvtArg(view.SceneObject, 'end', 'onContentGoToEnd') }
            return function(id, e) facade[#facade + 1] = (id == ids[1] and 'spring ' or 'end ') .. name(e) end
            """)!;
        UIObjectHandle forward = (id, value) => onUi.Call(id, value);
        // objectHandle is static, so this subscription would outlive the test unless the finally
        // block removed it.
        WzUIEventHandle.objectHandle += forward;
        try
        {
            var p = ScreenOf(first.Transform);
            PointerTo(p, true);
            // The drag goes in steps of 40 pixels from 52 to 12 + 40 * 8 = 332, and the release on
            // the next line happens at that same last point, so letting go adds no movement.
            for (int i = 1; i <= 8; i++) PointerTo(p - new Vector2(0, 12 + 40 * i), true);
            PointerTo(p - new Vector2(0, 332), false);
            // Gives the view time to spring back and come to rest, since the end notification is
            // expected only with the stop.
            Frames(200);
            // Each event must arrive exactly once on each route. The facade entries are sorted
            // first, so the check does not depend on which event came first.
            Assert.Equal("Head|Head|end Head,spring Head", lua.Run("""
                table.sort(facade)
                return table.concat(springs, ',') .. '|' .. table.concat(ends, ',') .. '|' .. table.concat(facade, ',')
                """));
        }
        finally
        {
            // The handler must go before the method ends, because onUi is disposed on leaving and
            // a later event would call a disposed function. The ids are deleted as well, so their
            // registrations do not linger.
            WzUIEventHandle.objectHandle -= forward;
            lua.Run("for _, id in ipairs(ids) do UITools.DelEvtArg(id) end");
        }
    }

    [Fact]
    public void A_destroyed_scroll_view_gives_errors_naming_the_member()
    {
        var view = List();
        lua.State.SetGlobal("view", view);
        // The script keeps its own reference, so the calls below reach a wrapper whose engine
        // object is gone.
        lua.Run("held = view");
        EngineObject.DestroyNow(view);
        // A call on the destroyed object fails as a Lua error naming the member; the state lives on.
        var error = lua.Error("held:ResetPosition()");
        Assert.Contains("Object reference", error);
        Assert.Contains("UIScrollView.ResetPosition", error);
        // A nil receiver must give an error that names the member too, just as a destroyed one
        // does.
        Assert.Contains("UIGridCircular.Reposition", lua.Error("UIGridCircular.Reposition(nil)"));
        // Writing a property without a setter reports that it is read-only, even though the object
        // behind it is destroyed.
        Assert.Contains("read-only", lua.Error("held.Panel = nil"));
        Assert.Equal(3.0, lua.Run("return 1 + 2"));
    }

    [Fact]
    public void Scripts_lay_out_a_circular_grid_and_set_a_forwarders_scroll_view()
    {
        var view = List();
        var go = ToolkitHelpers.AddChild(RootObject, "Wheel");
        var grid = go.AddComponent<UIGridCircular>();
        // Three children take indices 0 to 2, so extra, added by the script, is expected at index
        // 3 and GetChild(4) must be nil.
        for (int i = 0; i < 3; i++) ToolkitHelpers.AddChild(go, $"C{i}");
        var extra = ToolkitHelpers.AddChild(RootObject, "Extra").Transform;
        var forwarder = view.GetComponentInChildren<UIDragScrollView>()!;
        lua.State.SetGlobal("grid", grid);
        lua.State.SetGlobal("extra", extra);
        lua.State.SetGlobal("fwd", forwarder);
        lua.State.SetGlobal("view", view);
        // n counts onReposition: 1 after Reposition, 2 after AddChild. A radius of 50 puts the
        // first child at x = 50. The forwarder accepts nil and a scroll view, but a grid is
        // refused with an error naming the type that was passed.
        var result = lua.Run("""
            local r = {}
            local function add(v) r[#r + 1] = tostring(v) end
            n = 0
            grid.onReposition = UIGridCircular.OnReposition(function() n = n + 1 end)
            grid.cellRadius = 50
            grid.cellDegree = 30
            grid.cellDirection = grid.cellDirection
            add(pcall(function() grid.cellDirection = 0 end))
            grid:Reposition()
            add(n)
            grid:AddChild(extra)
            add(n)
            add(grid:GetIndex(extra))
            add(grid:GetChild(4) == nil)
            add(grid:GetChild(0).LocalPosition.x)
            add(grid:RemoveChild(extra))
            add(grid:RemoveChild(extra))
            local list = grid:GetChildList()
            grid.SetRepositionNow = true
            add(UIDragScrollView.HORIZON_VERTICAL_THRESHOLD)
            fwd.scrollView = nil
            add(fwd.scrollView == nil)
            fwd.scrollView = view
            add(fwd.scrollView == view)
            local ok, err = pcall(function() fwd.scrollView = grid end)
            add(ok)
            add(string.find(err, 'UIGridCircular', 1, true) ~= nil)
            local okc = pcall(grid.GetChild, grid)
            add(okc)
            return table.concat(r, ',')
            """);
        // Both RemoveChild calls are expected to return true, the repeated one included, so the
        // result does not show whether the child was still in the grid.
        Assert.Equal("false,1,2,3,true,50,true,true,45,true,true,false,true,false", result);
        Assert.True(grid.Enabled);
        Frame();
        // n stood at 2 after AddChild, so the removals, the SetRepositionNow request and this
        // frame may together raise onReposition only once more.
        Assert.Equal(3, Convert.ToInt32(lua.Run("return n")));
    }
}
