/*
 * Tests two optional modes against ordinary behaviour: sphere contacts taken from the point of
 * first touch, and a broad phase that refits its tree without rebuilding it. FirstContact drives
 * one sphere at an offset target and returns the first contact with the mover's centre at
 * detection, from which the tests derive the expected normals. Stir runs the same scene in either
 * broad-phase mode and returns a state hash and the rebuild count.
 */
using Kv.Physics.Fixed;
using static Kv.Physics.Tests.Scene;

namespace Kv.Physics.Tests;

public sealed class SphereTangencyAndBroadPhaseTests
{
    /// <summary>The first contact seen by the moving sphere (added first, so the pair's first sphere).</summary>
    private static (ContactData contact, FixVector3 centreAtContact) FirstContact(bool tangency, double speed)
    {
        Space space = NewSpace(gravity: 0);
        space.Settings.SphereTangencyContact = tangency;
        // A wide margin lets the contact appear while a gap remains, so the mover's current centre
        // differs from the touching position.
        space.Settings.ContactMargin = F(0.2);
        SphereBody mover = Ball(space, 0, 0, 0, radius: 0.5);
        // Centre 0.5 × (rA + rB) off the mover's line along +x.
        SphereBody target = Ball(space, 3, 0.5, 0, radius: 0.5);
        mover.LinearVelocity = V(speed, 0, 0);
        ContactData? seen = null;
        FixVector3 centre = default;
        // The first contact is kept and later ones are ignored, because the loop stops after the
        // update that set it.
        mover.ContactCreated += (_, _, pair, _) => seen ??= pair.GetContact(0);
        for (int i = 0; i < 400 && seen == null; i++)
        {
            // Contacts are found before the step moves the bodies.
            centre = mover.Position;
            space.Update();
        }
        Assert.NotNull(seen);
        Assert.Same(mover, space.Pairs[0].A.Body);
        _ = target;
        return (seen!.Value, centre);
    }

    [Fact]
    public void Tangency_contact_points_from_the_touching_position_to_the_target_with_zero_depth()
    {
        (ContactData contact, FixVector3 a) = FirstContact(tangency: true, speed: 2);
        var b = V(3, 0.5, 0);
        // t is where the mover's path first touches b: h = 0.5, so t = (bx − √(1 − 0.25), 0, 0).
        double tx = 3 - Math.Sqrt(0.75);
        // At first touch the centres are rA + rB = 1 apart, which makes the offset itself the unit
        // normal: about (0.866, 0.5).
        double nx = (3 - tx) / 1.0, ny = 0.5 / 1.0;
        Assert.Equal(Fix64.Zero, contact.PenetrationDepth);
        Assert.Equal(nx, contact.Normal.X.ToDouble(), 5);
        Assert.Equal(ny, contact.Normal.Y.ToDouble(), 5);
        // The ordinary normal (from the mover's current centre) would differ.
        FixVector3 ordinary = (b - a).Normalized();
        // The ordinary normal has y = 0.5 / distance, so at a distance of 1.1 it would be about
        // 0.45.
        Assert.True(Math.Abs(ordinary.Y.ToDouble() - ny) > 0.01);
    }

    [Fact]
    public void Without_tangency_or_with_a_resting_first_sphere_the_ordinary_contact_stands()
    {
        (ContactData contact, FixVector3 a) = FirstContact(tangency: false, speed: 2);
        var b = V(3, 0.5, 0);
        FixVector3 expected = (b - a).Normalized();
        Assert.Equal(expected.X.ToDouble(), contact.Normal.X.ToDouble(), 6);
        Assert.Equal(expected.Y.ToDouble(), contact.Normal.Y.ToDouble(), 6);
        Assert.True(contact.PenetrationDepth.RawValue != 0);

        // With the setting on but the pair's first sphere at rest, the contact is still built from
        // the current centres.
        Space space = NewSpace(gravity: 0);
        space.Settings.SphereTangencyContact = true;
        SphereBody resting = Ball(space, 0, 0, 0);
        SphereBody mover = Ball(space, 0.5, 0.85, 0);
        mover.LinearVelocity = V(0, -1, 0);
        // The offset is taken before the update because that is the state in which contacts are
        // found. Its length is about 0.986, so the depth is about 0.014.
        FixVector3 d = mover.Position - resting.Position;
        space.Update();
        ContactData c = space.Pairs[0].GetContact(0);
        Assert.Equal(d.Normalized().Y.ToDouble(), c.Normal.Y.ToDouble(), 6);
        Assert.Equal((Fix64.One - d.Length()).RawValue, c.PenetrationDepth.RawValue);
    }

    private static (long hash, long rebuilds) Stir(bool refitOnly)
    {
        Space space = NewSpace();
        space.RefitOnlyBroadPhase = refitOnly;
        Floor(space);
        // Balls start packed in a small cube and spread out, which grows the tree's volumes.
        for (int i = 0; i < 27; i++)
        {
            // The integer divisions spread i over a 3 × 3 × 3 grid: i = 14 gives x = 2.2, y = 2.1,
            // z = 1.1 and the velocity (6, 3, 0).
            SphereBody ball = Ball(space, i % 3 * 1.1, 1 + i / 9 * 1.1, i / 3 % 3 * 1.1, radius: 0.5);
            ball.LinearVelocity = V((i % 3 - 1) * 6, 3, (i / 3 % 3 - 1) * 6);
        }
        Run(space, 200);
        return (StateHash.Of(space), space.BroadPhase.RebuildCount);
    }

    [Fact]
    public void Refit_only_mode_never_rebuilds_and_changes_no_outcome()
    {
        (long refitHash, long refitRebuilds) = Stir(refitOnly: true);
        (long rebuildHash, long rebuilds) = Stir(refitOnly: false);
        Assert.Equal(0, refitRebuilds);
        // The normal mode must really rebuild, or the equal hashes would prove nothing about the
        // difference.
        Assert.True(rebuilds > 0);
        Assert.Equal(refitHash, rebuildHash);
    }
}
