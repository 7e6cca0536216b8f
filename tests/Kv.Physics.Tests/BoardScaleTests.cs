/*
 * Drops five balls through a field of fixed pegs at pixel scale and checks that large coordinates
 * and strong gravity neither upset the fixed-point arithmetic nor let the balls miss the pegs.
 */
using Kv.Physics.Fixed;
using static Kv.Physics.Tests.Scene;

namespace Kv.Physics.Tests;

public sealed class BoardScaleTests
{
    /// <summary>A board in pixel units under the ball games' gravity (−9.81 × 20, scaled 135 per ball): values stay
    /// far from the fixed-point range and the balls still meet the pegs.</summary>
    [Fact]
    public void Pixel_sized_board_with_strong_gravity_stays_in_range()
    {
        var space = new Space
        {
            Gravity = new FixVector3(Fix64.Zero, Fix64.FromFloat(-9.81f) * Fix64.FromFloat(20f), Fix64.Zero),
            TimeStep = Fix64.FromDecimal(0.016m),
            RefitOnlyBroadPhase = true,
        };
        space.Settings.BounceVelocityThreshold = Fix64.Zero;
        for (int row = 0; row < 12; row++)
            for (int column = 0; column < 9; column++)
            {
                // Pegs stand 60 apart from x = -240 to 240, with odd rows shifted by 30, down to y
                // = -550 in row 11.
                var peg = new SphereBody(V(column * 60 - 240 + (row % 2) * 30, -row * 50, 0), F(8));
                peg.Material.Bounciness = F(0.5);
                space.Add(peg);
            }
        var balls = new List<SphereBody>();
        int pegHits = 0;
        for (int i = 0; i < 5; i++)
        {
            SphereBody ball = Ball(space, i * 7 - 14, 60, 0, radius: 12);
            // About 196.2 × 135 = 26487 units per second squared downwards.
            ball.Gravity = space.Gravity * Fix64.FromInt(135);
            ball.ContinuousCollisionDetection = true;
            ball.Material.Bounciness = F(0.5);
            ball.LinearDamping = F(0.4);
            // Pegs are kinematic and balls are not, so contacts between balls add nothing.
            ball.ContactCreated += (_, other, _, _) => pegHits += other.Body.IsKinematic ? 1 : 0;
            balls.Add(ball);
        }
        Run(space, 150);
        Assert.True(pegHits >= 5);
        foreach (SphereBody ball in balls)
        {
            // The last pegs lie at y = -550, so a ball below -600 has left the board.
            Assert.True(ball.Position.Y.ToDouble() < -600);
            Assert.True(ball.LinearVelocity.Length().ToDouble() < 1e5);
        }
    }
}
