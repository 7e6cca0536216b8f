/*
 * Tests two layouts: a grid that places children on an arc, and a curve component that shifts,
 * turns and scales list items by their place in the scroll window. The arc tests compare positions
 * and rotations with angles worked out by hand. The curve tests use linear curves and move the
 * scroll view, whose onMoving event makes the curve component recompute the items.
 */
using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

[Collection(Net.NetTestCollection.Name)]
public sealed class LayoutTests : UiTest
{
    private (UIGridCircular Grid, List<Transform> Children) Circle(int count)
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Wheel");
        var grid = go.AddComponent<UIGridCircular>();
        var kids = Enumerable.Range(0, count).Select(i => ToolkitHelpers.AddChild(go, $"C{i}").Transform).ToList();
        return (grid, kids);
    }

    /// <summary>
    /// Child i sits at start ± step × i for Top, plus for anticlockwise and minus for clockwise.
    /// Center spreads the children evenly around the start: four children 10 degrees apart around 0
    /// begin at -1.5 × 10 = -15.
    /// </summary>
    [Theory]
    [InlineData(5, 90f, 20f, 100f, UIGridCircular.SortPivot.Center, UIGridCircular.Direction.Clockwise, new[] { 130f, 110f, 90f, 70f, 50f })]
    [InlineData(3, 0f, 30f, 50f, UIGridCircular.SortPivot.Top, UIGridCircular.Direction.AntiClockwise, new[] { 0f, 30f, 60f })]
    [InlineData(4, 0f, 10f, 80f, UIGridCircular.SortPivot.Center, UIGridCircular.Direction.AntiClockwise, new[] { -15f, -5f, 5f, 15f })]
    [InlineData(2, 45f, 90f, 10f, UIGridCircular.SortPivot.Top, UIGridCircular.Direction.Clockwise, new[] { 45f, -45f })]
    public void Children_sit_on_the_arc_at_their_angles_facing_outwards(int count, float start, float step, float radius,
        UIGridCircular.SortPivot pivot, UIGridCircular.Direction direction, float[] angles)
    {
        var (grid, kids) = Circle(count);
        grid.startDegree = start;
        grid.cellDegree = step;
        grid.cellRadius = radius;
        grid.cellPivot = pivot;
        grid.cellDirection = direction;
        int repositions = 0;
        grid.onReposition += () => repositions++;
        grid.Reposition();
        Assert.Equal(1, repositions);
        for (int i = 0; i < count; i++)
        {
            float a = angles[i] * MathF.PI / 180f;
            var p = kids[i].LocalPosition;
            Assert.Equal(radius * MathF.Cos(a), p.X, 3);
            Assert.Equal(radius * MathF.Sin(a), p.Y, 3);
            // A child's up axis points away from the centre, so its z rotation is its angle minus
            // 90: a child at 90 degrees is not turned at all.
            var z = RotationMath.ToEuler(kids[i].LocalRotation).Z;
            // The difference is wrapped because 270 and -90 degrees are the same rotation but
            // differ as numbers.
            Assert.Equal(0f, Wrap(z - (angles[i] - 90f)), 2);
        }
    }

    private static float Wrap(float d)
    {
        // The remainder keeps the sign of d in C#, so 360 is added before the second remainder.
        // For example, -270 becomes 90, and 190 becomes 190 and then -170; the result lies above
        // -180 and up to 180.
        d = ((d % 360f) + 360f) % 360f;
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// Indexes refer to the filtered child list, so with child 1 inactive, index 1 means kids[2],
    /// index 3 is out of range and gives null, and the inactive child has index -1.
    /// </summary>
    [Fact]
    public void The_child_list_skips_inactive_children_when_asked_and_lays_out_on_start()
    {
        var (grid, kids) = Circle(4);
        kids[1].SceneObject.SetActive(false);
        Assert.Equal(4, grid.GetChildList().Count);
        grid.hideInactive = true;
        Assert.Equal(new[] { kids[0], kids[2], kids[3] }, grid.GetChildList());
        Assert.Null(grid.GetChild(3));
        Assert.Equal(kids[2], grid.GetChild(1));
        Assert.Equal(-1, grid.GetIndex(kids[1]));
        // The first frame performs the layout and then disables the component, so it does no work
        // until a new layout is asked for.
        Frame();
        Assert.False(grid.Enabled);
        Assert.Equal(new Vector3(100, 0, 0), Round(kids[0].LocalPosition));

        // Removal takes the child out of the layout but leaves it parented to the grid; the next
        // child moves up into the first place. A child that is not in the list gives false.
        Assert.True(grid.RemoveChild(kids[0]));
        Assert.Equal(grid.Transform, kids[0].Parent);
        Assert.Equal(new Vector3(100, 0, 0), Round(kids[2].LocalPosition));
        Assert.False(grid.RemoveChild(kids[1]));
        // Requesting a layout enables the component again for one frame.
        grid.SetRepositionNow(true);
        Assert.True(grid.Enabled);
        Frame();
        Assert.False(grid.Enabled);
    }

    /// <summary>
    /// Sine and cosine leave tiny errors, and rounding them away allows an exact comparison with
    /// whole positions.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    private (UIPanel Panel, UIScrollView View, UIGrid Grid, GridCurve Curve, List<Transform> Items) CurveList(UIScrollView.Movement movement, int count)
    {
        var go = ToolkitHelpers.AddChild(RootObject, "List");
        var panel = go.AddComponent<UIPanel>();
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 400, 400);
        var view = go.AddComponent<UIScrollView>();
        view.movement = movement;
        var content = ToolkitHelpers.AddChild(go, "Grid");
        var grid = content.AddComponent<UIGrid>();
        grid.cellWidth = 100;
        grid.cellHeight = 100;
        grid.arrangement = movement == UIScrollView.Movement.Horizontal ? UIGrid.Arrangement.Horizontal : UIGrid.Arrangement.Vertical;
        var items = Enumerable.Range(0, count).Select(i => AddQuad(content, MakeTexture("i"), 1, 90, 90, $"I{i}").Transform).ToList();
        // The plain grid lays the items out first, since the curve reads their positions along the
        // scroll axis.
        grid.Reposition();
        var curve = content.AddComponent<GridCurve>();
        curve.movement = movement == UIScrollView.Movement.Horizontal ? GridCurve.CurveAxis.Horizontal : GridCurve.CurveAxis.Vertical;
        // Linear curves read t straight back.
        curve.posCurve = AnimationCurve.Linear(0, 0, 1, 1);
        curve.posValue = 100;
        curve.posOffset = 5;
        curve.angleCurve = AnimationCurve.Linear(0, 0, 1, 1);
        curve.angleValue = 90;
        curve.scaleCurve = AnimationCurve.Linear(0, 0, 1, 1);
        curve.scaleValue = 2;
        return (panel, view, grid, curve, items);
    }

    /// <summary>
    /// The span is the window of 400 plus one cell of 100, and t = 0.5 + (x - e) / 500. For panel x
    /// -300 and item 4 that is 0.5 + (400 - 300) / 500 = 0.7. The rows with t = 0 and t = 1 are the
    /// two ends of the span.
    /// </summary>
    [Theory]
    // panel x, item index, t (item x = 100 i, span 500, e = -panel x)
    [InlineData(0f, 0, 0.5f)]
    [InlineData(0f, 2, 0.9f)]
    [InlineData(-250f, 0, 0f)]
    [InlineData(-250f, 5, 1f)]
    [InlineData(-300f, 4, 0.7f)]
    public void A_horizontal_curve_list_offsets_turns_and_scales_items_by_their_place_in_the_window(float panelX, int index, float t)
    {
        var (panel, view, _, curve, items) = CurveList(UIScrollView.Movement.Horizontal, 8);
        curve.Reposition();
        view.MoveRelative(new Vector3(panelX, 0, 0));
        Assert.Equal(panelX, panel.Transform.LocalPosition.X);
        var item = items[index];
        Assert.Equal(100f * index, item.LocalPosition.X, 3);
        // The offset across the scroll axis is the curve value times 100 plus the constant 5, so
        // even t = 0 leaves an item at 5.
        Assert.Equal(t * 100f + 5f, item.LocalPosition.Y, 3);
        Assert.Equal(t * 90f, item.LocalEulerAngles.Z, 2);
        Assert.Equal(2 * t, item.LocalScale.X, 4);
        Assert.Equal(2 * t, item.LocalScale.Y, 4);
    }

    /// <summary>
    /// For a vertical list t grows downwards and the offset goes to x. Item 8, at y -800, is far
    /// outside the span and keeps its x of 0 and its scale of one.
    /// </summary>
    [Fact]
    public void A_vertical_curve_list_offsets_sideways_and_leaves_items_out_of_the_window_as_they_were()
    {
        var (_, view, _, curve, items) = CurveList(UIScrollView.Movement.Vertical, 10);
        // Through the facade, as the scripts lay a curve list out; an object without a curve is left alone.
        UITools.GridCurve_Reposition(curve.SceneObject);
        UITools.GridCurve_Reposition(view.SceneObject);
        // Two tiny opposite moves raise the moving event while leaving the scroll offset at zero.
        view.MoveRelative(new Vector3(0, 0.001f, 0));
        view.MoveRelative(new Vector3(0, -0.001f, 0));
        // e = 0: item 0 at y 0 has t = 0.5; item 2 at y -200 has t = 0.9.
        Assert.Equal(55f, items[0].LocalPosition.X, 2);
        Assert.Equal(95f, items[2].LocalPosition.X, 2);
        Assert.Equal(0f, items[8].LocalPosition.X);
        Assert.Equal(Vector3.One, items[8].LocalScale);
    }

    /// <summary>
    /// Repeated Reposition calls must not stack handlers, or each scroll movement would recompute
    /// the items several times.
    /// </summary>
    [Fact]
    public void A_curve_without_a_grid_logs_and_a_second_reposition_keeps_one_handler()
    {
        var (_, view, grid, curve, _) = CurveList(UIScrollView.Movement.Horizontal, 3);
        curve.Reposition();
        curve.Reposition();
        Assert.Single(view.onMoving!.GetInvocationList());

        var lone = ToolkitHelpers.AddChild(view.SceneObject, "NoGrid");
        var c2 = lone.AddComponent<GridCurve>();
        // Without a grid on its object the curve logs one error and does not subscribe, so the
        // view still has its single handler.
        c2.Reposition();
        Assert.Single(Errors);
        Assert.Single(view.onMoving!.GetInvocationList());
        Assert.NotNull(grid);
    }
}
