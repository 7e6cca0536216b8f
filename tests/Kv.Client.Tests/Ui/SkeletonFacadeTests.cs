/*
 * Checks the UITools skeleton calls and the KvSpineAnimList component against a real
 * SkeletonAnimator loaded with a sample skeleton from the repository. The first test drives play,
 * queue and stop through UITools and reads the result from the animator's track 0, then repeats
 * the calls on objects without an animator. The second fills a list component and steps the engine
 * once to see the track it sets up.
 */
using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Skeleton;

namespace Kv.Client.Tests.Ui;

/// <summary>
/// Sharing a collection with the network tests keeps xUnit from running them in parallel with
/// these.
/// </summary>
[Collection(NetTestCollection.Name)]
public sealed class SkeletonFacadeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own fixture
    /// and disposes it afterwards.
    /// </summary>
    private readonly AnimationFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static SkeletonData Sample()
    {
        // Walks up from the test's output folder until a parent contains the fixture path, so the
        // build configuration's folder depth does not matter. Reaching the root without a match
        // throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "tests", "Kv.Animation.Tests", "Fixtures", "sample.skeleton.json");
            if (File.Exists(file)) return SkeletonJson.ReadFile(file);
        }
        throw new FileNotFoundException("the sample skeleton");
    }

    [Fact]
    public void Skeleton_calls_reach_the_animation_state_and_missing_parts_give_none()
    {
        var hero = new SceneObject("Hero");
        var animator = hero.AddComponent<SkeletonAnimator>();
        animator.SetSkeletonData(Sample());

        var entry = UITools.PlaySpineAnim(hero, 0, "wave", false);
        Assert.NotNull(entry);
        Assert.Equal("wave", UITools.GetSpineAnimName(hero));
        Assert.Equal(entry!.AnimationEnd, UITools.SpineAnimTime(entry));
        var queued = UITools.AddSpineAnim(hero, 0, "raise", true, 0.5f);
        // A queued entry hangs on the playing one as Next; "wave" stays current.
        Assert.Same(queued, animator.State!.GetCurrent(0)!.Next);
        UITools.StopSpineAnim(hero, 0, 0.2f);
        // Stopping puts an empty animation on the track at once, and does not wait for the 0.2 mix
        // to pass.
        Assert.True(animator.State.GetCurrent(0)!.IsEmptyAnimation);

        // Without an animator the calls give null or NoneMarker, and stopping does nothing. A null
        // object is tolerated by PlaySpineAnim, but StopSpineAnim throws for it.
        var bare = new SceneObject("Bare");
        Assert.Null(UITools.PlaySpineAnim(bare, 0, "wave", true));
        Assert.Null(UITools.PlaySpineAnim(null!, 0, "wave", true));
        Assert.Null(UITools.AddSpineAnim(bare, 0, "wave", true, 0f));
        Assert.Equal(UITools.NoneMarker, UITools.GetSpineAnimName(bare));
        UITools.StopSpineAnim(bare, 0, 0f);
        Assert.Throws<ArgumentNullException>(() => UITools.StopSpineAnim(null!, 0, 0f));
    }

    [Fact]
    public void The_list_plays_its_first_entry_and_queues_the_rest_before_the_first_frame()
    {
        var hero = new SceneObject("Hero");
        hero.AddComponent<SkeletonAnimator>().SetSkeletonData(Sample());
        var list = hero.AddComponent<KvSpineAnimList>();
        // The list is filled before the step, because the component reads it when it starts.
        list.list = [new SpineAnimData { name = "wave" }, new SpineAnimData { name = "raise", loop = true, delay = 0.3f }];
        fx.Step();
        var state = hero.GetComponent<SkeletonAnimator>()!.State!;
        Assert.Equal("wave", state.GetCurrent(0)!.Animation.Name);
        Assert.Equal("raise", state.GetCurrent(0)!.Next!.Animation.Name);
        Assert.True(state.GetCurrent(0)!.Next!.Loop);
    }
}
