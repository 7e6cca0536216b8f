/*
 * Checks where UIGrid and UITable put their children, and how widget bounds treat inactive
 * objects. The tests hang quads under a container and trigger the layout by calling Reposition, by
 * running a frame, or by asking the grid for its child list. They then compare local positions,
 * names or sizes with values worked out by hand. Rows run downwards, so later rows have smaller y
 * values.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit.Tests;

public class LayoutTests : ToolkitTest
{
    [Theory]
    [InlineData(UIGrid.Arrangement.Horizontal, UIWidget.Pivot.TopLeft, 4, 100f, -50f)]
    [InlineData(UIGrid.Arrangement.Vertical, UIWidget.Pivot.TopLeft, 4, 100f, -50f)]
    [InlineData(UIGrid.Arrangement.Horizontal, UIWidget.Pivot.Center, 4, 0f, -25f)]
    public void A_grid_places_children_in_cells_by_arrangement_and_pivot(UIGrid.Arrangement arrangement, UIWidget.Pivot pivot, int index, float x, float y)
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Grid");
        var grid = go.AddComponent<UIGrid>();
        grid.arrangement = arrangement;
        grid.pivot = pivot;
        grid.maxPerLine = 3;
        grid.cellWidth = 100;
        grid.cellHeight = 50;
        var kids = new List<Transform>();
        for (int i = 0; i < 6; i++) kids.Add(AddQuad(go, MakeTexture("c"), i, 20, 20, name: $"c{i}").Transform);
        int repositioned = 0;
        // Counts the callback, which has to come exactly once per Reposition and before that call
        // returns.
        grid.onReposition += () => repositioned++;
        grid.Reposition();
        Assert.Equal(1, repositioned);
        // Index 4 of a 3-per-line grid: second row (or column) second cell.
        Assert.Equal(new Vector3(x, y, 0), kids[index].Transform.LocalPosition);
        // The first child shows the pivot's shift by itself, since its cell is at the origin.
        Assert.Equal(Vector3.Zero + (pivot == UIWidget.Pivot.TopLeft ? Vector3.Zero : new Vector3(-100, 25, 0)), kids[0].LocalPosition);
    }

    [Fact]
    public void A_grid_skips_inactive_children_when_asked_and_lays_out_on_its_first_frame()
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Grid");
        var grid = go.AddComponent<UIGrid>();
        grid.cellWidth = 10;
        grid.hideInactive = true;
        var a = AddQuad(go, MakeTexture("c"), 1, name: "a");
        var b = AddQuad(go, MakeTexture("c"), 2, name: "b");
        var c = AddQuad(go, MakeTexture("c"), 3, name: "c");
        // Deactivated before the first frame, so the grid's first layout already has to leave b
        // out.
        b.SceneObject.SetActive(false);
        Frame();
        // The grid switches itself off once it has laid out, so a later change to the children
        // needs another Reposition or the grid enabled again.
        Assert.False(grid.Enabled);
        // c is the third child but takes the second cell, at 1 * 10, because b uses up no cell.
        Assert.Equal(new Vector3(10, 0, 0), c.Transform.LocalPosition);
        Assert.Equal(2, grid.GetChildList().Count);
        Assert.NotNull(a);
    }

    // Names and x positions with ties: equal keys keep the children's own order.
    [Theory]
    [InlineData(UIGrid.Sorting.Alphabetic, "b1 a1 c0 a2 b2 a3 c1 b3 a4", "a1 a2 a3 a4 b1 b2 b3 c0 c1")]
    [InlineData(UIGrid.Sorting.Horizontal, "n0 n1 n2 n3 n4 n5 n6 n7 n8", "n1 n4 n7 n2 n5 n8 n0 n3 n6")]
    [InlineData(UIGrid.Sorting.Custom, "n0 n1 n2 n3 n4 n5 n6 n7 n8", "n8 n7 n6 n5 n4 n3 n2 n1 n0")]
    [InlineData(UIGrid.Sorting.None, "z y x", "z y x")]
    public void A_grid_sorts_its_children_stably_and_looks_them_up_in_layout_order(UIGrid.Sorting sorting, string names, string expected)
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Grid");
        var grid = go.AddComponent<UIGrid>();
        grid.sorting = sorting;
        // The arguments are swapped, which sorts names in descending order. The comparer is set in
        // all the cases, yet only Custom may use it, as the other expected orders show.
        grid.onCustomSort = (a, b) => string.CompareOrdinal(b.SceneObject.Name, a.SceneObject.Name);
        var kids = names.Split(' ').Select((n, i) => AddQuad(go, MakeTexture("c"), i, name: n).Transform).ToList();
        // Three columns of x: 2, 0, 1, 2, 0, 1, ...
        for (int i = 0; i < kids.Count; i++) kids[i].LocalPosition = new Vector3((i + 2) % 3, 0, 0);

        // In the Horizontal case x is 2, 0, 1 and so on, so n1, n4 and n7 share x = 0 and come
        // first in their original order. An unstable sort could mix them up.
        var order = string.Join(" ", grid.GetChildList().Select(t => t.SceneObject.Name));
        Assert.Equal(expected, order);
        var byLookup = Enumerable.Range(0, kids.Count).Select(i => grid.GetChild(i)!.SceneObject.Name);
        Assert.Equal(expected, string.Join(" ", byLookup));
        // An index one past the last child gives null and does not throw.
        Assert.Null(grid.GetChild(kids.Count));
        // GetIndex has to agree with the sorted order and not the order of creation: in the
        // Horizontal case n0 was made first but is found at index 6.
        Assert.Equal(expected.Split(' ').ToList().IndexOf(kids[0].SceneObject.Name), grid.GetIndex(kids[0]));
    }

    [Fact]
    public void A_table_sizes_columns_and_rows_by_their_largest_cells_with_padding()
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Table");
        var table = go.AddComponent<UITable>();
        table.columns = 2;
        table.padding = new Vector2(5, 10);
        var sizes = new[] { (100, 40), (50, 60), (80, 20), (120, 30) };
        var cells = sizes.Select((s, i) => AddQuad(go, MakeTexture("c"), i, s.Item1, s.Item2, name: $"cell{i}")).ToList();
        int repositioned = 0;
        table.onReposition += () => repositioned++;
        table.Reposition();
        Assert.Equal(1, repositioned);

        // Column widths 100 and 120, row heights 60 and 30; each cell's top-left sits at its cell's
        // top-left plus the padding; widgets are centred on their objects.
        Vector3 TopLeft(UITexture w) => w.Transform.LocalPosition + new Vector3(-w.width / 2f, w.height / 2f, 0);
        // Cell 0 measures 100 by 40, so its object sits at (55, -30). Taking off half the width
        // and adding half the height gives (5, -10), which is the padding alone.
        Near(new Vector3(5, -10, 0), TopLeft(cells[0]));
        // Padding counts on both sides of a cell. The first column takes 100 + 10 units, and the
        // second cell then starts 5 further in, at 115.
        Near(new Vector3(100 + 10 + 5, -10, 0), TopLeft(cells[1]));
        // The first row takes 60 + 20 units, so the second row's content starts 10 below that, at
        // -90.
        Near(new Vector3(5, -(60 + 20) - 10, 0), TopLeft(cells[2]));
        Near(new Vector3(115, -90, 0), TopLeft(cells[3]));
    }

    [Theory]
    [InlineData(UIWidget.Pivot.Center, 0f, 0f)]
    [InlineData(UIWidget.Pivot.BottomRight, 20f, 20f)]
    public void Table_cell_alignment_places_smaller_cells_inside_their_column_and_row(UIWidget.Pivot align, float dx, float dy)
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Table");
        var table = go.AddComponent<UITable>();
        table.columns = 2;
        table.cellAlignment = align;
        // The order of creation decides the cells: big and small fill the first row, below and
        // under the second.
        var big = AddQuad(go, MakeTexture("c"), 1, 60, 60, name: "big");
        var small = AddQuad(go, MakeTexture("c"), 2, 20, 20, name: "small");
        var below = AddQuad(go, MakeTexture("c"), 3, 60, 60, name: "below");
        var under = AddQuad(go, MakeTexture("c"), 4, 60, 60, name: "under");
        table.Reposition();
        // The small cell shares a 60-wide column (from "under") and a 60-high row (from "big").
        var cellCentre = new Vector3(60 + 30, -30, 0);
        // The 20-unit cell has 40 units to spare in its 60-unit slot, and half of that is the 20
        // in the data. BottomRight moves it from (90, -30) to (110, -50); dy is negated because
        // down is negative.
        var expected = align == UIWidget.Pivot.Center ? cellCentre : cellCentre + new Vector3(dx, -dy, 0);
        Near(expected, small.Transform.LocalPosition);
        Assert.NotNull(big); Assert.NotNull(below); Assert.NotNull(under);
    }

    [Fact]
    public void Relative_widget_bounds_include_inactive_widgets_only_when_asked()
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Content");
        AddQuad(go, MakeTexture("c"), 1, 100, 100);
        // Placed at x = 300, this quad reaches 350 while the first begins at -50, hence a width of
        // 400 once both are counted.
        var far = AddQuad(go, MakeTexture("c"), 2, 100, 100, new Vector3(300, 0, 0));
        far.SceneObject.SetActive(false);
        var active = ToolkitHelpers.CalculateRelativeWidgetBounds(go.Transform, go.Transform);
        var all = ToolkitHelpers.CalculateRelativeWidgetBounds(go.Transform, go.Transform, considerInactive: true);
        Near(new Vector3(100, 100, 0), active.size);
        Near(new Vector3(400, 100, 0), all.size);
    }

    /// <summary>
    /// Compares by distance, which allows for float rounding. A NaN position fails too, because the
    /// comparison with 0.01 is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length() < 0.01f, $"expected {expected}, got {actual}");
}
