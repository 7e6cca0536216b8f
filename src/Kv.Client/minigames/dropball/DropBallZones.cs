using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kv.Client.Minigames;

/// <summary>The six landing zones of the drop table and the force table keyed by the three balls' zones.</summary>
public static class DropBallZones
{
    /// <summary>1..3 at z &gt; 0, 4..6 at z ≤ 0, by x bands split at 2.93 and 4.45; 0 for a position that is not a number.</summary>
    public static int GetLandingZone(Vector3 p)
    {
        if (float.IsNaN(p.X) || float.IsNaN(p.Z))
            return 0;
        int column = p.X < 2.93f ? 1 : p.X < 4.45f ? 2 : 3;
        return p.Z > 0f ? column : column + 3;
    }

    /// <summary>A shot counts when every ball rests on the table clear of the zone borders.</summary>
    public static bool IsClearLanding(Vector3 p) =>
        p.Y >= -8.6f && !(p.X > 2.69f && p.X < 3.15f) && !(p.X > 4.21f && p.X < 4.70f) && !(p.Z > -0.74f && p.Z < 0.12f);

    /// <summary>{[key]={{{x,y,z},{..},{..}},...},...} with keys ascending and every number quoted, invariant.</summary>
    public static string ForceTable(IEnumerable<DropBallTestResult> results)
    {
        var byKey = new SortedDictionary<int, List<List<Vector3>>>();
        foreach (var r in results)
        {
            if (r.ballFinalPositions.Count < 3 || r.ballForces.Count < 3)
                continue;
            int key = GetLandingZone(r.ballFinalPositions[0]) * 100 + GetLandingZone(r.ballFinalPositions[1]) * 10 + GetLandingZone(r.ballFinalPositions[2]);
            if (!byKey.TryGetValue(key, out var list))
                byKey[key] = list = new();
            list.Add(r.ballForces.Take(3).ToList());
        }
        var sb = new StringBuilder("{");
        bool firstKey = true;
        foreach (var (key, sets) in byKey)
        {
            if (!firstKey) sb.Append(',');
            firstKey = false;
            sb.Append('[').Append(key.ToString(CultureInfo.InvariantCulture)).Append("]={");
            for (int s = 0; s < sets.Count; s++)
            {
                if (s > 0) sb.Append(',');
                sb.Append('{');
                for (int f = 0; f < 3; f++)
                {
                    if (f > 0) sb.Append(',');
                    var v = sets[s][f];
                    sb.Append("{\"").Append(v.X.ToString(CultureInfo.InvariantCulture)).Append("\",\"")
                      .Append(v.Y.ToString(CultureInfo.InvariantCulture)).Append("\",\"")
                      .Append(v.Z.ToString(CultureInfo.InvariantCulture)).Append("\"}");
                }
                sb.Append('}');
            }
            sb.Append('}');
        }
        return sb.Append('}').ToString();
    }
}
