/*
 * Runs small scenes through Space and checks what a user of the engine can observe: resting,
 * bouncing, friction, collision rules, events, sleep, continuous detection, damping and
 * membership. A test builds its own space, places bodies, advances a fixed number of 0.016 steps
 * and then reads positions, velocities or recorded events. Ranges are derived from textbook
 * formulas with room for step error, while exact comparisons mark states that must not drift at
 * all. The step counts are part of the reasoning: they must be long enough for the motion to
 * finish.
 */
using Kv.Physics.Fixed;
using static Kv.Physics.Tests.Scene;

namespace Kv.Physics.Tests;

public sealed class SpaceBehaviourTests
{
    [Fact]
    public void Dropped_ball_comes_to_rest_on_the_floor_and_sleeps()
    {
        Space space = NewSpace();
        Floor(space);
        SphereBody ball = Ball(space, 0, 3, 0);
        // Falling 2.5 units takes about 0.71 s, or 45 steps; the remaining steps let the ball
        // settle and fall asleep.
        Run(space, 400);
        Assert.InRange(ball.Position.Y.ToDouble(), 0.49, 0.505);
        // A straight drop must not drift sideways by even one raw unit, and a sleeping body has
        // exactly zero velocity.
        Assert.Equal(0.0, ball.Position.X.ToDouble());
        Assert.False(ball.IsActive);
        Assert.Equal(FixVector3.Zero, ball.LinearVelocity);
    }

    [Fact]
    public void Bounciness_sets_the_rebound_height()
    {
        double Rebound(double bounciness, double threshold)
        {
            Space space = NewSpace();
            space.Settings.BounceVelocityThreshold = F(threshold);
            BoxBody floor = Floor(space);
            // Both bodies get the same value. If the pair used the product, 0.5 would act as 0.25
            // and return only about 0.16 of height instead of about 0.63.
            floor.Material.Bounciness = F(bounciness);
            SphereBody ball = Ball(space, 0, 3, 0);
            ball.Material.Bounciness = F(bounciness);
            double peak = 0;
            bool touched = false;
            for (int i = 0; i < 200; i++)
            {
                // The peak is tracked only after the ball has come near the floor, since otherwise
                // the starting height of 3 would win. Subtracting the radius of 0.5 turns the
                // centre height into the rebound height.
                space.Update();
                double y = ball.Position.Y.ToDouble();
                if (y < 0.6)
                    touched = true;
                if (touched)
                    peak = Math.Max(peak, y);
            }
            return peak - 0.5;
        }

        // The impact speed is √(2 · 9.81 · 2.5) ≈ 7, well above the threshold of 1, so restitution
        // applies in these runs.
        double dead = Rebound(0, 1);
        double half = Rebound(0.5, 1);
        double full = Rebound(1, 1);
        Assert.InRange(dead, 0, 0.05);
        // Drop height 2.5: restitution e returns about e² of it.
        Assert.InRange(half, 0.45, 0.8);
        Assert.InRange(full, 2.2, 2.9);  // gravity of the contact step and the closed gap add a little
    }

    [Fact]
    public void Bounce_threshold_decides_whether_a_slow_contact_rebounds()
    {
        double RiseAfterSlowTouch(double threshold)
        {
            // Without gravity the approach speed stays exactly at 0.5 until contact. The ball's
            // underside starts 0.05 above the floor and moves 0.008 per step, so it arrives after
            // about 6 of the 60 steps.
            Space space = NewSpace(gravity: 0);
            space.Settings.BounceVelocityThreshold = F(threshold);
            BoxBody floor = Floor(space);
            floor.Material.Bounciness = Fix64.One;
            SphereBody ball = Ball(space, 0, 0.55, 0);
            ball.Material.Bounciness = Fix64.One;
            ball.LinearVelocity = V(0, -0.5, 0);
            Run(space, 60);
            return ball.LinearVelocity.Y.ToDouble();
        }

        Assert.InRange(RiseAfterSlowTouch(0), 0.45, 0.55);   // full restitution even at 0.5 per second
        Assert.InRange(RiseAfterSlowTouch(1), -0.01, 0.01);  // below the default threshold: no bounce
    }

    [Fact]
    public void Friction_stops_a_sliding_box_sooner_when_higher()
    {
        double SlideDistance(double friction)
        {
            Space space = NewSpace();
            BoxBody floor = Floor(space);
            floor.Material.StaticFriction = F(friction);
            floor.Material.KineticFriction = F(friction);
            var box = new BoxBody(V(0, 0.5, 0), F(1), F(1), F(1), F(1));
            box.Material.StaticFriction = F(friction);
            box.Material.KineticFriction = F(friction);
            space.Add(box);
            // A few steps let the box establish its contacts before it is pushed, so friction acts
            // from the start of the slide.
            Run(space, 5);
            box.LinearVelocity = V(5, 0, 0);
            // At μ = 0.2 the box needs 5 / (0.2 · 9.81) ≈ 2.5 s to stop, about 160 steps, so 300
            // are enough. It starts at x = 0, so its final x is the distance.
            Run(space, 300);
            Assert.InRange(box.LinearVelocity.X.ToDouble(), -0.05, 0.05);
            return box.Position.X.ToDouble();
        }

        double low = SlideDistance(0.2);
        double high = SlideDistance(0.8);
        // v² / (2 μ g): 6.4 at μ = 0.2, 1.6 at μ = 0.8.
        Assert.InRange(low, 5.5, 7.2);
        Assert.InRange(high, 1.3, 1.9);
    }

    [Fact]
    public void Static_friction_holds_and_kinetic_friction_slides_on_a_slope()
    {
        // A box on a 30° slope: tan 30° ≈ 0.577 separates holding from sliding.
        double Slide(double staticFriction, double kineticFriction)
        {
            Space space = NewSpace();
            var slope = new BoxBody(V(0, -0.5, 0), F(40), F(1), F(40))
            {
                Orientation = FixQuaternion.CreateFromAxisAngle(FixVector3.UnitZ, F(Math.PI / 6)),
            };
            // Both bodies carry the same coefficients, and the box shares the slope's orientation
            // so that it lies flat on the face.
            slope.Material.StaticFriction = F(staticFriction);
            slope.Material.KineticFriction = F(kineticFriction);
            space.Add(slope);
            var box = new BoxBody(V(-0.25, 0.433, 0), F(1), F(1), F(1), F(1))
            {
                Orientation = slope.Orientation,
            };
            box.Material.StaticFriction = F(staticFriction);
            box.Material.KineticFriction = F(kineticFriction);
            space.Add(box);
            FixVector3 start = box.Position;
            Run(space, 120);
            return (box.Position - start).Length().ToDouble();
        }

        Assert.InRange(Slide(0.9, 0.8), 0, 0.1);
        // With kinetic friction 0.2 the box accelerates at 9.81 · (sin 30° − 0.2 · cos 30°) ≈ 3.2,
        // which gives roughly 5.9 units in 1.92 s, well past the limit of 2.
        Assert.True(Slide(0.3, 0.2) > 2);
    }

    [Fact]
    public void Group_pair_rule_lets_balls_pass_through_each_other_but_not_the_floor()
    {
        Space space = NewSpace();
        var balls = new CollisionGroup("balls");
        // The rule pairs the group with itself, so two members form no pair at all, while a member
        // against a body outside the group collides as usual.
        space.CollisionRules.SetGroupPairRule(new CollisionGroupPair(balls, balls), CollisionRule.NoBroadPhase);
        BoxBody floor = Floor(space);
        SphereBody lower = Ball(space, 0, 0.5, 0);
        SphereBody upper = Ball(space, 0, 2, 0);
        SphereBody other = Ball(space, 0, 3.5, 0);
        // Groups are assigned after the bodies were added, but before the first step looks for
        // pairs.
        lower.Collidable.Group = balls;
        upper.Collidable.Group = balls;
        int ballEvents = 0, floorEvents = 0;
        upper.ContactCreated += (self, against, pair, contact) =>
        {
            if (ReferenceEquals(against.Body, floor)) floorEvents++;
            else if (ReferenceEquals(against.Body, lower)) ballEvents++;
        };
        Run(space, 200);
        Assert.Equal(0, ballEvents);
        // One event over 200 steps shows that a lasting contact is not announced again while the
        // ball rests.
        Assert.Equal(1, floorEvents);
        Assert.InRange(upper.Position.Y.ToDouble(), 0.49, 0.505);  // fell through its group mate to the floor
        Assert.True(other.Position.Y.ToDouble() > 1.4);              // no group: stacked on top of them
        // Checking one order is enough, because the body added earlier is the pair's A.
        Assert.DoesNotContain(space.Pairs, p => ReferenceEquals(p.A.Body, lower) && ReferenceEquals(p.B.Body, upper));
    }

    [Fact]
    public void Trigger_raises_events_without_stopping_the_ball()
    {
        Space space = NewSpace();
        var trigger = new BoxBody(V(0, 2, 0), F(2), F(0.5), F(2));
        // NoSolver keeps contact detection and events but applies no response, so the ball falls
        // freely through the box.
        trigger.Collidable.PersonalRule = CollisionRule.NoSolver;
        space.Add(trigger);
        SphereBody ball = Ball(space, 0, 4, 0);
        int created = 0, ended = 0;
        trigger.ContactCreated += (_, other, _, _) => created += ReferenceEquals(other.Body, ball) ? 1 : 0;
        trigger.CollisionEnded += (_, other, _) => ended += ReferenceEquals(other.Body, ball) ? 1 : 0;
        // In 1.28 s of free fall the ball drops about 8 units, from 4 to about −4, and leaves the
        // trigger, which spans 1.75 to 2.25, well before the end.
        Run(space, 80);
        Assert.True(ball.Position.Y.ToDouble() < 0);
        Assert.Equal(1, created);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Contact_created_and_collision_ended_fire_once_each_on_both_bodies()
    {
        Space space = NewSpace();
        BoxBody floor = Floor(space);
        SphereBody ball = Ball(space, 0, 2, 0);
        var log = new List<string>();
        ball.ContactCreated += (self, other, pair, contact) =>
        {
            log.Add("ball created");
            // A handler sees the pair from its own side: self is the body it was registered on,
            // and the normal points from self to the other body, so the two handlers get opposite
            // signs.
            Assert.Same(ball.Collidable, self);
            Assert.Same(floor.Collidable, other);
            Assert.True(contact.Normal.Y.ToDouble() < -0.99);  // from the ball towards the floor
        };
        floor.ContactCreated += (self, other, pair, contact) =>
        {
            log.Add("floor created");
            Assert.True(contact.Normal.Y.ToDouble() > 0.99);
        };
        ball.CollisionEnded += (self, other, pair) => log.Add("ball ended");
        floor.CollisionEnded += (self, other, pair) => log.Add("floor ended");
        Run(space, 200);
        // The floor was added first, so it is the pair's first body and hears first.
        Assert.Equal(["floor created", "ball created"], log);
        // Moving the resting ball by hand must end the collision within a few steps, heard again
        // by the floor first.
        ball.Position = V(0, 5, 0);
        Run(space, 3);
        Assert.Equal(["floor created", "ball created", "floor ended", "ball ended"], log);
    }

    [Fact]
    public void Position_updates_are_raised_before_contact_events_after_the_step()
    {
        Space space = NewSpace();
        Floor(space);
        // The ball starts 0.005 above the floor, close enough for the first step to create a
        // contact, so a single update raises both events.
        SphereBody ball = Ball(space, 0, 0.505, 0);
        var order = new List<string>();
        ball.PositionUpdated += _ => order.Add("moved");
        ball.ContactCreated += (_, _, _, _) => order.Add("contact");
        space.Update();
        Assert.Equal(["moved", "contact"], order);
    }

    [Fact]
    public void Explicit_sleep_freezes_the_island_and_waking_resumes_it()
    {
        Space space = NewSpace();
        SphereBody ball = Ball(space, 0, 10, 0);
        Run(space, 10);
        FixVector3 held = ball.Position;
        ball.IsActive = false;
        Run(space, 50);
        // The comparison is exact: a sleeping body must not gain even one raw unit from gravity.
        Assert.Equal(held, ball.Position);
        Assert.False(ball.IsActive);
        ball.IsActive = true;
        Run(space, 10);
        Assert.True(ball.Position.Y < held.Y);

        // Built without a mass, this sphere is kinematic. It has no simulation island before or
        // after being added, and setting IsActive to true leaves it inactive.
        var kinematic = new SphereBody(V(5, 5, 5), F(1));
        Assert.False(kinematic.HasSimulationIsland);
        space.Add(kinematic);
        kinematic.IsActive = true;
        Assert.False(kinematic.IsActive);
        Assert.False(kinematic.HasSimulationIsland);
        Assert.True(ball.HasSimulationIsland);
    }

    [Fact]
    public void Sleeping_ball_is_woken_by_a_ball_landing_on_it()
    {
        Space space = NewSpace();
        Floor(space);
        SphereBody lower = Ball(space, 0, 0.5, 0);
        Run(space, 100);
        Assert.False(lower.IsActive);
        // The offset of 0.3 tilts the contact normal, so the hit pushes the lower ball towards −x;
        // a centred hit would leave x unchanged. First contact comes after about 35 steps.
        SphereBody upper = Ball(space, 0.3, 3, 0);
        Run(space, 60);
        Assert.True(lower.Position.X.ToDouble() < -0.01);  // knocked aside
    }

    [Fact]
    public void Impulse_at_a_point_spins_a_sphere()
    {
        Space space = NewSpace(gravity: 0);
        // The centre is at the origin, so the impulse point is also the lever arm. The inertia is
        // 2/5 · 2 · 1² = 0.8, which gives an angular speed of 1 / 0.8 = 1.25.
        SphereBody ball = Ball(space, 0, 0, 0, radius: 1, mass: 2);
        // At the top, pushing along +x: linear 1 / 2, angular (0,1,0) × (1,0,0) = (0,0,−1) over I = 0.8.
        ball.ApplyImpulse(V(0, 1, 0), V(1, 0, 0));
        Assert.Equal(0.5, ball.LinearVelocity.X.ToDouble(), 6);
        Assert.Equal(-1.25, ball.AngularVelocity.Z.ToDouble(), 6);
        Assert.Equal(0.0, ball.AngularVelocity.X.ToDouble());
        Run(space, 50);
        // 50 steps are 0.8 s, and 1.25 · 0.8 = 1 rad, so the turned x axis has y = −sin 1 ≈ −0.84.
        FixVector3 turned = ball.Orientation.Rotate(FixVector3.UnitX);
        Assert.True(turned.Y.ToDouble() < -0.5);  // about 1 rad clockwise about z
        // Angular momentum and velocity stay in agreement: clearing the momentum stops the spin.
        ball.AngularMomentum = FixVector3.Zero;
        Assert.Equal(FixVector3.Zero, ball.AngularVelocity);
    }

    [Fact]
    public void Continuous_detection_keeps_a_fast_sphere_from_passing_a_thin_wall()
    {
        (double x, int contacts) Shoot(bool continuous)
        {
            Space space = NewSpace(gravity: 0);
            var wall = new BoxBody(V(5, 0, 0), F(0.1), F(10), F(10));
            space.Add(wall);
            SphereBody ball = Ball(space, 0, 0, 0, radius: 0.2);
            ball.ContinuousCollisionDetection = continuous;
            ball.LinearVelocity = V(500, 0, 0);   // 8 units per step against a 0.1 wall
            int contacts = 0;
            ball.ContactCreated += (_, _, _, _) => contacts++;
            // Without continuous detection the centre goes from 0 to 8 in one step and never
            // overlaps the wall, which spans 4.95 to 5.05. With it the ball must stay before the
            // near face.
            Run(space, 10);
            return (ball.Position.X.ToDouble(), contacts);
        }

        (double passed, int none) = Shoot(continuous: false);
        Assert.True(passed > 5);
        Assert.Equal(0, none);
        (double stopped, int hits) = Shoot(continuous: true);
        Assert.True(stopped < 4.95);
        Assert.True(hits >= 1);
    }

    [Fact]
    public void Kinematic_body_is_not_moved_by_contacts_and_own_gravity_overrides_the_space()
    {
        Space space = NewSpace();
        var peg = new SphereBody(V(0, 0, 0), F(0.5));
        space.Add(peg);
        SphereBody ball = Ball(space, 0.1, 2, 0);
        SphereBody floater = Ball(space, 10, 0, 0);
        // The body's own gravity replaces that of the space. If the two were added, the floater
        // would sink at 7.81 instead of rising.
        floater.Gravity = V(0, 2, 0);
        Run(space, 100);
        Assert.Equal(FixVector3.Zero, peg.Position);
        Assert.True(ball.Position.X.ToDouble() > 0.5);     // rolled off the peg
        Assert.InRange(floater.Position.Y.ToDouble(), 1.5, 2.8);  // ½ · 2 · 1.6²
    }

    [Fact]
    public void Damping_slows_a_free_body()
    {
        Space space = NewSpace(gravity: 0);
        SphereBody ball = Ball(space, 0, 0, 0);
        ball.LinearDamping = F(0.5);
        ball.AngularDamping = F(7);  // clamped to 1
        Assert.Equal(Fix64.One, ball.AngularDamping);
        ball.LinearVelocity = V(10, 0, 0);
        Run(space, 125);  // 2 s at (1 − 0.5 · 0.016) per step
        // 0.992^125 ≈ 0.366, so a speed of 10 falls to about 3.66.
        Assert.InRange(ball.LinearVelocity.X.ToDouble(), 3.6, 3.7);
    }

    [Fact]
    public void Adding_twice_or_removing_a_stranger_is_an_argument_error()
    {
        Space space = NewSpace();
        Space other = NewSpace();
        SphereBody ball = Ball(space, 0, 0, 0);
        Assert.Throws<ArgumentException>(() => space.Add(ball));
        Assert.Throws<ArgumentException>(() => other.Add(ball));
        Assert.Throws<ArgumentException>(() => other.Remove(ball));
        // Removal clears the owner, after which the same ball may join another space. A failed Add
        // or Remove before it must leave the ball where it was.
        space.Remove(ball);
        Assert.Throws<ArgumentException>(() => space.Remove(ball));
        Assert.Null(ball.Space);
        other.Add(ball);
        Assert.Same(other, ball.Space);
        // A zero mass is rejected, so a kinematic sphere needs the constructor without a mass.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SphereBody(FixVector3.Zero, F(1), Fix64.Zero));
    }

    [Fact]
    public void Accumulating_update_steps_per_whole_time_step()
    {
        Space space = NewSpace();
        space.Update(Fix64.FromDecimal(0.01m));
        Assert.Equal(0, space.StepCount);
        // The two calls add up to 0.02, which covers one step of 0.016.
        space.Update(Fix64.FromDecimal(0.01m));
        Assert.Equal(1, space.StepCount);
        // 10 s would need 625 steps; the cap keeps one long frame from running them all.
        space.Update(Fix64.FromInt(10));  // capped, the rest dropped
        Assert.Equal(1 + space.Settings.MaxStepsPerUpdate, space.StepCount);
    }

    [Fact]
    public void Stacked_boxes_settle_flat_and_sleep()
    {
        Space space = NewSpace();
        Floor(space);
        // The boxes start with gaps of 0.1 and 0.2 and should settle at 0.5 and 1.5. The sideways
        // offset leaves a shared face of 0.8 by 0.9.
        var lower = new BoxBody(V(0, 0.6, 0), F(1), F(1), F(1), F(1));
        var upper = new BoxBody(V(0.2, 1.8, 0.1), F(1), F(1), F(1), F(2));
        space.Add(lower);
        space.Add(upper);
        Run(space, 400);
        Assert.InRange(lower.Position.Y.ToDouble(), 0.48, 0.505);
        Assert.InRange(upper.Position.Y.ToDouble(), 1.46, 1.505);
        Assert.InRange(upper.Position.X.ToDouble(), 0.15, 0.25);
        // The overlap of the two faces is a rectangle: four contacts at its corners.
        Assert.Equal(4, space.Pairs.Single(p => ReferenceEquals(p.A.Body, lower) && ReferenceEquals(p.B.Body, upper)).ContactCount);
        Assert.False(lower.IsActive);
        Assert.False(upper.IsActive);
    }
}
