/*
 * Checks the object pool: copies are prewarmed under the pool's transform, handed out by Spawn and
 * parked again by Despawn. The template object is the key, so only templates registered with
 * AddPrewarm get their copies back into the pool. Copies of other templates can be spawned too,
 * but are destroyed on return. Each test starts with an empty pool and one "Coin" template on a
 * reset engine loop.
 */
using System.Numerics;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Tests.Periphery;

[Collection(Net.NetTestCollection.Name)]
public sealed class KvGameObjectPoolTests : IDisposable
{
    private readonly KvGameObjectPool pool;
    private readonly SceneObject template;

    public KvGameObjectPoolTests()
    {
        EngineLoop.Reset(new ManualClock());
        pool = new SceneObject("Pool").AddComponent<KvGameObjectPool>();
        template = new SceneObject("Coin");
        template.AddComponent<Animation>();
    }

    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void Prewarming_makes_inactive_copies_under_the_pool_once_and_leaves_the_template_as_it_was()
    {
        pool.AddPrewarm(template, 3);
        // A second call for the same template is ignored, so the count stays 3 and becomes neither
        // 5 nor 8.
        pool.AddPrewarm(template, 5);
        Assert.Single(pool.Pools);
        Assert.Equal(3, pool.IdleCount(template));
        Assert.Equal(3, pool.Transform.ChildCount);
        Assert.All(pool.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.True(template.ActiveSelf);
    }

    [Fact]
    public void A_returned_instance_is_parked_inactive_and_handed_out_again_placed_and_scaled()
    {
        pool.AddPrewarm(template, 1);
        var parent = new SceneObject("Board").Transform;
        var first = pool.Spawn(template, parent, new Vector3(1, 2, 3));
        // The scale is changed on purpose, so the later check for one shows that Spawn resets what
        // the last user left.
        first.Transform.LocalScale = new Vector3(4, 4, 4);
        Assert.True(first.ActiveSelf);
        Assert.Same(parent, first.Transform.Parent);

        pool.Despawn(first);
        Assert.False(first.ActiveSelf);
        Assert.Same(pool.Transform, first.Transform.Parent);
        Assert.Equal(KvGameObjectPool.ParkingPosition, first.Transform.Position);

        var again = pool.Spawn(template, parent, new Vector3(5, 6, 7), Quaternion.Identity);
        // The single idle copy is used again instead of a new one being made.
        Assert.Same(first, again);
        Assert.Equal(new Vector3(5, 6, 7), again.Transform.LocalPosition);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);

        // The pool itself moved and turned between two returns: the instance still parks at the same world place.
        pool.Transform.Position = new Vector3(-20, 30, 5);
        pool.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0f);
        pool.Despawn(again);
        Vector3 parked = again.Transform.Position;
        // The world position passes through the turned parent in floating point, so a small
        // distance is allowed instead of exact equality.
        Assert.True(Vector3.Distance(KvGameObjectPool.ParkingPosition, parked) < 0.05f, parked.ToString());
    }

    [Fact]
    public void An_empty_pool_grows_and_still_takes_back_while_a_stranger_is_destroyed()
    {
        // Zero copies still registers the template. Spawn then has to make one, and because the
        // template is known, Despawn keeps it as idle.
        pool.AddPrewarm(template, 0);
        var grown = pool.Spawn(template);
        Assert.True(pool.IsSpawned(grown));
        pool.Despawn(grown);
        Assert.Equal(1, pool.IdleCount(template));
        Assert.True(EngineObject.Alive(grown));

        // This template was never registered, so its copy is not tracked and Despawn destroys it;
        // the check waits for a frame to pass.
        var other = new SceneObject("Gem");
        var loose = pool.Spawn(other, Vector3.Zero);
        Assert.False(pool.IsSpawned(loose));
        pool.Despawn(loose);
        EngineLoop.Step();
        Assert.False(EngineObject.Alive(loose));
    }

    [Fact]
    public void An_idle_instance_destroyed_from_outside_is_skipped()
    {
        pool.AddPrewarm(template, 2);
        var idle = pool.Transform.Children.Select(c => c.SceneObject).ToArray();
        EngineObject.DestroyNow(idle[0]);
        // The first idle copy is dead but was never taken out through the pool. Spawn must pass
        // over it and return the second, which leaves none idle.
        var taken = pool.Spawn(template);
        Assert.Same(idle[1], taken);
        Assert.Equal(0, pool.IdleCount(template));
    }
}
