/*
 * Builds the spaces and bodies that the simulation tests share, turning plain doubles into Fix64
 * so that scenes stay readable.
 */
using Kv.Physics.Fixed;

namespace Kv.Physics.Tests;

/// <summary>Small builders for test scenes.</summary>
internal static class Scene
{
    public static Fix64 F(double value) => Fix64.FromDouble(value);

    public static FixVector3 V(double x, double y, double z) => new(F(x), F(y), F(z));

    /// <summary>
    /// Gravity acts along y; 0.016 goes through decimal, so one step is raw 68719476.
    /// </summary>
    public static Space NewSpace(double gravity = -9.81)
    {
        var space = new Space { Gravity = V(0, gravity, 0), TimeStep = Fix64.FromDecimal(0.016m) };
        return space;
    }

    /// <summary>A kinematic floor whose top face lies at y = <paramref name="top"/>.</summary>
    public static BoxBody Floor(Space space, double top = 0, double thickness = 1)
    {
        // Without a mass argument the box is kinematic. With top 0 and thickness 1 its centre is
        // at −0.5.
        var floor = new BoxBody(V(0, top - thickness / 2, 0), F(40), F(thickness), F(40));
        space.Add(floor);
        return floor;
    }

    /// <summary>
    /// Bodies join the space at once, so call order decides which one comes first in a pair.
    /// </summary>
    public static SphereBody Ball(Space space, double x, double y, double z, double radius = 0.5, double mass = 1)
    {
        var ball = new SphereBody(V(x, y, z), F(radius), F(mass));
        space.Add(ball);
        return ball;
    }

    public static void Run(Space space, int steps)
    {
        for (int i = 0; i < steps; i++)
            space.Update();
    }
}
