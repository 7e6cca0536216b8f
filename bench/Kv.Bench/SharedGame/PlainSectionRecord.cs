/*
 * Holds an id, a version and 60 numbered values, so that the serializer can be timed on the same
 * data as a settings section. SettingsSectionJsonHarness fills it from a section's JSON, writes it
 * out again and throws unless the two texts are identical; only then does it time the record's
 * round trip as the baseline. Names, types and declaration order here are therefore all part of
 * that check.
 */
using System.Text.Json.Serialization;

namespace Kv.Bench.SharedGame;

/// <summary>The baseline's plain record: the same members as a settings section, for the serializer.</summary>
public sealed class PlainSectionRecord
{
    /// <summary>
    /// Comes first because the serializer writes properties in the order they are declared, and the
    /// harness compares whole strings.
    /// </summary>
    public string? SectionId { get; set; }
    public int Version { get; set; }
    /// <summary>
    /// The number fixes the type: remainder 1 after division by 3 is an int, 2 a float, 0 a string.
    /// So 40 is an int, 41 a float and 42 a string.
    /// </summary>
    public int IntValue1 { get; set; }
    /// <summary>
    /// A float must print with the same digits as the section's own writer, or the comparison
    /// fails.
    /// </summary>
    public float FloatValue2 { get; set; }
    /// <summary>
    /// Null and an empty string give different JSON, so the two are not interchangeable here.
    /// </summary>
    public string? StringValue3 { get; set; }
    public int IntValue4 { get; set; }
    public float FloatValue5 { get; set; }
    public string? StringValue6 { get; set; }
    public int IntValue7 { get; set; }
    public float FloatValue8 { get; set; }
    public string? StringValue9 { get; set; }
    public int IntValue10 { get; set; }
    public float FloatValue11 { get; set; }
    public string? StringValue12 { get; set; }
    public int IntValue13 { get; set; }
    public float FloatValue14 { get; set; }
    public string? StringValue15 { get; set; }
    public int IntValue16 { get; set; }
    public float FloatValue17 { get; set; }
    public string? StringValue18 { get; set; }
    public int IntValue19 { get; set; }
    public float FloatValue20 { get; set; }
    public string? StringValue21 { get; set; }
    public int IntValue22 { get; set; }
    public float FloatValue23 { get; set; }
    public string? StringValue24 { get; set; }
    public int IntValue25 { get; set; }
    public float FloatValue26 { get; set; }
    public string? StringValue27 { get; set; }
    public int IntValue28 { get; set; }
    public float FloatValue29 { get; set; }
    public string? StringValue30 { get; set; }
    public int IntValue31 { get; set; }
    public float FloatValue32 { get; set; }
    public string? StringValue33 { get; set; }
    public int IntValue34 { get; set; }
    public float FloatValue35 { get; set; }
    public string? StringValue36 { get; set; }
    public int IntValue37 { get; set; }
    public float FloatValue38 { get; set; }
    public string? StringValue39 { get; set; }
    public int IntValue40 { get; set; }
    public float FloatValue41 { get; set; }
    public string? StringValue42 { get; set; }
    public int IntValue43 { get; set; }
    public float FloatValue44 { get; set; }
    public string? StringValue45 { get; set; }
    public int IntValue46 { get; set; }
    public float FloatValue47 { get; set; }
    public string? StringValue48 { get; set; }
    public int IntValue49 { get; set; }
    public float FloatValue50 { get; set; }
    public string? StringValue51 { get; set; }
    public int IntValue52 { get; set; }
    public float FloatValue53 { get; set; }
    public string? StringValue54 { get; set; }
    public int IntValue55 { get; set; }
    public float FloatValue56 { get; set; }
    public string? StringValue57 { get; set; }
    /// <summary>
    /// The harness returns this value from both round trips, so each has a result that is used.
    /// </summary>
    public int IntValue58 { get; set; }
    public float FloatValue59 { get; set; }
    /// <summary>
    /// The twentieth string; the harness's allocation count walks the same numbers, 3 to 60 in
    /// steps of 3.
    /// </summary>
    public string? StringValue60 { get; set; }
}

[JsonSerializable(typeof(PlainSectionRecord))]
internal sealed partial class PlainSectionJsonContext : JsonSerializerContext;
