/*
 * Checks how objects and components are found, how named messages reach their methods, how scenes
 * replace one another and how layer names map to bits. Most tests build a small hierarchy and then
 * vary what is inactive, disabled or destroyed to see which queries skip it. A scene is registered
 * as a builder callback under a name, and Load runs that callback after clearing out the objects
 * of the active scene; objects kept across loads stay.
 */
using Kv.Engine;

namespace Kv.Engine.Tests.Core;

public sealed class SceneTests : EngineTest
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Typed as object so that the list shows which Take overload ran: a number for the int
        /// form, text for the string form.
        /// </summary>
        public readonly List<object?> Received = new();
        public void Ping() => Received.Add("ping");
        public void Take(int value) => Received.Add(value);
        public void Take(string text) => Received.Add(text);
    }

    private sealed class Other : Behaviour { }

    [Fact]
    public void GetComponentsInChildrenInListingOrderWithAndWithoutInactive()
    {
        var root = new SceneObject("root");
        var m0 = root.AddComponent<Marker>();
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform);
        var m1 = a.AddComponent<Marker>();
        var b = new SceneObject("b");
        b.Transform.SetParent(root.Transform);
        var m2 = b.AddComponent<Marker>();
        var aa = new SceneObject("aa");
        aa.Transform.SetParent(a.Transform);
        var m3 = aa.AddComponent<Marker>();
        // Deactivating a also makes aa inactive in the hierarchy, so the markers m1 and m3 both
        // drop out of the default queries.
        a.SetActive(false);

        Assert.Equal(new[] { m0, m2 }, root.GetComponentsInChildren<Marker>());
        // The listing goes depth first: the child aa follows its parent a and comes before the
        // sibling b, although b was created earlier than aa.
        Assert.Equal(new[] { m0, m1, m3, m2 }, root.GetComponentsInChildren<Marker>(includeInactive: true));
        // The search begins at aa itself. Its own marker and that of a are inactive, so the first
        // match is on the root; with inactive ones included, aa's own marker wins.
        Assert.Same(m0, aa.GetComponentInParent<Marker>());
        Assert.Same(m3, aa.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Null(root.GetComponent<Other>());
        Assert.Equal(2, SceneObject.FindAllOfType<Marker>().Length);
    }

    [Fact]
    public void FindByNameAndFirstActiveOfTypeIgnoreInactiveAndDestroyed()
    {
        // Created first and with the same name as the later object, so a lookup that did not skip
        // inactive objects would return this one.
        var off = new SceneObject("target");
        var offMarker = off.AddComponent<Marker>();
        off.SetActive(false);
        var disabled = new SceneObject("disabled").AddComponent<Marker>();
        // Its object stays active; the component alone is off. FindFirstOfType must pass over it
        // too, although it was created before the expected marker.
        disabled.Enabled = false;
        var on = new SceneObject("target");
        var onMarker = on.AddComponent<Marker>();

        Assert.Same(on, SceneObject.Find("target"));
        Assert.Same(onMarker, SceneObject.FindFirstOfType<Marker>());
        Assert.Same(offMarker, SceneObject.FindFirstOfType<Marker>(includeInactive: true));

        var child = new SceneObject("leaf");
        child.Transform.SetParent(on.Transform);
        Assert.Same(child, SceneObject.Find("target/leaf"));

        // What remains is an inactive object and a disabled marker, so both lookups come back
        // empty.
        EngineObject.DestroyNow(on);
        Assert.Null(SceneObject.Find("target"));
        Assert.Null(SceneObject.FindFirstOfType<Marker>());
    }

    [Fact]
    public void NamedMessagesReachEveryComponentAndMissingReceiverLogsAnError()
    {
        var obj = new SceneObject("m");
        var first = obj.AddComponent<Marker>();
        var second = obj.AddComponent<Marker>();
        // The result counts the components that took the message, here the two markers on one
        // object.
        Assert.Equal(2, obj.SendMessage("Ping"));
        obj.SendMessage("Take", 7);
        obj.SendMessage("Take", "seven");
        // Ping has no parameter, and the surplus argument does not stop the call.
        obj.SendMessage("Ping", "ignored argument");
        obj.SendMessage("Take", 3.0); // a script number reaches the int form
        Assert.Equal(new object?[] { "ping", 7, "seven", "ping", 3 }, first.Received);
        Assert.Equal(first.Received, second.Received);

        Assert.Empty(Errors);
        Assert.Equal(0, obj.SendMessage("NoSuchMethod"));
        Assert.Contains(Errors, e => e.Contains("NoSuchMethod"));
        // Without a required receiver the result is still 0 but nothing is logged, so the error
        // count stays at one.
        Assert.Equal(0, obj.SendMessage("NoSuchMethod", null, requireReceiver: false));
        Assert.Single(Errors);
    }

    [Fact]
    public void SceneLoadKeepsPersistentObjectsAndRootsStayInOrder()
    {
        var kept = new SceneObject("kept");
        EngineObject.KeepAcrossSceneLoads(kept);
        var dropped = new SceneObject("dropped");
        Scenes.Register("lobby", scene =>
        {
            new SceneObject("first");
            new SceneObject("second");
        });

        // Outside a frame the load is complete when the call returns, so the old root is already
        // dead on the next lines.
        Scenes.Load("lobby");
        Assert.Equal("lobby", Scenes.Active.Name);
        Assert.Equal(new[] { "first", "second" }, Scenes.Active.RootObjects.Select(o => o.Name));
        Assert.True(dropped == null);
        Assert.True(kept != null);
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.Throws<KeyNotFoundException>(() => Scenes.Load("nowhere"));

        // Inside a frame the load waits for the frame's end.
        var loader = new SceneObject("loader").AddComponent<LoadInUpdate>();
        Frame();
        // The loader belonged to the scene being replaced, so it dies with it. The roots are again
        // just first and second because the builder ran anew on an empty scene.
        Assert.True(loader == null);
        Assert.Equal(new[] { "first", "second" }, Scenes.Active.RootObjects.Select(o => o.Name));
    }

    private sealed class LoadInUpdate : Behaviour
    {
        protected override void Update() => Scenes.Load("lobby");
    }

    [Fact]
    public void LayersByName()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(-1, Layers.NameToLayer("UI"));
        Layers.SetName(5, "UI");
        Assert.Equal(5, Layers.NameToLayer("UI"));
        // An unknown name adds no bit, so the mask is 1 << 5 = 32 and nothing else.
        Assert.Equal(1 << 5, Layers.Mask("UI", "missing"));
        // Layers are bit positions in an int mask, so 31 is the highest that fits and 32 is
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("x").Layer = 32);
    }
}
