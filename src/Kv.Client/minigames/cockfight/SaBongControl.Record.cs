using Kv.Lua;

namespace Kv.Client.Minigames;

public sealed partial class SaBongControl
{
    public const string ResultKey = "result";
    public const string EndTimeKey = "endTime";
    public const string AttacksKey = "attacks";
    public const string AttackIdKey = "attackId";
    public const string AttackPlaceKey = "attackPlace";
    public const string DamageKey = "damage";

    /// <summary>Reads the scripts' battle record (result code, end time, attack list) and builds the schedule.
    /// A missing or non-numeric field is refused naming it.</summary>
    public float InitAttackList(LuaTable battleData)
    {
        ArgumentNullException.ThrowIfNull(battleData);
        int result = (int)Number(battleData[ResultKey], ResultKey);
        float endTime = (float)Number(battleData[EndTimeKey], EndTimeKey);
        if (battleData[AttacksKey] is not LuaTable list)
            throw new ArgumentException($"the battle record has no '{AttacksKey}' table");
        var attacks = new AttackData[list.Length];
        for (int i = 0; i < attacks.Length; i++)
        {
            if (list[i + 1] is not LuaTable entry)
                throw new ArgumentException($"attack {i + 1} of the battle record is not a table");
            attacks[i] = new AttackData(
                (int)Number(entry[AttackIdKey], $"{AttackIdKey} of attack {i + 1}"),
                (int)Number(entry[AttackPlaceKey], $"{AttackPlaceKey} of attack {i + 1}"),
                (int)Number(entry[DamageKey], $"{DamageKey} of attack {i + 1}"));
            entry.Dispose();
        }
        list.Dispose();
        return InitAttackList(result, endTime, attacks);
    }

    // The record's numbers arrive as doubles; the casts truncate the whole-number fields toward zero.
    private static double Number(object? value, string name) => value switch
    {
        double d when double.IsFinite(d) => d,
        long l => l,
        int n => n,
        _ => throw new ArgumentException($"the battle record's '{name}' is not a number"),
    };
}
