/*
 * Checks the text NumberAbbrev.Abbreviate returns for a float and a digit budget, including where
 * the K, M, B, T and Q suffixes take over. Rows are grouped by budget band, since a larger budget
 * keeps the smaller unit for longer. Each row is an independent case that must match to the
 * character.
 */
using Kv.Client.Minigames;

namespace Kv.Client.Tests.Minigames;

public sealed class NumberAbbrevTests
{
    /// <summary>
    /// Scaled values are cut, not rounded: with budget 4, 9999999 gives 9999K and only 1e7 moves on
    /// to 10M. The same 12345 shows as 12K under budgets 2 and 4. 99999992 is expected as 99999990
    /// because the plain text carries seven significant digits.
    /// </summary>
    [Theory]
    // below 1000 and negatives are plain
    [InlineData(999.5f, 2, "999.5")]
    [InlineData(-5000f, 4, "-5000")]
    // band 2 or less: no plain range, suffix from 10^3
    [InlineData(1000f, 2, "1K")]
    [InlineData(12345f, 2, "12K")]
    [InlineData(999999f, 2, "999K")]
    [InlineData(1e6f, 2, "1M")]
    [InlineData(1e9f, 1, "1B")]
    [InlineData(1e12f, 2, "1T")]
    [InlineData(1e15f, 2, "1Q")]
    [InlineData(2e18f, 2, "2E+18")]
    // band 3, 4
    [InlineData(5000f, 4, "5000")]
    [InlineData(9999f, 3, "9999")]
    [InlineData(10000f, 4, "10K")]
    [InlineData(12345f, 4, "12K")]
    [InlineData(9999999f, 4, "9999K")]
    [InlineData(1e7f, 4, "10M")]
    [InlineData(5e7f, 4, "50M")]
    [InlineData(5e9f, 4, "5B")]
    // band 5, 6
    [InlineData(99999f, 6, "99999")]
    [InlineData(1e5f, 5, "100K")]
    [InlineData(1e8f, 6, "100M")]
    [InlineData(1e11f, 6, "100B")]
    [InlineData(1e14f, 5, "100T")]
    [InlineData(1e17f, 6, "100Q")]
    // band 7, 8
    [InlineData(999999f, 8, "999999")]
    [InlineData(2e6f, 8, "2000K")]
    [InlineData(1e10f, 7, "10000M")]
    [InlineData(1e13f, 8, "10000B")]
    [InlineData(1e16f, 8, "10000T")]
    [InlineData(1e19f, 7, "10000Q")]
    // band 9, 10; the top bounds compare in double
    [InlineData(99999992f, 10, "99999990")]
    [InlineData(1e8f, 9, "100000K")]
    [InlineData(1e12f, 10, "1000000M")]
    [InlineData(1e15f, 10, "1000000B")]
    [InlineData(1e18f, 9, "1000000T")]
    [InlineData(1e21f, 10, "1000000Q")]
    // past the budget
    [InlineData(5000f, 11, "5000")]
    public void Each_band_switches_suffix_at_its_boundaries(float value, int digits, string expected)
    {
        Assert.Equal(expected, NumberAbbrev.Abbreviate(value, digits));
    }
}
