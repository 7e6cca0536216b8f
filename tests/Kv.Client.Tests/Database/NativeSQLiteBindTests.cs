/*
 * Checks, without opening a database, how C# values turn into SQLite arguments and how result
 * cells turn back into C# values. Pack spreads each value over parallel arrays, a type code plus
 * an integer, a real and a text slot, while ToBindStrings gives the text form used for queries.
 * Both get the same value in each case, so the two forms cannot drift apart unnoticed.
 */
using Kv.Client.Database;

namespace Kv.Client.Tests.Database;

public sealed class NativeSQLiteBindTests
{
    /// <summary>
    /// Its value does not fit in 32 bits, so an enum narrowed to int on the way would show.
    /// </summary>
    private enum Kind : long
    {
        Far = 5_000_000_000,
    }

    /// <summary>
    /// The slots a value does not use stay 0 or null. A decimal goes as text, code 3, and not as a
    /// real, code 2.
    /// </summary>
    public static TheoryData<object?, int, long, double, string?, string?> Cases => new()
    {
        // value, type code, integer slot, real slot, text slot, query text
        { null, 0, 0, 0.0, null, null },
        { "a'b", 3, 0, 0.0, "a'b", "a'b" },
        { true, 1, 1, 0.0, null, NativeSQLiteBind.TrueText },
        { false, 1, 0, 0.0, null, NativeSQLiteBind.FalseText },
        { long.MaxValue, 1, long.MaxValue, 0.0, null, "9223372036854775807" },
        { -7, 1, -7, 0.0, null, "-7" },
        { 1.5f, 2, 0, 1.5, null, "1.5" },
        { 0.25, 2, 0, 0.25, null, "0.25" },
        { Kind.Far, 1, 5_000_000_000, 0.0, null, "5000000000" },
        { 2.5m, 3, 0, 0.0, "2.5", "2.5" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Statement_and_query_arguments_are_typed_by_the_shared_rule(object? value, int code, long integer, double real, string? text, string? queryText)
    {
        NativeSQLiteBind.Pack([value], out int[] types, out long[] longs, out double[] doubles, out string?[] strings);

        Assert.Equal(code, types[0]);
        Assert.Equal(integer, longs[0]);
        Assert.Equal(real, doubles[0]);
        Assert.Equal(text, strings[0]);
        Assert.Equal(queryText, NativeSQLiteBind.ToBindStrings([value])![0]);
    }

    [Fact]
    public void No_arguments_give_empty_arrays_for_statements_and_no_texts_for_queries()
    {
        NativeSQLiteBind.Pack(null, out int[] types, out long[] longs, out double[] doubles, out string?[] strings);

        Assert.Empty(types);
        Assert.Empty(longs);
        Assert.Empty(doubles);
        Assert.Empty(strings);
        // Null and an empty array both give null here, whereas Pack gives empty arrays.
        Assert.Null(NativeSQLiteBind.ToBindStrings(null));
        Assert.Null(NativeSQLiteBind.ToBindStrings([]));
    }

    /// <summary>
    /// The type code alone picks the slot to read: code 0 gives null even with 5 and "x" in the
    /// other slots. Any target may differ from the stored kind, as when integer 2 becomes true and
    /// integer 3 becomes 3f.
    /// </summary>
    public static TheoryData<int, long, double, string?, Type, object?> Cells => new()
    {
        { 0, 5, 0, "x", typeof(string), null },
        { 0, 5, 0, null, typeof(int?), null },
        { 1, 5_000_000_001, 0, null, typeof(long), 5_000_000_001L },
        { 1, 3, 0, null, typeof(int?), 3 },
        { 1, 2, 0, null, typeof(bool), true },
        { 1, 3, 0, null, typeof(float), 3f },
        { 2, 0, 2.75, null, typeof(double), 2.75 },
        { 3, 0, 0, "txt", typeof(string), "txt" },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void Row_cells_decode_into_the_target_type(int colType, long longVal, double doubleVal, string? stringVal, Type target, object? expected)
    {
        Assert.Equal(expected, Sqlite3Native.ReadColumnFromRow(colType, longVal, doubleVal, stringVal, target));
    }
}
