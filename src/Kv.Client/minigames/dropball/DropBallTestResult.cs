/*
 * Carries the measurements of one shot; DropBallZones.ForceTable keys it by its first three
 * ballFinalPositions, lists its first three ballForces, and skips it when either list is shorter.
 */
using System.Numerics;

namespace Kv.Client.Minigames;

/// <summary>One accepted shot of a three-ball batch.</summary>
public sealed class DropBallTestResult
{
    public int testIndex;
    public Vector3 force;
    public Vector3 direction;
    public List<Vector3> ballFinalPositions = new();
    public List<float> ballVelocities = new();
    public List<bool> ballsStopped = new();
    public float testDuration;
    public float averageDistance;
    public float averageVelocity;
    public int stoppedBallsCount;
    public string timestamp = "";
    public List<Vector3> ballForces = new();
}
