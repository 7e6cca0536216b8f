/*
 * Groups awake dynamic bodies into islands with a union-find over body indices, and puts to sleep,
 * wakes or labels them as groups. UpdateIslands runs last in a step, because it reads the
 * solverPairs that SolveContacts filled and the velocities it left. Body.Index must equal the
 * body's position in the list, since it addresses the parent array. Sleeping bodies keep their
 * last islandId, which is how WakeIsland finds them again.
 */
namespace Kv.Physics.Fixed;

public sealed partial class Space
{
    private int[] islandParent = new int[64];
    private bool[] islandRestless = new bool[64];

    /// <summary>Joins dynamic bodies touching through solid contacts into islands; an island whose bodies have all
    /// been slow for the sleep time falls asleep. Each awake body remembers its island for explicit sleep.</summary>
    private void UpdateIslands(Fix64 dt)
    {
        int n = bodies.Count;
        if (islandParent.Length < n)
        {
            islandParent = new int[Math.Max(n, islandParent.Length * 2)];
            islandRestless = new bool[islandParent.Length];
        }
        // Islands are rebuilt from nothing each step: each body starts as its own root.
        for (int i = 0; i < n; i++)
        {
            islandParent[i] = i;
            islandRestless[i] = false;
        }
        foreach (CollidablePair pair in solverPairs)
        {
            Body a = pair.A.Body, b = pair.B.Body;
            if (a.IsDynamic && b.IsDynamic && a.active && b.active)
                Union(a.Index, b.Index);
        }
        Fix64 linear = Settings.SleepLinearSpeed, angular = Settings.SleepAngularSpeed;
        Fix64 linear2 = linear * linear, angular2 = angular * angular;
        for (int i = 0; i < n; i++)
        {
            Body body = bodies[i];
            if (!body.IsDynamic || !body.active)
                continue;
            int root = Find(i);
            // The root has the lowest index and so the lowest Order in the island, which makes the
            // id independent of the order of the unions.
            body.islandId = bodies[root].Order;
            bool slow = body.linearVelocity.LengthSquared() <= linear2 && body.angularVelocity.LengthSquared() <= angular2;
            body.lowSpeedTime = slow ? body.lowSpeedTime + dt : Fix64.Zero;
            // One restless member keeps its whole island awake, so all flags must be set before
            // the next loop reads them.
            if (!Settings.AllowSleep || body.lowSpeedTime < Settings.SleepTime)
                islandRestless[root] = true;
        }
        if (!Settings.AllowSleep)
            return;
        for (int i = 0; i < n; i++)
        {
            Body body = bodies[i];
            if (!body.IsDynamic || !body.active || islandRestless[Find(i)])
                continue;
            body.active = false;
            body.linearVelocity = FixVector3.Zero;
            body.angularVelocity = FixVector3.Zero;
        }
    }

    private int Find(int i)
    {
        while (islandParent[i] != i)
        {
            // Path halving: pointing i at its grandparent shortens later searches without changing
            // the root.
            islandParent[i] = islandParent[islandParent[i]];
            i = islandParent[i];
        }
        return i;
    }

    private void Union(int a, int b)
    {
        int ra = Find(a), rb = Find(b);
        if (ra == rb)
            return;
        // The earlier body stays the root, so island ids follow the order of addition.
        if (ra < rb)
            islandParent[rb] = ra;
        else
            islandParent[ra] = rb;
    }

    internal void SleepIsland(Body body)
    {
        long island = body.islandId;
        foreach (Body other in bodies)
        {
            if (other.IsDynamic && other.active && other.islandId == island)
            {
                other.active = false;
                other.lowSpeedTime = Fix64.Zero;
            }
        }
        body.active = false;
    }

    internal void WakeIsland(Body body)
    {
        long island = body.islandId;
        foreach (Body other in bodies)
        {
            if (other.IsDynamic && !other.active && other.islandId == island)
            {
                other.active = true;
                // Restarts the timer; a body that fell asleep with a full one could otherwise
                // sleep again at the end of the same step.
                other.lowSpeedTime = Fix64.Zero;
            }
        }
        body.active = true;
        body.lowSpeedTime = Fix64.Zero;
    }
}
