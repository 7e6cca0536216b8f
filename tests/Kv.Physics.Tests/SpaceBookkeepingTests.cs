/*
 * Checks the records that Space keeps between steps: which pairs exist, in what order, when a
 * collision counts as ended, and that a step cannot start inside another. The pair test compares
 * the engine's list with a brute-force search over the bounding boxes, after bodies were removed
 * and added again. The others watch events around manual moves, sleep and a nested update.
 */
using Kv.Physics.Fixed;
using static Kv.Physics.Tests.Scene;

namespace Kv.Physics.Tests;

public sealed class SpaceBookkeepingTests
{
    [Fact]
    public void Ball_moved_away_while_asleep_ends_its_collision_at_the_next_step_not_at_its_relaunch()
    {
        Space space = NewSpace();
        var hole = new BoxBody(V(0, 0, 0), F(2), F(2), F(2));
        hole.Collidable.PersonalRule = CollisionRule.NoSolver;
        space.Add(hole);
        SphereBody ball = Ball(space, 0, 0.5, 0);
        int created = 0, ended = 0;
        ball.ContactCreated += (_, _, _, _) => created++;
        ball.CollisionEnded += (_, _, _) => ended++;
        Run(space, 2);
        Assert.Equal(1, created);
        // Park: place the body, then put it to sleep, as a game does between shots.
        ball.Position = V(50, 50, 0);
        ball.IsActive = false;
        // The ball sleeps far from the box, yet this step must still end the old collision. If the
        // end were left until waking, it would be reported during the next shot.
        space.Update();
        Assert.Equal(1, ended);
        Assert.Equal(V(50, 50, 0), ball.Position);
        Run(space, 5);
        ball.Position = V(20, 0, 0);
        ball.IsActive = true;
        // The relaunch point is outside the box, so neither counter may change.
        Run(space, 5);
        Assert.Equal(1, created);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Pairs_match_overlapping_volumes_after_bodies_come_and_go()
    {
        Space space = NewSpace(gravity: 0);
        var all = new List<Body>();
        for (int i = 0; i < 60; i++)
        {
            // Every third body is a kinematic box, the rest are dynamic spheres, and the
            // remainders pack them closely enough to overlap.
            Body body = i % 3 == 0
                ? new BoxBody(V(i % 7, i % 5, i % 4), F(1.2), F(0.8), F(1))
                : new SphereBody(V(i % 6 * 0.9, i % 4 * 0.9, i % 5 * 0.7), F(0.5), F(1));
            body.LinearVelocity = V(i % 3 - 1, i % 2, 0);
            space.Add(body);
            all.Add(body);
        }
        // 15 bodies leave and 8 of them return, so the returned ones stand at the end of the
        // space's order.
        for (int i = 0; i < 60; i += 4)
            space.Remove(all[i]);
        Run(space, 3);
        for (int i = 0; i < 60; i += 8)
            space.Add(all[i]);
        Run(space, 3);
        // The last step runs with sleep disabled, so sleeping bodies do not complicate the
        // comparison.
        space.Settings.AllowSleep = false;
        Run(space, 1);

        var expected = new HashSet<(Body, Body)>();
        IReadOnlyList<Body> bodies = space.Bodies;
        for (int i = 0; i < bodies.Count; i++)
            for (int j = i + 1; j < bodies.Count; j++)
                if ((bodies[i].IsDynamic || bodies[j].IsDynamic)
                    && bodies[i].Collidable.BoundingBox.Intersects(bodies[j].Collidable.BoundingBox))
                    expected.Add((bodies[i], bodies[j]));
        var actual = space.Pairs.Select(p => (p.A.Body, p.B.Body)).ToHashSet();
        // Equal counts plus the subset check make the sets equal. The tuples are ordered, so A
        // must also be the earlier body.
        Assert.Equal(expected.Count, actual.Count);
        Assert.Subset(expected, actual);
        // Sorted by the order in which the bodies came into the space.
        for (int i = 1; i < space.Pairs.Count; i++)
        {
            int a0 = IndexOf(space, space.Pairs[i - 1].A.Body), b0 = IndexOf(space, space.Pairs[i - 1].B.Body);
            int a1 = IndexOf(space, space.Pairs[i].A.Body), b1 = IndexOf(space, space.Pairs[i].B.Body);
            // The strict comparison also catches a pair listed twice, which the set above would
            // hide.
            Assert.True(a0 < a1 || (a0 == a1 && b0 < b1));
        }
    }

    private static int IndexOf(Space space, Body body)
    {
        for (int i = 0; i < space.Bodies.Count; i++)
            if (ReferenceEquals(space.Bodies[i], body))
                return i;
        return -1;
    }

    [Fact]
    public void Update_from_an_event_handler_is_refused()
    {
        Space space = NewSpace();
        Floor(space);
        SphereBody ball = Ball(space, 0, 0.505, 0);
        Exception? caught = null;
        // Recording the exception inside the handler keeps it from escaping through the outer
        // update.
        ball.ContactCreated += (_, _, _, _) => caught = Record.Exception(space.Update);
        space.Update();
        Assert.IsType<InvalidOperationException>(caught);
    }
}
