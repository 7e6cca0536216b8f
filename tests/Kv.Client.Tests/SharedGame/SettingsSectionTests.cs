/*
 * Checks the 140 numbered settings classes through reflection, so that one set of rules covers
 * them all without naming each. A static list of the types feeds the theories by class name, and
 * the helpers at the end create a section and read or write its members by an index k from 1 to
 * 60. That index fixes the kind of member: k % 3 is 1 for an int, 2 for a float and 0 for a text.
 * Tests with expected values depend on this layout, so a change to the member order affects nearly
 * all of them.
 */
using System.Reflection;
using System.Text.Json;
using Kv.Client.SharedGame;

namespace Kv.Client.Tests.SharedGame;

/// <summary>Every generated section, row by row: construction, defaults, repair rules and the JSON round trip.</summary>
public sealed class SettingsSectionTests
{
    /// <summary>
    /// Only direct subclasses of the base count. The numbers in the names are padded to three
    /// digits, so ordinal order is also numeric order.
    /// </summary>
    private static readonly Type[] Sections = typeof(SettingsSectionBase).Assembly.GetTypes()
        .Where(t => t.BaseType == typeof(SettingsSectionBase))
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToArray();

    public static TheoryData<string> SectionNames()
    {
        var data = new TheoryData<string>();
        foreach (var type in Sections) data.Add(type.Name);
        return data;
    }

    [Fact]
    public void There_are_140_section_classes_named_by_number()
    {
        Assert.Equal(Enumerable.Range(1, 140).Select(n => $"GameSection{n:000}"), Sections.Select(t => t.Name));
        foreach (var type in Sections)
        {
            Assert.False(type.IsSealed);
            // GetRawConstantValue works only on a compile-time constant, and GetField does not
            // return a base class's static members here, so each section class has to declare
            // CurrentVersion itself.
            Assert.Equal(1, (int)type.GetField("CurrentVersion")!.GetRawConstantValue()!);
            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToArray();
            // The two base fields come first, then the sixty numbered ones: 62 in all, as the next
            // check counts.
            Assert.Equal(["SectionId", "Version", .. Enumerable.Range(1, 60).Select(SettingsSectionBase.MemberName)], OrderedFields(type));
            Assert.Equal(62, fields.Length);
        }
    }

    [Theory]
    [MemberData(nameof(SectionNames))]
    public void A_new_section_holds_nothing_and_the_defaults_fill_every_field(string name)
    {
        var section = New(name);
        Assert.Null(section.SectionId);
        Assert.Equal(0, section.Version);
        // The cast to object keeps 0 and 0f boxed as int and float, so a member of the wrong
        // numeric type would fail the comparison.
        for (int k = 1; k <= 60; k++)
            Assert.Equal((k % 3) switch { 1 => 0, 2 => 0f, _ => (object)"" }, Value(section, k));

        // Fills the section with values that are not defaults, so that a field which ApplyDefaults
        // skipped would show up.
        SetAll(section, -7, -3.5f, null);
        section.SectionId = "changed";
        section.ApplyDefaults();
        Assert.Equal(1, section.Version);
        for (int k = 1; k <= 60; k++)
        {
            // Ints default to 10 * k and floats to k / 10: member 4 gives 40 and member 5 gives
            // 0.5. Texts have no formula, so the first section serves as the reference for the
            // others.
            object expected = (k % 3) switch { 1 => 10 * k, 2 => (float)(k / 10.0), _ => Value(Defaulted("GameSection001"), k)! };
            Assert.Equal(expected, Value(section, k));
        }
        Assert.Equal(2.0f, Value(section, 20));
        Assert.Equal(5.0f, Value(section, 50));

        // The ids differ per class; the texts are the same in every class and differ from each other and from the ids.
        var ids = Sections.Select(t => Defaulted(t.Name).SectionId).ToHashSet();
        Assert.Equal(140, ids.Count);
        // Text members sit at the multiples of three, so 3 * i for i from 1 to 20 visits 3, 6, ...
        // 60.
        var texts = Enumerable.Range(1, 20).Select(i => (string)Value(section, 3 * i)!).ToHashSet();
        Assert.Equal(20, texts.Count);
        Assert.Empty(texts.Intersect(ids));
        Assert.Contains(section.SectionId, ids);
    }

    [Theory]
    [MemberData(nameof(SectionNames))]
    public void Validate_repairs_negative_numbers_and_absent_texts_only(string name)
    {
        var section = New(name);
        // A negative version and the null id are set up to show that Validate leaves the two base
        // fields alone.
        section.Version = -5;
        for (int k = 1; k <= 60; k++)
        {
            // Position within the kind, used to cycle through the cases. Ints 1, 4, 7 and 10 have
            // i = 0 to 3 and get -1, 0, 9 and int.MinValue. Each kind has twenty members, enough
            // to reach every entry of its array.
            int i = k / 3;
            // Per kind the cases go round: negative, zero, positive, and for floats NaN and negative zero.
            Set(section, k, (k % 3) switch
            {
                1 => new[] { -1, 0, 9, int.MinValue }[i % 4],
                2 => new[] { -0.5f, 0f, 2.5f, float.NaN, -0f, float.NegativeInfinity }[i % 6],
                _ => new[] { null, "", "kept" }[i % 3],
            });
        }
        section.Validate();
        Assert.Null(section.SectionId);
        Assert.Equal(-5, section.Version);
        for (int k = 1; k <= 60; k++)
        {
            int i = k / 3;
            // Negative numbers become zero, negative infinity included, and a null text becomes
            // empty. NaN and negative zero stay, since neither is less than zero.
            object expected = (k % 3) switch
            {
                1 => new[] { 0, 0, 9, 0 }[i % 4],
                2 => new[] { 0f, 0f, 2.5f, float.NaN, -0f, 0f }[i % 6],
                _ => new[] { "", "", "kept" }[i % 3],
            };
            var actual = Value(section, k);
            Assert.Equal(expected, actual);
            // Equality treats 0f and -0f as the same, so the sign needs its own check.
            if (expected is float f && f == 0f)
                Assert.Equal(float.IsNegative(f), float.IsNegative((float)actual!));
        }

        var defaulted = Defaulted(name);
        // Compares the JSON before and after, which shows in one step that Validate changes
        // nothing in a defaulted section.
        var before = defaulted.ToJson(false);
        defaulted.Validate();
        Assert.Equal(before, defaulted.ToJson(false));
    }

    [Theory]
    [MemberData(nameof(SectionNames))]
    public void The_json_round_trip_keeps_every_value_and_both_layouts_hold_the_same_members(string name)
    {
        var defaulted = Defaulted(name);
        AssertSameFields(defaulted, RoundTrip(defaulted, pretty: false));
        AssertSameFields(defaulted, RoundTrip(defaulted, pretty: true));

        var odd = New(name);
        odd.SectionId = null;
        odd.Version = int.MaxValue;
        // Extremes and characters that need escaping. The single Set calls must follow this,
        // because SetAll overwrites all sixty members; 5, 8, 11 and 14 are floats and 6 is a text.
        SetAll(odd, int.MinValue, float.NaN, "q\"uo\\te é ✓ \n");
        Set(odd, 5, -0f);
        Set(odd, 8, float.PositiveInfinity);
        Set(odd, 11, float.MaxValue);
        Set(odd, 14, float.Epsilon);
        Set(odd, 6, null);
        AssertSameFields(odd, RoundTrip(odd, pretty: false));

        string compact = defaulted.ToJson(false), pretty = defaulted.ToJson(true);
        Assert.NotEqual(compact, pretty);
        Assert.DoesNotContain('\n', compact);
        Assert.Contains('\n', pretty);
        using var a = JsonDocument.Parse(compact);
        using var b = JsonDocument.Parse(pretty);
        var members = a.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(OrderedFields(defaulted.GetType()), members);
        Assert.DoesNotContain("CurrentVersion", members);
        // Raw text is compared, not parsed values, so both layouts must also write each number and
        // string in the same form.
        Assert.Equal(a.RootElement.EnumerateObject().Select(p => p.Value.GetRawText()), b.RootElement.EnumerateObject().Select(p => p.Value.GetRawText()));
        Assert.Equal(JsonValueKind.Number, a.RootElement.GetProperty("IntValue1").ValueKind);
        Assert.Equal(0.2f, a.RootElement.GetProperty("FloatValue2").GetSingle());
    }

    /// <summary>
    /// One misfit per row, so a failure points to a single rule. The rows cover malformed text, a
    /// wrong root, wrong value kinds, an int beyond its range and trailing content.
    /// </summary>
    public static TheoryData<string, string> RefusedTexts => new()
    {
        { "not JSON", "{\"IntValue1\": 1," },
        { "an array", "[1, 2]" },
        { "null", "null" },
        { "a text for an int", "{\"IntValue1\": \"12\"}" },
        { "a fraction for an int", "{\"IntValue4\": 1.5}" },
        { "an int out of range", "{\"IntValue7\": 3000000000}" },
        { "a flag for a float", "{\"FloatValue2\": true}" },
        { "a word for a float", "{\"FloatValue5\": \"lots\"}" },
        { "a number for a text", "{\"StringValue3\": 5}" },
        { "an object for the id", "{\"SectionId\": {}}" },
        { "a text for the version", "{\"Version\": \"1\"}" },
        { "text after the object", "{\"Version\": 1} {}" },
    };

    [Theory]
    [MemberData(nameof(RefusedTexts))]
    public void A_text_that_does_not_fit_is_refused_whole(string what, string json)
    {
        // ThrowsAny also accepts types derived from JsonException, which the JSON reader throws
        // for malformed text.
        var e = Assert.ThrowsAny<JsonException>(() => SettingsSectionBase.FromJson<GameSection033>(json));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void Members_in_any_order_are_read_unknown_ones_skipped_and_missing_ones_left_as_constructed()
    {
        var section = SettingsSectionBase.FromJson<GameSection099>("""
            {"StringValue60": null, "Extra": {"deep": [1, {"x": 2}]}, "IntValue58": -4, "SectionId": "s",
             "FloatValue2": "NaN", "Int\u0056alue1": 3, "FloatValue5": -1e2}
            """);
        Assert.Equal("s", section.SectionId);
        Assert.Equal(0, section.Version);
        Assert.Equal(3, section.IntValue1);
        Assert.True(float.IsNaN(section.FloatValue2));
        Assert.Equal(-100f, section.FloatValue5);
        Assert.Equal(-4, section.IntValue58);
        Assert.Null(section.StringValue60);
        Assert.Equal("", section.StringValue57);
        // Reading repairs nothing: the negative numbers and the null text survive until Validate
        // is called.
        section.Validate();
        Assert.Equal(0, section.IntValue58);
        Assert.Equal(0f, section.FloatValue5);
        Assert.Equal("", section.StringValue60);
    }

    private static SettingsSectionBase RoundTrip(SettingsSectionBase section, bool pretty)
    {
        // FromJson takes the section type as a type argument, known here only at run time, so the
        // method is closed by reflection. Looking it up by name alone requires that it has no
        // overloads.
        var read = typeof(SettingsSectionBase).GetMethod(nameof(SettingsSectionBase.FromJson))!.MakeGenericMethod(section.GetType());
        var copy = (SettingsSectionBase)read.Invoke(null, [section.ToJson(pretty)])!;
        Assert.IsType(section.GetType(), copy);
        return copy;
    }

    private static void AssertSameFields(SettingsSectionBase expected, SettingsSectionBase actual)
    {
        Assert.Equal(expected.SectionId, actual.SectionId);
        Assert.Equal(expected.Version, actual.Version);
        for (int k = 1; k <= 60; k++)
        {
            var e = Value(expected, k);
            var a = Value(actual, k);
            Assert.Equal(e, a);
            // Comparing bits tells -0f from 0f, which plain equality does not.
            if (e is float f) Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)a!));
        }
    }

    /// <summary>
    /// GetFields promises no order, so fields are sorted by metadata token, which follows
    /// declaration order within a class. Base fields are put first explicitly, because tokens say
    /// nothing about inheritance.
    /// </summary>
    private static string[] OrderedFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.DeclaringType == typeof(SettingsSectionBase) ? 0 : 1)
            .ThenBy(f => f.MetadataToken)
            .Select(f => f.Name).ToArray();

    private static SettingsSectionBase New(string name) =>
        (SettingsSectionBase)Activator.CreateInstance(Sections.Single(t => t.Name == name))!;

    private static SettingsSectionBase Defaulted(string name)
    {
        var section = New(name);
        section.ApplyDefaults();
        return section;
    }

    /// <summary>
    /// Turns the index into a field through the base class's naming rule; an index without a field
    /// gives null, and the callers then fail at once.
    /// </summary>
    private static FieldInfo Field(SettingsSectionBase section, int k) => section.GetType().GetField(SettingsSectionBase.MemberName(k))!;

    private static object? Value(SettingsSectionBase section, int k) => Field(section, k).GetValue(section);

    private static void Set(SettingsSectionBase section, int k, object? value) => Field(section, k).SetValue(section, value);

    private static void SetAll(SettingsSectionBase section, int number, float fraction, string? text)
    {
        for (int k = 1; k <= 60; k++) Set(section, k, (k % 3) switch { 1 => number, 2 => fraction, _ => (object?)text });
    }
}
