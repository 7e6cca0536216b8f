/*
 * Tests two bridges between engine objects and their listeners: `GuestureCheck`, which passes
 * `UICamera` gestures on to its own static outlets, and `DownloadedTextureOwner`, which ties a
 * texture's life to the widget showing it. Both tests run from setup to destruction, because what
 * matters is what stops or is released at the end. `ClientHarness` supplies the frames, and is
 * disposed after each test.
 */
using System.Numerics;
using Kv.Client.Core;
using Kv.Client.Tests.Core;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.MainRoad;

[Collection(NetTestCollection.Name)]
public sealed class EventBridgeTests : IDisposable
{
    private readonly ClientHarness harness = new();

    public void Dispose() => harness.Dispose();

    [Fact]
    public void GesturesReachTheirOutletsUntilTheCheckIsDestroyed()
    {
        var seen = new List<string>();
        // Each handler writes the id and its arguments as one string, so a press on the card ends
        // in `TrueCard`. The drag handler keeps only X, so a delta of (3, 4) ends in `3`.
        BoolGameObjectDelegate press = (id, state, go) => seen.Add(id + state + go.Name);
        SceneObjectDelegate drag = (id, go) => seen.Add(id + go.Name);
        UIGameObjectAndVector2 moved = (id, go, delta) => seen.Add(id + delta.X);
        GuestureCheck.pressNotify += press;
        GuestureCheck.dragNotify += drag;
        GuestureCheck.onDragNotify += moved;
        try
        {
            var check = GuestureCheck.Instance;
            harness.Step();
            var go = new SceneObject("Card");
            void RaiseAll()
            {
                // The null-conditional calls matter in the second round, when a delegate may have
                // no subscriber left.
                UICamera.onPress?.Invoke(go, true);
                UICamera.onDragStart?.Invoke(go);
                UICamera.onDrag?.Invoke(go, new Vector2(3, 4));
                UICamera.onDragEnd?.Invoke(go);
            }
            RaiseAll();
            Assert.Equal([GuestureCheck.PressText + "TrueCard", GuestureCheck.DragStartText + "Card", GuestureCheck.DragText + "3",
                GuestureCheck.DragEndText + "Card"], seen);
            EngineObject.DestroyNow(check.SceneObject);
            // Emptied before the gestures are raised again, so anything found afterwards came from
            // the destroyed check.
            seen.Clear();
            RaiseAll();
            Assert.Empty(seen);
        }
        finally
        {
            // The outlets are static, so handlers left on them would still be called in later
            // tests.
            GuestureCheck.pressNotify -= press;
            GuestureCheck.dragNotify -= drag;
            GuestureCheck.onDragNotify -= moved;
        }
    }

    [Fact]
    public void ATextureWidgetKeepsOneDownloadedTextureAtATime()
    {
        var go = new SceneObject("Avatar");
        var owner = go.AddComponent<DownloadedTextureOwner>();
        var widget = go.AddComponent<UITexture>();
        var first = new Texture2D(2, 2);
        owner.AssignTexture(widget, first);
        // Assigning the texture already held must not release it as though it had been replaced.
        owner.AssignTexture(widget, first);
        Assert.True(first.IsAlive);
        var second = new Texture2D(2, 2);
        owner.AssignTexture(widget, second);
        Assert.Same(second, widget.mainTexture);
        // A frame runs before the replaced texture is checked.
        harness.Step();
        Assert.False(first.IsAlive);
        // Destroying the widget's object must release the last texture too, with no further
        // assignment.
        EngineObject.DestroyNow(go);
        harness.Step();
        Assert.False(second.IsAlive);
    }
}
