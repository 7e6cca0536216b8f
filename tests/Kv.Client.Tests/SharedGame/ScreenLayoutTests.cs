using Kv.Client.SharedGame;
using Kv.Client.Tests.Net;
using Kv.Engine;

namespace Kv.Client.Tests.SharedGame;

/// <summary>Safe-area publications of the screen-size manager and the layout rebuilds they start.</summary>
[Collection(NetTestCollection.Name)]
public sealed class ScreenLayoutTests : IDisposable
{
    private readonly CanvasRig rig = new();
    private readonly List<Rect> published = new();
    private readonly List<(string Element, double Time)> rebuilds = new();
    private readonly Action<RectTransform> recordRebuild;

    public ScreenLayoutTests()
    {
        ScreenSizeManager.OnSafeAreaUpdated += published.Add;
        recordRebuild = element => rebuilds.Add((element.Name, FrameClock.Time));
        LayoutRebuilder.RebuiltImmediately += recordRebuild;
    }

    public void Dispose()
    {
        LayoutRebuilder.RebuiltImmediately -= recordRebuild;
        rig.Dispose();
    }

    private HeadlessRenderer Screen2 => (HeadlessRenderer)rig.Renderer;

    [Fact]
    public void The_safe_area_is_published_at_start_and_on_every_change_of_area_or_orientation_only()
    {
        Assert.Equal(default, ScreenSizeManager.SafeArea);
        new SceneObject("Screen").AddComponent<ScreenSizeManager>();
        Assert.Empty(published); // start comes before the first update, in a frame
        rig.Frame();
        Assert.Equal([new Rect(0, 0, 1280, 720)], published);
        rig.Frames(3);
        Assert.Single(published);

        var notched = new Rect(0, 0, 1280, 680);
        Screen.SafeAreaOverride = notched;
        rig.Frames(2);
        Assert.Equal(notched, published[^1]);
        Assert.Equal(notched, ScreenSizeManager.SafeArea);
        Assert.Equal(2, published.Count);

        // Portrait with the same safe area: published again, the same rectangle.
        Screen2.Resize(720, 1280);
        rig.Frames(2);
        Assert.Equal([new Rect(0, 0, 1280, 720), notched, notched], published);

        // A second manager publishes at its own start too; the value outlives the managers.
        var second = new SceneObject("Second").AddComponent<ScreenSizeManager>();
        rig.Frame();
        Assert.Equal(4, published.Count);
        EngineObject.Destroy(second.SceneObject);
        EngineObject.Destroy(SceneObject.Find("Screen"));
        rig.Frames(2);
        Assert.Equal(notched, ScreenSizeManager.SafeArea);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Two_managers_each_publish_once_at_start()
    {
        new SceneObject("A").AddComponent<ScreenSizeManager>();
        new SceneObject("B").AddComponent<ScreenSizeManager>();
        rig.Frames(3);
        Assert.Equal(2, published.Count);
    }

    private const string ToolTemplate = """
        {"name":"Canvas","components":[{"type":"RectTransform"},{"type":"Canvas"}],
         "children":[{"name":"List","components":[{"type":"RectTransform"},{"type":"LayoutGroup"},{"type":"LayoutTool"}]}]}
        """;

    [Fact]
    public void A_layout_tool_rebuilds_at_creation_and_after_every_publication_twice_a_tenth_of_a_second_apart()
    {
        new SceneObject("Screen").AddComponent<ScreenSizeManager>();
        rig.Frame();
        Assert.Single(published);

        // Created after the publication: it is not told, it rebuilds at creation, at once and 0.1 s later.
        double created = FrameClock.Time;
        var canvas = rig.Build(ToolTemplate);
        Assert.Equal([("List", created)], rebuilds);
        rig.Frames(4);
        Assert.Equal(2, rebuilds.Count);
        Assert.InRange(rebuilds[1].Time - created, 0.1, 0.1 + CanvasRig.Step);
        rig.Frames(4);
        Assert.Equal(2, rebuilds.Count);

        // Two publications within 0.1 s: four rebuilds, none stopped by the next.
        Screen.SafeAreaOverride = new Rect(0, 0, 1280, 700);
        rig.Frame();
        Screen.SafeAreaOverride = new Rect(0, 0, 1280, 690);
        rig.Frame();
        Assert.Equal(4, rebuilds.Count);
        rig.Frames(4);
        Assert.Equal(6, rebuilds.Count);

        // Inactive, it starts nothing (and logs nothing); destroyed, it is no longer subscribed.
        var list = canvas.Transform.GetChild(0).SceneObject;
        list.SetActive(false);
        Screen.SafeAreaOverride = new Rect(0, 0, 1280, 680);
        rig.Frames(4);
        Assert.Equal(6, rebuilds.Count);
        Assert.Equal(2, ScreenSizeManager.OnSafeAreaUpdated!.GetInvocationList().Length);
        EngineObject.Destroy(canvas);
        rig.Frame();
        Assert.Single(ScreenSizeManager.OnSafeAreaUpdated!.GetInvocationList());
        Assert.Empty(rig.Errors);
    }
}
