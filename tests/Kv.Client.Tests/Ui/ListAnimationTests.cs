/*
 * Checks the entrance animation a scroll list gives its items, and a component that scales an
 * object along with a widget. List builds a vertical grid in a soft-clipped panel and adds the
 * controller last, once the items exist. The tests then step frames and read the tweens, positions
 * and alpha the controller leaves on the items.
 */
using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

[Collection(Net.NetTestCollection.Name)]
public sealed class ListAnimationTests : UiTest
{
    private (KvScrollViewAnimController Controller, List<SceneObject> Items) List(int count, bool addController = true)
    {
        var go = ToolkitHelpers.AddChild(RootObject, "List");
        var panel = go.AddComponent<UIPanel>();
        panel.depth = 1;
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        // Centre y -200 and height 500 show y from -450 to 50. Cells are 100 apart and quads 90
        // tall, so item 4 ends at -445, inside, and item 5 begins at -455, outside: a list of 8
        // has five visible items.
        panel.baseClipRegion = new Vector4(0, -200, 300, 500);
        go.AddComponent<UIScrollView>().movement = UIScrollView.Movement.Vertical;
        var content = ToolkitHelpers.AddChild(go, "Grid");
        var grid = content.AddComponent<UIGrid>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellHeight = 100;
        grid.animateSmoothly = true;
        var items = Enumerable.Range(0, count).Select(i => AddQuad(content, MakeTexture("i"), 1, 90, 90, $"I{i}").SceneObject).ToList();
        var controller = content.AddComponent<KvScrollViewAnimController>();
        Assert.False(grid.animateSmoothly);
        return (controller, items);
    }

    private static float? DelayOf(SceneObject item) => item.GetComponent<TweenAlpha>()?.delay;

    [Fact]
    public void Visible_items_enter_one_after_another_and_hidden_ones_stay_in_place()
    {
        var (controller, items) = List(8);
        Frames(3);
        // Each visible item starts 0.05 s after the one above it; a missing tween reads as null
        // here instead of throwing.
        Assert.Equal(new float?[] { 0.05f, 0.10f, 0.15f, 0.20f, 0.25f }, items.Take(5).Select(i => DelayOf(i) is { } d ? MathF.Round(d, 3) : (float?)null));
        Assert.All(items.Skip(5), i => Assert.Null(i.GetComponent<TweenPosition>()));
        Assert.Equal(new Vector3(500, -100, 0), items[1].Transform.LocalPosition);
        Assert.Equal(0.01f, items[1].GetComponent<UIWidget>()!.alpha, 3);
        Frames(30);
        Assert.Equal(new Vector3(0, -100, 0), items[1].Transform.LocalPosition);
        Assert.Equal(1f, items[1].GetComponent<UIWidget>()!.alpha, 3);
        Assert.False(controller.Enabled);
    }

    [Fact]
    public void Switching_an_item_off_mid_entrance_puts_it_at_its_end_at_once()
    {
        var (_, items) = List(3);
        Frames(3);
        // No frame runs between this and the checks, so the deactivation itself has to finish the
        // entrance.
        items[2].SetActive(false);
        Assert.Equal(new Vector3(0, -200, 0), items[2].Transform.LocalPosition);
        Assert.Equal(1f, items[2].GetComponent<UIWidget>()!.alpha, 3);
    }

    [Fact]
    public void Reset_plays_the_entrance_again_and_a_list_with_nothing_visible_keeps_waiting()
    {
        var (controller, items) = List(2);
        Frames(40);
        Assert.False(controller.Enabled);
        controller.Reset();
        Assert.True(controller.Enabled);
        // Read without a frame in between: Reset itself moves the item back to its start, 500
        // units to the right.
        Assert.Equal(new Vector3(500, 0, 0), items[0].Transform.LocalPosition);
        Frames(40);
        Assert.Equal(Vector3.Zero, items[0].Transform.LocalPosition);

        foreach (var i in items) i.SetActive(false);
        controller.Reset();
        Frames(5);
        Assert.True(controller.Enabled, "nothing visible: still waiting");
    }

    [Fact]
    public void Without_sliding_the_scan_does_not_wait_for_the_layout()
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Table");
        go.AddComponent<UIPanel>();
        var table = go.AddComponent<UITable>();
        AddQuad(go, MakeTexture("i"), 1, 50, 50, "A");
        var controller = go.AddComponent<KvScrollViewAnimController>();
        controller.isTweenPos = false;
        table.Enabled = true;
        Frames(2);
        Assert.NotNull(go.Transform.GetChild(0).SceneObject.GetComponent<TweenAlpha>());
        Assert.Null(go.Transform.GetChild(0).SceneObject.GetComponent<TweenPosition>());
    }

    /// <summary>
    /// The start size is 200 x 100. BasedOnHeight at 300 x 150 gives 150/100 = 1.5 on Y and leaves
    /// X at 1 although the width grew too; Free scales both axes, 100/200 and 50/100.
    /// </summary>
    [Theory]
    [InlineData(UIWidget.AspectRatioSource.BasedOnWidth, 300, 100, 1.5f, 1f)]
    [InlineData(UIWidget.AspectRatioSource.BasedOnHeight, 300, 150, 1f, 1.5f)]
    [InlineData(UIWidget.AspectRatioSource.Free, 100, 50, 0.5f, 0.5f)]
    public void Auto_scale_follows_the_widget_size_from_its_start(UIWidget.AspectRatioSource aspect, int width, int height, float sx, float sy)
    {
        var follow = AddQuad(RootObject, MakeTexture("f"), 1, 200, 100, "Follow");
        var go = ToolkitHelpers.AddChild(RootObject, "Scaled");
        var scale = go.AddComponent<KvUIAutoScale>();
        scale.aspect = aspect;
        scale.follow = follow;
        // Lets the component take 200 x 100 as its reference before the size changes.
        Frame();
        follow.SetDimensions(width, height);
        Frame();
        Assert.Equal(sx, go.Transform.LocalScale.X, 4);
        Assert.Equal(sy, go.Transform.LocalScale.Y, 4);
        Assert.Equal(1f, go.Transform.LocalScale.Z);
    }
}
