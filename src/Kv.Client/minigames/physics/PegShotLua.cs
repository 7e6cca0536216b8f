using System.Globalization;
using System.Text;

namespace Kv.Client.Minigames;

/// <summary>The Lua form of one peg-board shot, as the Plinko and Pinko tables write it:
/// {launch point,launch strength,push direction,push strength,whole seconds}.</summary>
public static class PegShotLua
{
    /// <summary>Appends the entry; the flight time is rounded to whole seconds, halves to even.</summary>
    public static StringBuilder AppendEntry(StringBuilder sb, int shotMachineId, int shotForce, int efForceDir, int efForceStrength, float durationTime) =>
        sb.Append('{')
          .Append(shotMachineId.ToString(CultureInfo.InvariantCulture)).Append(',')
          .Append(shotForce.ToString(CultureInfo.InvariantCulture)).Append(',')
          .Append(efForceDir.ToString(CultureInfo.InvariantCulture)).Append(',')
          .Append(efForceStrength.ToString(CultureInfo.InvariantCulture)).Append(',')
          .Append(((int)MathF.Round(durationTime, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture))
          .Append('}');
}
