/*
 * Runs a panel's work for one frame. UpdateAll goes through the enabled panels in list order,
 * hands automatic ones their first render queue and calls UpdateSelf on each. UpdateSelf refreshes
 * the matrix and clip count, updates the widgets, and then either rebuilds all draw calls
 * (mRebuild) or refills only those marked isDirty. Queues are assigned last, when the number of
 * draw calls is settled, and that number decides where the next automatic panel starts.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

// The per-frame build: widget transforms and geometry, batching into draw calls, their render queues.
public partial class UIPanel
{
    internal void UpdateTransformMatrix()
    {
        int fc = FrameClock.FrameCount;
        // The work is done once per frame however many callers ask. Setters that change the
        // clipping put mMatrixFrame back to -1 so that the next call in the same frame runs again.
        if (mMatrixFrame == fc && mHasLast) return;
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        // Compared by value, so the inverse matrix is fetched only after a real move, a resize or
        // on the first run.
        bool moved = !mHasLast || pos != mLastPos || rot != mLastRot || scale != mLastScale;
        mMatrixFrame = fc;
        if (moved || mResized)
        {
            worldToLocal = t.WorldToLocal;
            mLastPos = pos;
            mLastRot = rot;
            mLastScale = scale;
            mHasLast = true;
            mResized = false;
        }
        // Refreshed even when the panel stood still, since the view size can change without it.
        // Sizes are halved here: a 300 by 200 region is stored as 150 and 100.
        var cr = finalClipRegion;
        drawCallClipRange = new Vector4(cr.X, cr.Y, cr.Z * 0.5f, cr.W * 0.5f);
    }

    /// <summary>One panel's update: anchors, widget transforms and geometry, then the draw calls.</summary>
    internal void UpdateSelf(int frame)
    {
        UpdateTransformMatrix();
        // Must come before UpdateWidgets, which reads the count through hasCumulativeClipping to
        // decide whether widgets need a visibility test.
        clipCount = 0;
        for (var p = this; p is not null; p = p.mParentPanel)
            if (p.hasClipping) clipCount++;
        if (mLayer != SceneObject.Layer) mLayer = SceneObject.Layer;

        if (updateAnchors == AnchorUpdate.OnUpdate || mAnchorFrame == -1) RunAnchorStep(frame);

        // Both kinds of fill read widgets front to back, so the order has to be right before any
        // vertex is written.
        if (mSortWidgets) SortWidgets();
        UpdateWidgets(frame);

        if (mRebuild)
        {
            mRebuild = false;
            FillAllDrawCalls();
        }
        else
        {
            for (int i = 0; i < drawCalls.Count; i++)
            {
                var dc = drawCalls[i];
                // A draw call left without vertices is given back at once. Stepping i back makes
                // the loop visit the one that slid into its place.
                if (dc.isDirty && !FillDrawCall(dc))
                {
                    UIDrawCall.Destroy(dc);
                    drawCalls.RemoveAt(i--);
                }
            }
        }
        UpdateDrawCalls();
    }

    private void UpdateWidgets(int frame)
    {
        bool changed = false;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (w.panel != this || !w.IsActiveAndEnabled) continue;
            if (w.ParentMoved())
            {
                // Re-parented since the last frame (by plain transform calls): it may belong elsewhere now.
                w.ParentHasChanged();
                // The widget went to another panel, so the batches here no longer match. The index
                // steps back to look at this position again, where the next widget stands once the
                // moved one has left the list.
                if (w.panel != this)
                {
                    mRebuild = true;
                    i--;
                    continue;
                }
            }
            w.RunAnchorStep(frame);
            w.UpdateTransform(frame);
            // The corner test is skipped when nothing clips and the widget doesn't ask to be
            // hidden off screen; it then counts as visible.
            bool vis = !(hasCumulativeClipping || w.hideIfOffScreen) || IsVisible(w);
            float a = w.CalculateCumulativeAlpha(frame);
            if (w.UpdateVisibility(a > 0.001f, vis)) mRebuild |= w.drawCall is null || true;
            if (w.UpdateGeometry(frame))
            {
                changed = true;
                // With a rebuild pending, every draw call is filled anyway, so marking single ones
                // would be wasted. Otherwise the widget's draw call is refilled, or one is sought
                // that can take it.
                if (!mRebuild)
                {
                    if (w.drawCall is not null) w.drawCall.isDirty = true;
                    else FindDrawCall(w);
                }
            }
        }
        // Raised at most once per pass, before the draw calls are refilled.
        if (changed) onGeometryUpdated?.Invoke();
    }

    /// <summary>Batches every visible widget into draw calls, in depth order.</summary>
    public void FillAllDrawCalls()
    {
        // Given back before new ones are taken, so that the batches below can reuse them from the
        // pool.
        for (int i = 0; i < drawCalls.Count; i++) UIDrawCall.Destroy(drawCalls[i]);
        drawCalls.Clear();

        Material? mat = null;
        Texture? tex = null;
        Shader? sdr = null;
        UIDrawCall? dc = null;
        int count = 0;
        if (mSortWidgets) SortWidgets();

        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (w.isVisible && w.hasVertices)
            {
                var mt = w.material;
                var tx = w.mainTexture;
                var sd = w.shader;
                // Only neighbours in depth order share a batch. Materials A, A, B, A give three
                // draw calls: joining the last A to the first would draw it underneath B.
                if (mat != mt || tex != tx || sdr != sd)
                {
                    if (dc is not null && dc.verts.Count != 0)
                    {
                        drawCalls.Add(dc);
                        dc.UpdateGeometry(count);
                        dc = null;
                        count = 0;
                    }
                    mat = mt;
                    tex = tx;
                    sdr = sd;
                }
                else if (mat is null && sdr is null && tex is null) w.drawCall = null;
                // A widget with neither material, texture nor shader has nothing to draw with.
                if (mat is not null || sdr is not null || tex is not null)
                {
                    if (dc is null)
                    {
                        dc = UIDrawCall.Create(this, mat, tex, sdr);
                        dc.depthStart = w.depth;
                        dc.depthEnd = dc.depthStart;
                        dc.panel = this;
                        // The hook runs while the draw call is still empty, so a replaced material
                        // or an added handler is in place before the first vertices.
                        OnDrawCallStarted(dc, w);
                    }
                    else
                    {
                        int rd = w.depth;
                        if (rd < dc.depthStart) dc.depthStart = rd;
                        if (rd > dc.depthEnd) dc.depthEnd = rd;
                    }
                    // This link is what FillDrawCall later uses to pick out the draw call's
                    // widgets.
                    w.drawCall = dc;
                    ++count;
                    w.WriteToBuffers(dc.verts, dc.uvs, dc.cols);
                    if (w.onRender is not null)
                    {
                        if (dc.onRender is null) dc.onRender = w.onRender;
                        else dc.onRender += w.onRender;
                    }
                }
            }
            else w.drawCall = null;
        }
        // A batch is closed by the widget that starts the next one; the last batch has no such
        // widget and is closed here.
        if (dc is not null)
        {
            if (dc.verts.Count != 0)
            {
                drawCalls.Add(dc);
                dc.UpdateGeometry(count);
            }
            else UIDrawCall.Destroy(dc);
        }
    }

    /// <summary>A new draw call was opened for a widget during <see cref="FillAllDrawCalls"/>.</summary>
    partial void OnDrawCallStarted(UIDrawCall drawCall, UIWidget firstWidget);

    /// <summary>Refills one draw call from the widgets that belong to it; false when none is left.</summary>
    public bool FillDrawCall(UIDrawCall dc)
    {
        dc.verts.Clear();
        dc.uvs.Clear();
        dc.cols.Clear();
        int count = 0;
        // Handlers are gathered again from the widgets below. Without the reset, each refill would
        // add them once more.
        dc.onRender = null;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (w.drawCall != dc) continue;
            if (w.isVisible && w.hasVertices)
            {
                ++count;
                w.WriteToBuffers(dc.verts, dc.uvs, dc.cols);
                if (w.onRender is not null) dc.onRender = dc.onRender is null ? w.onRender : dc.onRender + w.onRender;
            }
            else w.drawCall = null;
        }
        // The caller then has to destroy the draw call and take it off the list; its widgets have
        // had their link cleared above if they were hidden or empty.
        if (dc.verts.Count == 0) return false;
        dc.UpdateGeometry(count);
        return true;
    }

    /// <summary>Render queues, sorting order and clipping of the draw calls.</summary>
    private void UpdateDrawCalls()
    {
        int rq = startingRenderQueue;
        for (int i = 0; i < drawCalls.Count; i++)
        {
            var dc = drawCalls[i];
            // Explicit puts all draw calls on one queue. The other modes count up: a start of 3000
            // with three draw calls gives 3000, 3001 and 3002.
            dc.renderQueue = renderQueue == RenderQueue.Explicit ? startingRenderQueue : rq + i;
            dc.alwaysOnScreen = alwaysOnScreen;
            dc.sortingOrder = mSortingOrder;
            dc.clipTexture = clipTexture;
            dc.SetClipCount(clipCount);
        }
    }

    /// <summary>Updates every panel (in depth order), giving automatic panels consecutive queues.</summary>
    public static void UpdateAll(int frame)
    {
        // Panels dropped without their disable hook (an engine reset) leave the list here.
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].IsAlive)
            {
                // One RemoveAll clears out all dead panels, so the search can stop at the first
                // one found.
                list.RemoveAll(static p => !p.IsAlive);
                break;
            }
        }
        // Next free queue. An automatic panel with 3 draw calls moves it from 3000 to 3003; a
        // StartAt panel at 3010 with 2 moves it to 3012; an Explicit one at 3020 to 3021. Max
        // keeps it from going back when such a panel starts lower.
        int rq = 3000;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!p.IsActiveAndEnabled) continue;
            // Set before UpdateSelf, which spreads it over the draw calls; the count is read
            // afterwards because the update may change it.
            if (p.renderQueue == RenderQueue.Automatic) p.startingRenderQueue = rq;
            p.UpdateSelf(frame);
            if (p.renderQueue == RenderQueue.Automatic) rq += p.drawCalls.Count;
            else if (p.renderQueue == RenderQueue.StartAt) rq = Math.Max(rq, p.startingRenderQueue + p.drawCalls.Count);
            else rq = Math.Max(rq, p.startingRenderQueue + 1);
        }
    }

    /// <summary>Forces the widgets to fill again and the draw calls to be rebuilt (the whole panel redraws).</summary>
    public void Refresh()
    {
        // Set first so that the next update rebuilds the batches, not just refills them.
        mRebuild = true;
        foreach (var w in widgets) w.MarkAsChanged();
    }
}
