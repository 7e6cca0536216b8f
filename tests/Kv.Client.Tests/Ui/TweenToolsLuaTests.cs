/*
 * Runs the TweenTools functions from Lua snippets and checks where the object ends up and how
 * often the completion event fires. The Tools table holds one snippet, expected completion kind
 * and final check per tool, and a single theory walks it: it builds fresh objects, exposes them as
 * the Lua globals go and to, runs the snippet, attaches a completion, steps time and then runs the
 * check. Completions come back through the static WzUIEventHandle.objectHandle event into a list
 * of ids. The remaining tests cover argument errors, default arguments, component reuse and the
 * shared path point list.
 */
using System.Numerics;
using Kv.Client.Core;
using Kv.Client.Tests.MainRoad;
using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

/// <summary>Each of the 42 tween tools called from Lua through its binding: the value at the end is the
/// target, and the completion the scripts attach runs once.</summary>
[Collection(NetTestCollection.Name)]
public sealed class TweenToolsLuaTests : IDisposable
{
    private readonly AnimationFixture fx = new();
    private readonly BoundLua lua = new();
    /// <summary>
    /// Ids in the order their completions fired, repeats included, so a completion that runs twice
    /// is visible as two entries.
    /// </summary>
    private readonly List<int> finished = [];
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was added; writing the
    /// lambda again in Dispose would remove nothing.
    /// </summary>
    private readonly UIObjectHandle recorder;

    public TweenToolsLuaTests()
    {
        recorder = (id, _) => finished.Add(id);
        WzUIEventHandle.objectHandle += recorder;
        // The points are static and a move does not use them up, so points left by an earlier test
        // would otherwise become part of this test's first path.
        TweenTools.pathPoints.Clear();
    }

    public void Dispose()
    {
        // The event is static and would go on holding this instance and calling its recorder
        // during later tests.
        WzUIEventHandle.objectHandle -= recorder;
        lua.Dispose();
        fx.Dispose();
    }

    /// <summary>
    /// Selects which event the completion is attached to: Path listens for PathTweenComplete and
    /// the other two for TweenFinished. None marks snippets that cancel their own tween, for which
    /// no completion may arrive.
    /// </summary>
    private enum Done { Toolkit, Path, None }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);
    private static Quaternion Euler(float x, float y, float z) => RotationMath.Euler(x, y, z);

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the sign of the dot product is
    /// dropped. The dot is the cosine of half the angle between the two, so 0.9999 allows a
    /// difference of about 1.6 degrees.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each check receives go and to after time has run. Tools that take only x and y finish with z
    /// at 0, also for scales: ScaleTo with 2, 2 ends at (2, 2, 0), not (2, 2, 1). CleanAllTween and
    /// StopPathTweens start a tween and cancel it within the same snippet, so their checks expect
    /// the starting value. The boolean after the delay in AddPathTweenMove picks the space, which
    /// is why rows passing true read LocalPosition and rows passing false read Position.
    /// </summary>
    private static readonly Dictionary<string, (string Call, Done Done, Action<SceneObject, SceneObject> Check)> Tools = new()
    {
        ["CleanAllTween"] = ("TweenTools.ScaleTo(go, 2, 2, 0.3) TweenTools.CleanAllTween(go)", Done.None, (go, _) => Near(Vector3.One, go.Transform.LocalScale)),
        ["BeginTweenPosition"] = ("TweenTools.BeginTweenPosition(go, {x=0,y=0,z=0}, {x=3,y=4,z=0}, false, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(V(3, 4, 0), go.Transform.LocalPosition)),
        ["PositionWorld"] = ("TweenTools.PositionWorld(go, 1, 1, 5, 6, 0.3)", Done.Toolkit, (go, _) => Near(V(5, 6, 0), go.Transform.Position)),
        ["PositionWorldWD"] = ("TweenTools.PositionWorldWD(go, 1, 1, 5, 6, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(V(5, 6, 0), go.Transform.Position)),
        ["PositionLocal"] = ("TweenTools.PositionLocal(go, 1, 1, 5, 6, 0.3)", Done.Toolkit, (go, _) => Near(V(5, 6, 0), go.Transform.LocalPosition)),
        ["PositionLocalWD"] = ("TweenTools.PositionLocalWD(go, 1, 1, 5, 6, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(V(5, 6, 0), go.Transform.LocalPosition)),
        ["PositionWorldTo"] = ("TweenTools.PositionWorldTo(go, 7, 8, 0.3)", Done.Toolkit, (go, _) => Near(V(7, 8, 0), go.Transform.Position)),
        ["PositionWorldToWD"] = ("TweenTools.PositionWorldToWD(go, 7, 8, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(V(7, 8, 0), go.Transform.Position)),
        ["PositionLocalTo"] = ("TweenTools.PositionLocalTo(go, 7, 8, 0.3)", Done.Toolkit, (go, _) => Near(V(7, 8, 0), go.Transform.LocalPosition)),
        ["PositionLocalToWD"] = ("TweenTools.PositionLocalToWD(go, 7, 8, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(V(7, 8, 0), go.Transform.LocalPosition)),
        ["PositionWorldToObject"] = ("TweenTools.PositionWorldToObject(go, to, 0.3, 0.1)", Done.Toolkit, (go, to) => Near(to.Transform.Position, go.Transform.Position)),
        ["PositionLocalToObject"] = ("TweenTools.PositionLocalToObject(go, to, 0.3, 0.1)", Done.Toolkit, (go, to) => Near(to.Transform.LocalPosition, go.Transform.LocalPosition)),
        ["AddPathTweenPoint"] = ("TweenTools.AddPathTweenPoint({x=2,y=0,z=0}) TweenTools.AddPathTweenPoint({x=2,y=3,z=0}) TweenTools.AddPathTweenMove(go, 0.3, 0, true, 'linear', false, false, true)",
            Done.Path, (go, _) => Near(V(2, 3, 0), go.Transform.LocalPosition)),
        ["ClearPathTweenPoints"] = ("TweenTools.AddPathTweenPoint({x=9,y=9,z=0}) TweenTools.ClearPathTweenPoints() TweenTools.AddPathTweenPoint({x=-4,y=1,z=0}) TweenTools.AddPathTweenMove(go, 0.3, 0, true, '', false, false, true)",
            Done.Path, (go, _) => Near(V(-4, 1, 0), go.Transform.LocalPosition)),
        ["BeginTweenWidth"] = ("TweenTools.BeginTweenWidth(go, 10.7, 50, 0.3)", Done.Toolkit, (go, _) => Assert.Equal(50, go.GetComponent<UIWidget>()!.width)),
        ["BeginTweenHeight"] = ("TweenTools.BeginTweenHeight(go, 10, 60, 0.3, 0.1)", Done.Toolkit, (go, _) => Assert.Equal(60, go.GetComponent<UIWidget>()!.height)),
        ["AddPathTweenMove"] = ("TweenTools.AddPathTweenPoint({x=1,y=2,z=3}) TweenTools.AddPathTweenMove(go, 0.3, 0.1, false, 'easeOutQuad', true, true, true)",
            Done.Path, (go, _) => Near(V(1, 2, 3), go.Transform.Position)),
        ["AddPathTweenRotateAdd"] = ("TweenTools.AddPathTweenRotateAdd(go, 0.3, 0, true, {x=0,y=0,z=90}, 'linear', false, false, true)",
            Done.Path, (go, _) => Near(Euler(0, 0, 90), go.Transform.LocalRotation)),
        ["StopPathTweens"] = ("TweenTools.AddPathTweenPoint({x=5,y=0,z=0}) TweenTools.AddPathTweenMove(go, 0.3, 0, true, 'linear', false, false, true) TweenTools.StopPathTweens(go)",
            Done.None, (go, _) => Near(Vector3.Zero, go.Transform.LocalPosition)),
        ["BeginTweenScale"] = ("TweenTools.BeginTweenScale(go, {x=1,y=1,z=1}, {x=2,y=3,z=1}, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(V(2, 3, 1), go.Transform.LocalScale)),
        ["ScaleToOne"] = ("UITools.SetScale(go, {x=3,y=3,z=3}) TweenTools.ScaleToOne(go, 0.3)", Done.Toolkit, (go, _) => Near(Vector3.One, go.Transform.LocalScale)),
        ["ScaleToOneWD"] = ("UITools.SetScale(go, {x=3,y=3,z=3}) TweenTools.ScaleToOneWD(go, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(Vector3.One, go.Transform.LocalScale)),
        ["ScaleToZero"] = ("TweenTools.ScaleToZero(go, 0.3)", Done.Toolkit, (go, _) => Near(Vector3.Zero, go.Transform.LocalScale)),
        ["ScaleToZeroWD"] = ("TweenTools.ScaleToZeroWD(go, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(Vector3.Zero, go.Transform.LocalScale)),
        ["Scale"] = ("TweenTools.Scale(go, 1, 1, 2, 3, 0.3)", Done.Toolkit, (go, _) => Near(V(2, 3, 0), go.Transform.LocalScale)),
        ["ScaleWD"] = ("TweenTools.ScaleWD(go, 1, 1, 2, 3, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(V(2, 3, 0), go.Transform.LocalScale)),
        ["ScaleTo"] = ("TweenTools.ScaleTo(go, 2, 2, 0.3)", Done.Toolkit, (go, _) => Near(V(2, 2, 0), go.Transform.LocalScale)),
        ["ScaleToWD"] = ("TweenTools.ScaleToWD(go, 2, 2, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(V(2, 2, 0), go.Transform.LocalScale)),
        ["ScaleToObject"] = ("TweenTools.ScaleToObject(go, to, 0.3, 0)", Done.Toolkit, (go, to) => Near(to.Transform.LocalScale, go.Transform.LocalScale)),
        ["BeginTweenAlpha"] = ("TweenTools.BeginTweenAlpha(go, 1, 0.2, 0.3, 0.1)", Done.Toolkit, (go, _) => Assert.Equal(0.2f, go.GetComponent<UIWidget>()!.alpha, 4)),
        ["BeginTweenRotation"] = ("TweenTools.BeginTweenRotation(go, {x=0,y=0,z=0,w=1}, {x=0,y=0,z=0.70710678,w=0.70710678}, 0.3, 0)", Done.Toolkit, (go, _) => Near(Euler(0, 0, 90), go.Transform.LocalRotation)),
        ["Rotation"] = ("TweenTools.Rotation(go, 0, 0, 0, 10, 20, 45, 0.3)", Done.Toolkit, (go, _) => Near(Euler(10, 20, 45), go.Transform.LocalRotation)),
        ["RotationWD"] = ("TweenTools.RotationWD(go, 0, 0, 0, 10, 20, 45, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(Euler(10, 20, 45), go.Transform.LocalRotation)),
        ["RotatioTo"] = ("TweenTools.RotatioTo(go, 0, 0, 60, 0.3)", Done.Toolkit, (go, _) => Near(Euler(0, 0, 60), go.Transform.LocalRotation)),
        ["RotationXWD"] = ("TweenTools.RotationXWD(go, 0, 30, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(Euler(30, 0, 0), go.Transform.LocalRotation)),
        ["RotationXToWD"] = ("TweenTools.RotationXToWD(go, 30, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(Euler(30, 0, 0), go.Transform.LocalRotation)),
        ["RotationYWD"] = ("TweenTools.RotationYWD(go, 0, 90, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(Euler(0, 90, 0), go.Transform.LocalRotation)),
        ["RotationYToWD"] = ("TweenTools.RotationYToWD(go, 90, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(Euler(0, 90, 0), go.Transform.LocalRotation)),
        ["RotationZWD"] = ("TweenTools.RotationZWD(go, 0, 120, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(Euler(0, 0, 120), go.Transform.LocalRotation)),
        ["RotationZToWD"] = ("TweenTools.RotationZToWD(go, 120, 0.3, 0.1)", Done.Toolkit, (go, _) => Near(Euler(0, 0, 120), go.Transform.LocalRotation)),
        ["BeginTweenFill"] = ("TweenTools.BeginTweenFill(go, 0, 0.5, 0.3)", Done.Toolkit, (go, _) => Assert.Equal(0.5f, go.GetComponent<UISprite>()!.fillAmount, 4)),
        ["BeginTweenColor"] = ("TweenTools.BeginTweenColor(go, {r=1,g=1,b=1,a=1}, {r=1,g=0,b=0.5,a=0.5}, 0.3)", Done.Toolkit,
            (go, _) => Assert.Equal(new Color(1f, 0f, 0.5f, 0.5f), go.GetComponent<UIWidget>()!.color)),
    };

    /// <summary>
    /// Passes names only, and the theory looks the row up again, so each tool is a separate case
    /// reported under its own name.
    /// </summary>
    public static TheoryData<string> ToolNames() => new(Tools.Keys);

    [Fact]
    public void Every_tool_of_the_binding_has_its_row() => Assert.Equal(42, Tools.Count);

    [Theory]
    [MemberData(nameof(ToolNames))]
    public void A_tool_ends_at_its_target_and_its_completion_runs_once(string tool)
    {
        var (call, done, check) = Tools[tool];
        var parent = new SceneObject("Parent");
        // Shifts the parent so that world and local results differ: ending at world (5, 6, 0)
        // means local (-5, 6, 0), and a tool that mixed up the two spaces would fail its check.
        parent.Transform.Position = V(10, 0, 0);
        var go = AnimationFixture.Child(parent, "Go");
        // A sprite serves the whole table: the width, height, alpha and colour checks find it as a
        // UIWidget, and the fill check needs its fillAmount.
        go.AddComponent<UISprite>();
        var to = AnimationFixture.Child(new SceneObject("Far"), "To");
        // The parent of to stays at the origin, so its world and local positions are both (-3, 2,
        // 0). For go they are different places: PositionWorldToObject leaves it at local x = -13,
        // PositionLocalToObject at local x = -3.
        to.Transform.Position = V(-3, 2, 0);
        to.Transform.LocalScale = V(0.5f, 4, 1);
        lua.State.SetGlobal("go", go);
        lua.State.SetGlobal("to", to);

        lua.Run(call);
        string kind = done == Done.Path ? UIEventKinds.PathTweenComplete : UIEventKinds.TweenFinished;
        // Attached after the snippet has started the tween but before time moves, so the
        // completion cannot be missed. An id of 0 means there was no tweener to attach to. Path
        // tweens are exempt from that test because they are not looked up as a UITweener
        // component.
        int id = go.GetComponent<UITweener>() is null && done != Done.Path ? 0
            : Convert.ToInt32(lua.Run($"return UITools.AddEvtArg(go, 'done', '{kind}')"));
        // The longest row takes 0.3 s plus 0.1 s of delay, so one second also leaves room for a
        // wrongly repeated completion to appear.
        fx.StepSeconds(1f);

        check(go, to);
        // Id 0 never counts as a match, so a Toolkit row whose snippet left no tweener gives 0
        // where 1 is expected and fails instead of passing unnoticed.
        Assert.Equal(done == Done.None ? 0 : 1, finished.Count(f => f == id && id != 0));
    }

    [Fact]
    public void Wrong_arguments_raise_the_bindings_errors()
    {
        lua.State.SetGlobal("go", new SceneObject("Go"));
        // Nine arguments, one more than the longest AddPathTweenMove call in the table. The next
        // two calls go the other way and pass too few, and in each case the message must name the
        // tool.
        Assert.Contains("TweenTools.AddPathTweenMove", lua.Error("TweenTools.AddPathTweenMove(go, 1, 0, true, 'linear', true, true, true, true)"));
        Assert.Contains("TweenTools.AddPathTweenRotateAdd", lua.Error("TweenTools.AddPathTweenRotateAdd(go, 1, 0, true, {x=0,y=0,z=1})"));
        Assert.Contains("TweenTools.BeginTweenWidth", lua.Error("TweenTools.BeginTweenWidth(go, 1, 2)"));
        Assert.Contains("0", lua.Error("TweenTools.ClearPathTweenPoints(1)"));
        // The position in the message counts from one and includes go, so the text 'left' in place
        // of the first number is argument 2.
        Assert.Contains("#2", lua.Error("TweenTools.PositionWorld(go, 'left', 1, 2, 3, 1)"));
        // A nil is rejected here and not read as false, although Lua itself treats nil as false in
        // conditions.
        Assert.Contains("boolean", lua.Error("TweenTools.BeginTweenPosition(go, {x=0,y=0,z=0}, {x=1,y=1,z=1}, nil, 1, 0)"));
        Assert.Contains("constructor", lua.Error("TweenTools.New(1)"));
        Assert.NotNull(lua.Run("return TweenTools.New()"));
        lua.Error("TweenTools.ScaleToOne(nil, 1)");
    }

    [Fact]
    public void Width_truncates_and_a_four_argument_colour_starts_at_once()
    {
        var go = new SceneObject("Go");
        var widget = go.AddComponent<UISprite>();
        lua.State.SetGlobal("go", go);
        lua.Run("TweenTools.BeginTweenWidth(go, 10.7, 50, 1)");
        // Separates truncation from rounding, since 10.7 would round to 11.
        Assert.Equal(10, go.GetComponent<TweenWidth>()!.from);
        lua.Run("TweenTools.BeginTweenColor(go, {r=0,g=0,b=0,a=1}, {r=1,g=1,b=1,a=1}, 1)");
        Assert.Equal(0f, go.GetComponent<TweenColor>()!.delay);
    }

    [Fact]
    public void A_second_start_reuses_the_component_and_cleaning_leaves_the_children_running()
    {
        var go = new SceneObject("Go");
        var child = AnimationFixture.Child(go, "Child");
        lua.State.SetGlobal("go", go);
        lua.State.SetGlobal("child", child);
        // The second ScaleTo on go takes over the first one's component, and cleaning then stops
        // it before any time has passed. The child's tween belongs to another object and has to
        // survive.
        lua.Run("TweenTools.ScaleTo(go, 2, 2, 1) TweenTools.ScaleTo(go, 3, 3, 0.2) TweenTools.ScaleTo(child, 4, 4, 0.5) TweenTools.CleanAllTween(go)");
        // Cleaning stops the tween but leaves its component in place, so exactly one is still
        // found.
        Assert.Single(go.GetComponents<TweenScale>());
        fx.StepSeconds(0.7f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(new Vector3(4, 4, 0), child.Transform.LocalScale);

        // Starting again after a clean must revive the stopped component, neither adding a second
        // one nor staying idle.
        lua.Run("TweenTools.Scale(go, 5, 5, 6, 6, 0.2)");
        Assert.Single(go.GetComponents<TweenScale>());
        fx.StepSeconds(0.3f);
        Assert.Equal(new Vector3(6, 6, 0), go.Transform.LocalScale);
    }

    [Fact]
    public void Path_moves_take_the_points_added_since_the_last_clear()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        lua.State.SetGlobal("a", a);
        lua.State.SetGlobal("b", b);
        // Move a starts when the list holds only (1, 0, 0), and move b when it holds that point
        // and (1, 5, 0). That a still ends at (1, 0, 0) shows a move takes the points at the call
        // and ignores later additions.
        lua.Run("""
            TweenTools.AddPathTweenPoint({x=1,y=0,z=0})
            TweenTools.AddPathTweenMove(a, 0.2, 0, false, 'linear')
            TweenTools.AddPathTweenPoint({x=1,y=5,z=0})
            TweenTools.AddPathTweenMove(b, 0.2, 0, false, 'linear')
            """);
        // Both points remain after two moves, so scripts have to clear the list themselves before
        // describing an unrelated path.
        Assert.Equal(2, TweenTools.pathPoints.Count);
        fx.StepSeconds(0.5f);
        Assert.Equal(new Vector3(1, 0, 0), a.Transform.Position);
        Assert.Equal(new Vector3(1, 5, 0), b.Transform.Position);
        lua.Run("TweenTools.ClearPathTweenPoints() TweenTools.AddPathTweenPoint({x=-2,y=0,z=0}) TweenTools.AddPathTweenMove(a, 0.2, 0, false, 'linear')");
        fx.StepSeconds(0.5f);
        Assert.Equal(new Vector3(-2, 0, 0), a.Transform.Position);
    }
}
