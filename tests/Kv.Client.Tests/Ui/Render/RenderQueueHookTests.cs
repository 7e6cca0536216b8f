/*
 * Checks how a panel's draw calls pass on changes of their render queue: to the handler of the
 * widget that starts a batch, to the draw call's material, and to nobody once the draw call has
 * been recycled. Each test adds a panel with textured quads, steps one frame so that the draw
 * calls exist, and then changes queues or destroys a draw call directly.
 */
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui.Render;

public sealed class RenderQueueHookTests : RenderTest
{
    [Fact]
    public void EachBatchTellsItsFirstWidgetOfNewQueuesAndNothingElse()
    {
        var panel = AddPanel(RootObject, 1);
        var a = MakeTexture("a");
        var b = MakeTexture("b");
        // Two quads with texture a at neighbouring depths share one draw call; texture b breaks
        // the batch, so three widgets make two draw calls.
        var first = AddQuad(panel.SceneObject, a, 1, name: "first");
        var joins = AddQuad(panel.SceneObject, a, 2, name: "joins");
        var second = AddQuad(panel.SceneObject, b, 3, name: "second");
        var heard = new List<(string, int)>();
        first.onRenderQueueChanged = q => heard.Add(("first", q));
        joins.onRenderQueueChanged = q => heard.Add(("joins", q));
        second.onRenderQueueChanged = q => heard.Add(("second", q));
        Frame();

        // The first draw call keeps the starting queue it was made with: no call. The second moves up one.
        Assert.Equal(2, panel.drawCalls.Count);
        Assert.Equal([("second", 3001)], heard);

        // The same queue again is no change.
        heard.Clear();
        panel.drawCalls[1].renderQueue = 3001;
        Assert.Empty(heard);

        // A new starting queue reaches both batch starters at the next rebuild, never the joining widget.
        panel.renderQueue = UIPanel.RenderQueue.StartAt;
        panel.startingRenderQueue = 3100;
        panel.RebuildAllDrawCalls();
        Frame();
        // The second draw call counts one on from the new start: 3100 + 1 = 3101.
        Assert.Contains(("second", 3101), heard);
        Assert.DoesNotContain(heard, h => h.Item1 == "joins");
    }

    [Fact]
    public void ARecycledDrawCallCarriesNoHandlerOfItsPreviousUse()
    {
        var panel = AddPanel(RootObject, 1);
        var quad = AddQuad(panel.SceneObject, MakeTexture("a"), 1);
        AddQuad(panel.SceneObject, MakeTexture("b"), 2);
        int calls = 0;
        quad.onRenderQueueChanged = _ => calls++;
        Frame();
        var dc = panel.drawCalls[0];
        Assert.NotNull(dc.onRenderQueueChanged);
        UIDrawCall.Destroy(dc);
        Assert.Null(dc.onRenderQueueChanged);
        var reused = UIDrawCall.Create(panel, null, MakeTexture("c"), null);
        // Create hands back the very object just destroyed, so the null handler below shows it was
        // cleared and not merely new.
        Assert.Same(dc, reused);
        Assert.Null(reused.onRenderQueueChanged);
        // This must differ from the current queue, since setting an equal value raises no call
        // with or without a handler.
        reused.renderQueue = 4000;
        Assert.Equal(0, calls);
        UIDrawCall.Destroy(reused);
    }

    [Fact]
    public void QueueChangesStillReachTheMaterialWithoutAHandler()
    {
        var panel = AddPanel(RootObject, 1);
        AddQuad(panel.SceneObject, MakeTexture("a"), 1);
        Frame();
        var dc = panel.drawCalls[0];
        Assert.Null(dc.onRenderQueueChanged);
        var material = dc.dynamicMaterial;
        dc.renderQueue = 3333;
        Assert.Equal(3333, material.RenderQueue);
    }
}
