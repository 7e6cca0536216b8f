/*
 * Checks the life cycle of component singletons, of the coroutine runner built on first use, and
 * of the lazy singleton for plain classes. Instances are held statically and outlive a single
 * call, so the tests reset or check that state before relying on it, and the harness supplies the
 * frames through Step.
 */
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Tests.Core;

public sealed class CountingSingleton : SingletonComponent<CountingSingleton>
{
    public static int Initialized;

    public override void Initialize() => Initialized++;
}

[Collection(Net.NetTestCollection.Name)]
public sealed class SingletonTests : IDisposable
{
    private readonly ClientHarness harness = new();

    [Fact]
    public void First_use_creates_one_persistent_object_named_after_the_type_and_a_second_instance_destroys_itself()
    {
        // The counter is static and would otherwise carry over from earlier use in the same
        // process.
        CountingSingleton.Initialized = 0;
        Assert.False(CountingSingleton.HasInstance);

        var first = CountingSingleton.Instance;
        Assert.Same(first, CountingSingleton.Instance);
        Assert.Equal(1, CountingSingleton.Initialized);
        Assert.Equal(typeof(CountingSingleton).FullName, first.SceneObject.Name);
        Assert.Same(Scenes.Persistent, first.SceneObject.Scene);

        var intruder = new SceneObject("second").AddComponent<CountingSingleton>();
        // The duplicate is checked only after a frame has run; the first instance stays in place
        // and Initialize is not called for the second.
        harness.Step();
        Assert.False(EngineObject.Alive(intruder));
        Assert.Same(first, CountingSingleton.Instance);
        Assert.Equal(1, CountingSingleton.Initialized);

        EngineObject.DestroyNow(first.SceneObject);
        Assert.False(CountingSingleton.HasInstance);
        Assert.NotSame(first, CountingSingleton.Instance);
        // Destroying the first cleared the slot, so the line above built a new instance and the
        // count went from 1 to 2.
        Assert.Equal(2, CountingSingleton.Initialized);
    }

    [Fact]
    public void The_task_runner_is_created_by_its_first_task_and_stop_all_ends_every_task()
    {
        Assert.False(CoroutineManager.HasInstance);
        int steps = 0;
        IEnumerator<object?> Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var task = CoroutineManager.Run(Counting());
        Assert.True(CoroutineManager.HasInstance);
        // Run advances the task to its first yield at once, giving 1; two frames then add one step
        // each, giving 3.
        Assert.Equal(1, steps);
        harness.Step(2);
        Assert.Equal(3, steps);

        CoroutineManager.StopAll();
        harness.Step(2);
        Assert.Equal(3, steps);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void Lazy_singleton_creates_once_and_again_after_destroy()
    {
        // Clears any list left by earlier use of this closed generic type, so that creation starts
        // from nothing.
        LazySingleton<List<int>>.Destroy();
        LazySingleton<List<int>>.CreateInstance();
        var first = LazySingleton<List<int>>.Instance;
        LazySingleton<List<int>>.CreateInstance();
        Assert.Same(first, LazySingleton<List<int>>.Instance);
        LazySingleton<List<int>>.Destroy();
        Assert.False(LazySingleton<List<int>>.HasInstance);
        Assert.NotSame(first, LazySingleton<List<int>>.Instance);
    }

    public void Dispose() => harness.Dispose();
}
