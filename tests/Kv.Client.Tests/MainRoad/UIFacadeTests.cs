/*
 * Exercises the UITools facade over scene objects, first from C# and then through its Lua binding:
 * path lookup, reparenting, layers, cloning, visibility and event registrations. Most tests build
 * the small tree from Tree or a bare object, call the facade and read the objects back. Events
 * raised through WzUIEventHandle reach the static objectHandle event, where the constructor's
 * recorder puts them in the forwarded list until Dispose removes it. Other static hooks that a
 * test replaces or subscribes to are put back in a finally block, because they outlive the test
 * instance.
 */
using Kv.Client.Core.Application;
using Kv.Client.Core;
using Kv.Client.Tests.Core;
using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.Engine;

namespace Kv.Client.Tests.MainRoad;

[Collection(NetTestCollection.Name)]
public sealed class UIFacadeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a test starts with its own
    /// harness and an empty forwarded list.
    /// </summary>
    private readonly ClientHarness harness = new();
    private readonly List<(int Id, object Arg)> forwarded = [];
    /// <summary>
    /// Kept in a field because the unsubscribe needs the same delegate; a second lambda with the
    /// same body would not compare equal and would remove nothing.
    /// </summary>
    private readonly UIObjectHandle recorder;

    public UIFacadeTests()
    {
        recorder = (id, arg) => forwarded.Add((id, arg));
        WzUIEventHandle.objectHandle += recorder;
    }

    public void Dispose()
    {
        // The event is static, so a recorder left on it would keep this instance alive and go on
        // receiving events raised by later tests.
        WzUIEventHandle.objectHandle -= recorder;
        harness.Dispose();
    }

    [Fact]
    public void Templates_name_effect_components_and_effects_under_the_ui_draw_through_its_camera()
    {
        var fx = ObjectTemplate.Parse("""{"name":"Fx","components":[{"type":"ParticleSystem"},{"type":"Animation"}]}""", "fx").Instantiate();
        Assert.NotNull(fx.GetComponent<ParticleSystem>());
        Assert.NotNull(fx.GetComponent<Animation>());

        // The projection is looked up by the layer of the object that carries the camera, so the
        // test reads that layer rather than assuming a number.
        var camera = new SceneObject("UI Camera").AddComponent<Kv.Toolkit.UICamera>();
        Assert.Equal(camera.worldToScreen, ScreenSpaceRendering.ProjectionForLayer!(camera.SceneObject.Layer));
    }

    /// <summary>Panel / (Row / (Label, ""), Button); names as given.</summary>
    private static SceneObject Tree()
    {
        var panel = new SceneObject("Panel");
        var row = new SceneObject("Row");
        row.Transform.SetParent(panel.Transform);
        new SceneObject("Label").Transform.SetParent(row.Transform);
        new SceneObject("").Transform.SetParent(row.Transform);
        new SceneObject("Button").Transform.SetParent(panel.Transform);
        return panel;
    }

    [Theory]
    [InlineData("", "Panel")]
    [InlineData("Row/Label", "Label")]
    [InlineData("Row//x", null)]
    [InlineData("Row/", "")]
    [InlineData("Nope", null)]
    public void PathsWalkChildByChild(string path, string? expected)
    {
        // The path is relative to the object passed in, whose own name is not part of it: from
        // Panel, "Row/Label" reaches the label, while "Nope" matches no child and gives null.
        var found = UITools.GetGameObject(path, Tree());
        Assert.Equal(expected, found?.Name);
    }

    [Fact]
    public void ReversePathParentsLayersAndClones()
    {
        var panel = Tree();
        var label = UITools.GetGameObject("Row/Label", panel)!;
        // The reverse path starts with the root's own name, so it is one segment longer than the
        // "Row/Label" that found the object.
        Assert.Equal("Panel/Row/Label", UITools.GetGameObjectPath(label));
        // With the flag set, the walk upwards stops below the object that IsUIRoot picks. Naming
        // Panel as the root therefore drops it from the path, and the result fits GetGameObject
        // again.
        UITools.IsUIRoot = t => t.SceneObject.Name == "Panel";
        try
        {
            Assert.Equal("Row/Label", UITools.GetGameObjectPath(label, true));
        }
        finally
        {
            // IsUIRoot is static, so it is restored even when the assertion fails; otherwise later
            // tests would treat objects called Panel as roots.
            UITools.IsUIRoot = UITools.DefaultIsUIRoot;
        }

        var other = new SceneObject("Other") { Layer = 5 };
        var row = UITools.GetChildObject("Row", panel)!;
        row.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        // The new parent comes first and the child second, and the child's object is returned. Row
        // takes layer 5 from its parent and its scale goes from 2 back to 1, but the label below
        // it stays on layer 0.
        Assert.Same(row, UITools.SetParent(other, row.Transform));
        Assert.Equal((5, 0, System.Numerics.Vector3.One), (row.Layer, label.Layer, row.Transform.LocalScale));
        // Unlike SetParent, this call reaches the whole subtree, so the label two levels down
        // changes too.
        UITools.SetGameObjectLayer(other, 7);
        Assert.Equal((7, 7, 7), (other.Layer, row.Layer, label.Layer));

        // Row now sits under Other, so the copy is made from there and placed under Panel. It
        // brings its children along, which the Label lookup proves.
        var clone = UITools.CloneGameObject(row, panel, "Copy");
        Assert.Equal(("Copy", true), (clone.Name, clone.ActiveSelf));
        Assert.Same(panel.Transform, clone.Transform.Parent);
        Assert.Equal("Label", UITools.GetGameObject("Label", clone)!.Name);

        // Given a Transform instead of a scene object, the rename has no effect and the name stays
        // Row, whereas ShowHide below does accept a Transform.
        UITools.SetGameObjectName(row.Transform, "Renamed");
        Assert.Equal("Row", row.Name);
        UITools.ShowHide(label.Transform, false);
        Assert.False(label.ActiveSelf);
    }

    [Fact]
    public void AttachmentsUseOneHandleEachAndReuseFreedOnes()
    {
        var go = new SceneObject("Target");
        int first = UITools.AddEvtArg(go, "a", UIEventKinds.PathTweenComplete);
        // An unknown kind is not refused: it still takes an id and a handle component of its own,
        // though no event source is known for it.
        int second = UITools.AddEvtArg(go, "b", "no such kind");
        Assert.NotEqual(first, second);
        Assert.Equal(2, go.GetComponents<WzUIEventHandle>().Length);

        // Only the registration for the complete event answers, so one entry arrives, carrying its
        // id and the object passed to OnComplete.
        go.GetComponent<iTweenEvent>()!.OnComplete(go);
        Assert.Equal([(first, (object)go)], forwarded);

        UITools.DelEvtArg(first);
        go.GetComponent<iTweenEvent>()!.OnComplete(go);
        Assert.Single(forwarded);
        // The id freed by DelEvtArg is handed out again, so an id identifies a registration only
        // while that registration lives.
        int third = UITools.AddEvtArg(go, "c", UIEventKinds.PathTweenStart);
        Assert.Equal(first, third);
        // Zero is the answer when the child path leads nowhere; the script test below relies on
        // real ids being greater than zero.
        Assert.Equal(0, UITools.AddEvtArg(go, "Missing/Child", "d", UIEventKinds.Click));

        // At this point the target holds two registrations, second and third. Adding "e" makes
        // three, and destroying the target drops all three, so the count ends at before + 1 - 3 =
        // before - 2.
        int before = UITools.EventArgCount;
        UITools.AddEvtArg(go, "e", UIEventKinds.PathTweenUpdate);
        EngineObject.DestroyNow(go);
        Assert.Equal(before - 2, UITools.EventArgCount);
        Assert.False(UITools.TryGetEventArgs(second, out _));
    }

    [Fact]
    public void MissingSourceLeavesNoRegistration()
    {
        // This kind asks for a BoxCollider, which the bare object lacks, so attaching it throws.
        UIEventKinds.Register("test-needs-collider", a => UIEventKinds.Source<BoxCollider>(a), _ => { });
        var go = new SceneObject("Bare");
        int before = UITools.EventArgCount;
        Assert.Throws<InvalidOperationException>(() => UITools.AddEvtArg(go, "x", "test-needs-collider"));
        // The failed call takes its registration back, so the count is unchanged. The handle
        // component stays on the object but is disabled.
        Assert.Equal(before, UITools.EventArgCount);
        Assert.False(go.GetComponent<WzUIEventHandle>()!.Enabled);
    }

    [Fact]
    public void TrackedObjectsReportCreationAndDestruction()
    {
        var seen = new List<(string, object)>();
        ObjectDelegate record = (id, what) => seen.Add((id, what));
        KvLuaGameObjectBridge.objectNotify += record;
        try
        {
            // Without a LuaObjectID the bridge reports neither its creation nor its destruction.
            var untracked = new SceneObject("Untracked");
            untracked.AddComponent<KvLuaGameObjectBridge>();
            EngineObject.DestroyNow(untracked);
            Assert.Empty(seen);

            var tracked = new SceneObject("Tracked");
            // The id is set only after AddComponent has returned, so this object's own creation
            // goes unreported. In the list checked below, the created entry comes from the copy
            // and the destroyed entry from this object, both under the id 12 passed on as text.
            tracked.AddComponent<KvLuaGameObjectBridge>().LuaObjectID = 12;
            // A copy (like a template instance) has its id before its creation hook runs.
            var copy = Instantiation.Instantiate(tracked);
            EngineObject.DestroyNow(tracked);
            Assert.Equal([("12", (object)KvLuaGameObjectBridge.CreatedText), ("12", KvLuaGameObjectBridge.DestroyedText)], seen);
            EngineObject.DestroyNow(copy);
        }
        finally
        {
            KvLuaGameObjectBridge.objectNotify -= record;
        }
    }

    [Fact]
    public void ScriptsDriveTheFacadeThroughItsBinding()
    {
        using var lua = new BoundLua();
        var panel = Tree();
        // The script covers the binding's looser arguments: a layer as a number or a name, nil as
        // false for ShowHide, and a child path for AddEvtArg. A boolean layer and a call with too
        // few arguments must raise errors, which pcall turns into the two false fields of the
        // result.
        using var fn = (Kv.Lua.LuaFunction)lua.Run("""
            return function(panel)
                local label = UITools.GetGameObject('Row/Label', panel)
                local path = UITools.GetGameObjectPath(label)
                UITools.SetGameObjectLayer(panel, 3)
                UITools.SetGameObjectLayer(panel, 'Default')
                UITools.ShowHide(label, nil)
                local id = UITools.AddEvtArg(panel, 'Button', 'btn', 'onPathTweenComplete')
                local ok, err = pcall(UITools.SetGameObjectLayer, panel, true)
                local ok2, err2 = pcall(UITools.AddEvtArg, panel, 'x')
                return path .. '|' .. tostring(UITools.GetChildObject('Row', panel) ~= nil) .. '|' .. tostring(id > 0)
                    .. '|' .. tostring(ok) .. '|' .. tostring(ok2) .. '|' .. tostring(UITools.New ~= nil)
            end
            """)!;
        Assert.Equal("Panel/Row/Label|true|true|false|false|true", fn.Call(panel)[0]);
        Assert.False(UITools.GetGameObject("Row/Label", panel)!.ActiveSelf);
        // The named layer was set after number 3, so 0 shows that 'Default' was resolved and
        // applied.
        Assert.Equal(0, panel.Layer);
    }

    [Fact]
    public void ScriptArgumentsThatLookWrongLeaveWarningsAndTheCallsGoOn()
    {
        using var lua = new BoundLua();
        var panel = Tree();
        var gone = new SceneObject("Gone");
        lua.State.SetGlobal("panel", panel);
        // The script took the object while it lived; a destroyed one would reach it as nil.
        lua.State.SetGlobal("gone", gone);
        EngineObject.DestroyNow(gone);
        // One text lies above the guard's limit and the other exactly on it, to show that the
        // limit itself is still allowed.
        lua.Run($"long = string.rep('x', 5000); exact = string.rep('y', {LuaArgGuard.MaxStringLength})");

        // Each run gets its own log, so the returned text holds only the warnings of that piece of
        // script, joined in order.
        string Warned(string code, out object? result)
        {
            using var log = new TimedLog();
            result = lua.Run(code);
            return string.Join("|", log.Warnings);
        }

        Assert.Equal("", Warned("return UITools.GetGameObjectPath(panel)", out var path));
        Assert.Equal("Panel", path);
        Assert.Equal("Lua passed an empty text", Warned("UITools.SetGameObjectName(panel, '')", out _));
        Assert.Equal("", panel.Name);
        // The guard only warns: the text is neither cut nor refused, and all 5000 characters reach
        // the name.
        Assert.Equal("Lua passed a text longer than 4096 characters", Warned("UITools.SetGameObjectName(panel, long)", out _));
        Assert.Equal(5000, panel.Name.Length);
        Assert.Equal("", Warned("UITools.SetGameObjectName(panel, exact)", out _));
        Assert.Equal(4096, panel.Name.Length);
        // Each argument leaves its own warning, in order; the facade then gets the missing object as none.
        Assert.Equal("Lua passed an empty text|Lua passed a missing scene object",
            Warned("return tostring(UITools.GetGameObject('', gone))", out var found));
        Assert.Equal("nil", found);
    }
}
