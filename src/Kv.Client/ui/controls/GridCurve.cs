/*
 * Works in two stages that share the sorted item list and the measurements. Reposition finds the
 * scroll view, its panel and the grid, subscribes to the view's movement, then collects and
 * measures the items. ApplyCurves runs at each movement, works out which items lie in the window,
 * and writes their sideways place, turn and scale from the curves. Reposition must run first, and
 * again whenever children are added, removed, switched or laid out anew, because scrolling alone
 * does not refresh the list.
 */
using System.Numerics;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>
/// Bends a scrolling grid: its items are offset sideways, turned and scaled by curves of where they
/// are in the visible window, updated at every movement of the scroll view.
/// </summary>
public class GridCurve : Behaviour
{
    public enum CurveAxis { Horizontal = 0, Vertical = 1 }

    public CurveAxis movement = CurveAxis.Horizontal;
    public float posValue;
    public AnimationCurve posCurve = AnimationCurve.Constant(0f, 1f, 0f);
    public float angleValue;
    public AnimationCurve angleCurve = AnimationCurve.Constant(0f, 1f, 0f);
    public float scaleValue = 1f;
    public AnimationCurve scaleCurve = AnimationCurve.Constant(0f, 1f, 1f);
    public float posOffset;

    protected Transform? panelTransform;
    protected float span;
    protected float halfSpan;
    protected float firstItemPos;
    protected float gridPos;
    protected float cellStep;
    protected readonly List<Transform> items = new();

    private UIScrollView.OnDragNotification? mApply;

    public void Reposition()
    {
        var view = ToolkitHelpers.FindInParents<UIScrollView>(Transform);
        if (view is null)
        {
            AppLogger.Error("GridCurve: no scroll view above " + SceneObject.Name);
            return;
        }
        var panel = view.GetComponent<UIPanel>();
        if (panel is null)
        {
            AppLogger.Error("GridCurve: the scroll view of " + SceneObject.Name + " has no panel");
            return;
        }
        var grid = GetComponent<UIGrid>();
        if (grid is null)
        {
            AppLogger.Error("GridCurve: no grid on " + SceneObject.Name);
            return;
        }
        panelTransform = panel.Transform;
        mApply ??= ApplyCurves;
        // Removing before adding keeps a single subscription when Reposition runs again on the
        // same view.
        view.onMoving -= mApply;
        view.onMoving += mApply;

        items.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.ActiveSelf) items.Add(c);
        }
        // ApplyCurves turns a distance into a list index, so the order must follow the layout: x
        // rising, or y falling from the top down.
        if (movement == CurveAxis.Horizontal) items.Sort(static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X));
        else items.Sort(static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y));
        if (items.Count == 0) return;

        var view2 = panel.GetViewSize();
        if (movement == CurveAxis.Horizontal)
        {
            // One cell is added to the view so that the range reaches half a cell past each edge,
            // and items are still curved while partly in view.
            span = grid.cellWidth + view2.X;
            firstItemPos = items[0].LocalPosition.X;
            gridPos = t.LocalPosition.X;
            cellStep = grid.cellWidth;
        }
        else
        {
            span = grid.cellHeight + view2.Y;
            firstItemPos = items[0].LocalPosition.Y;
            gridPos = t.LocalPosition.Y;
            cellStep = grid.cellHeight;
        }
        halfSpan = span * 0.5f;
    }

    public void ApplyCurves()
    {
        if (panelTransform is null || items.Count == 0 || cellStep == 0f || span == 0f) return;
        var p = panelTransform.LocalPosition;
        int n = items.Count;
        int first, last;
        float e;
        if (movement == CurveAxis.Horizontal)
        {
            // The window's centre in the grid's space: content moves against the window, hence the
            // minus. With cells of 100, a view of 400 and the panel at x -200, e is 200 and the
            // range is -50 to 450; a first item at 0 gives indices 0 to 4.
            e = -p.X - gridPos;
            last = Math.Min(n - 1, (int)MathF.Floor((e + halfSpan - firstItemPos) / cellStep));
            first = Math.Max(0, (int)MathF.Floor((e - halfSpan - firstItemPos) / cellStep));
        }
        else
        {
            e = -p.Y - gridPos;
            last = Math.Min(n - 1, (int)MathF.Floor(-(e - halfSpan - firstItemPos) / cellStep));
            first = Math.Max(0, (int)MathF.Floor(-(e + halfSpan - firstItemPos) / cellStep));
        }
        for (int i = first; i <= last; i++)
        {
            var item = items[i];
            // A destroyed item ends the pass; the list stays stale until the next Reposition.
            if (!EngineObject.Alive(item.SceneObject)) break;
            var lp = item.LocalPosition;
            // Runs from 0 at the left or top edge of the range to 1 at the other; an item at the
            // centre gets 0.5.
            float t = movement == CurveAxis.Horizontal ? (lp.X - (e - halfSpan)) / span : -(lp.Y - (e + halfSpan)) / span;
            float side = posCurve.Evaluate(t) * posValue + posOffset;
            // Only the cross axis is written, as an absolute value, so repeated calls do not add
            // up and the scroll position that t is read from stays untouched.
            item.LocalPosition = movement == CurveAxis.Horizontal ? new Vector3(lp.X, side, lp.Z) : new Vector3(side, lp.Y, lp.Z);
            var euler = item.LocalEulerAngles;
            item.LocalEulerAngles = new Vector3(euler.X, euler.Y, angleCurve.Evaluate(t) * angleValue);
            float s = scaleCurve.Evaluate(t) * scaleValue;
            item.LocalScale = new Vector3(s, s, item.LocalScale.Z);
        }
    }

}
