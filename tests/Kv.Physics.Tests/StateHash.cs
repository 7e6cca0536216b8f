/*
 * Reduces the state of a space to one number, so two runs can be compared bit for bit.
 */
using Kv.Physics.Fixed;

namespace Kv.Physics.Tests;

/// <summary>FNV-1a over the raw position, orientation and velocities of every body, in space order.</summary>
internal static class StateHash
{
    public static long Of(Space space)
    {
        ulong hash = 14695981039346656037UL;
        void Mix(Fix64 value)
        {
            ulong raw = (ulong)value.RawValue;
            // Bytes go in from the lowest up, and zero bytes still multiply the hash.
            for (int i = 0; i < 8; i++)
            {
                hash ^= (raw >> (8 * i)) & 0xFF;
                // The product is meant to wrap at 64 bits.
                hash *= 1099511628211UL;
            }
        }
        // Body order affects the result, so compared spaces must add bodies in the same order.
        foreach (Body body in space.Bodies)
        {
            Mix(body.Position.X); Mix(body.Position.Y); Mix(body.Position.Z);
            Mix(body.Orientation.X); Mix(body.Orientation.Y); Mix(body.Orientation.Z); Mix(body.Orientation.W);
            Mix(body.LinearVelocity.X); Mix(body.LinearVelocity.Y); Mix(body.LinearVelocity.Z);
            Mix(body.AngularVelocity.X); Mix(body.AngularVelocity.Y); Mix(body.AngularVelocity.Z);
        }
        return (long)hash;
    }
}
