namespace Kv.Client.Minigames;

/// <summary>Lays a battle record's attacks into timed rounds from the battle's stream. The same stream and
/// record give the same rounds on every client.</summary>
public static class AttackRoundBuilder
{
    public const float FirstShare = 0.3f, LastShare = 0.4f;
    public const int FewestPerRound = 1, MostPerRound = 3;
    private const float ShareStep = 0.05f;
    private const float AttackSpacing = 0.05f;
    private const int MostPerCompressedRound = 4;

    /// <summary>Fills <paramref name="rounds"/>; the result is the last round's time capped at
    /// <paramref name="time"/>, or 0 without rounds.</summary>
    public static float Build(List<AttackRound> rounds, SeededRandom random, AttackData[] attacks, float time, bool isOutTime,
        float minP, float maxP, int attackMinP, int attackMaxP)
    {
        float cursor = random.RangeFloat(-1f, 3f);
        rounds.Clear();
        int index = 0, n = attacks.Length;
        while (index < n)
        {
            float share = random.RangeFloat(minP, maxP);
            int quota = (int)MathF.Ceiling(share * (n - index));
            while (quota >= 1 && index < n)
            {
                var round = new AttackRound();
                float gap = random.RangeFloat(2f, 3f);
                // A round holds at least one attack: an empty one would hold the fight.
                int count = Math.Max(1, random.RangeInt(attackMinP, attackMaxP + 1));
                round.time = cursor + gap;
                cursor = round.time;
                int end = Math.Min(index + count, n);
                for (int i = index; i < end; i++)
                {
                    round.AttackDatas.Add(attacks[i]);
                    cursor += AttackSpacing;
                    quota--;
                }
                rounds.Add(round);
                index = end;
            }
            cursor += random.RangeInt(5, 8);
        }

        if (rounds.Count > 0)
        {
            float last = rounds[^1].time;
            if (isOutTime && minP > 0f && last < time)
                Build(rounds, random, attacks, time, isOutTime, minP - ShareStep, maxP - ShareStep, 1, Math.Max(attackMaxP - 1, 1));
            else if (!isOutTime && minP < 1f && last > time)
                Build(rounds, random, attacks, time, isOutTime, minP + ShareStep, maxP + ShareStep,
                    FewestPerRound, Math.Min(attackMaxP + 1, MostPerCompressedRound));
        }
        return rounds.Count == 0 ? 0f : MathF.Min(rounds[^1].time, time);
    }
}
