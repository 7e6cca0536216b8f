using System.Text.Json;
using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>
/// A flat record of named values that fills itself with defaults, repairs invalid values and travels
/// as JSON. The section classes are generated from the family below; their value fields sit at
/// positions 1..60 (int, float, text in turn) and share one set of member names.
/// </summary>
[SettingsSectionFamily("GameSection", 140, ValueFieldCount, "game-section-{0:000}", "default-text-{0}")]
public abstract class SettingsSectionBase : IJsonRecord
{
    internal const int ValueFieldCount = 60;

    // Member names by slot: 0 SectionId, 1 Version, then value position K at slot K + 1.
    private static readonly JsonEncodedText[] Names = BuildNames();
    private static readonly byte[][] Utf8Names = Names.Select(n => n.EncodedUtf8Bytes.ToArray()).ToArray();

    public string? SectionId;
    public int Version;

    protected SettingsSectionBase() { }

    public virtual void ApplyDefaults() { }

    public virtual void Validate() { }

    public string ToJson(bool pretty) => JsonUtility.ToJson(this, pretty);

    /// <summary>A new section read from the text: members found are taken, unknown members skipped,
    /// and a value of the wrong kind refuses the whole text (a JSON error to the caller).</summary>
    public static T FromJson<T>(string json) where T : SettingsSectionBase, new()
    {
        var section = new T();
        JsonUtility.FromJsonOverwrite(json, section);
        return section;
    }

    /// <summary>The member name of value position K (1..60).</summary>
    public static string MemberName(int position) => Names[position + 1].Value;

    protected static JsonEncodedText JsonName(int position) => Names[position + 1];

    protected virtual void WriteValueFields(Utf8JsonWriter writer) { }

    /// <summary>Reads the value at the reader into value position K; false when the section has none.</summary>
    protected virtual bool ReadValueField(int position, ref Utf8JsonReader reader) => false;

    void IJsonRecord.WriteJson(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteString(Names[0], SectionId);
        writer.WriteNumber(Names[1], Version);
        WriteValueFields(writer);
        writer.WriteEndObject();
    }

    void IJsonRecord.ReadJson(ref Utf8JsonReader reader)
    {
        JsonRecordReading.ExpectStartObject(ref reader, this);
        int expected = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int slot = Slot(ref reader, expected);
            if (!reader.Read()) throw new JsonException("the JSON text ends after a member name");
            if (slot == 0) SectionId = JsonRecordReading.ReadString(ref reader, "SectionId");
            else if (slot == 1) Version = JsonRecordReading.ReadInt32(ref reader, "Version");
            else if (slot < 0 || !ReadValueField(slot - 1, ref reader)) JsonRecordReading.SkipValue(ref reader);
            if (slot >= 0) expected = slot + 1;
        }
        if (reader.TokenType != JsonTokenType.EndObject)
            throw new JsonException($"{GetType().Name}: unexpected {reader.TokenType} in the object");
    }

    // Members usually come in written order, so the expected slot is tried first.
    private static int Slot(ref Utf8JsonReader reader, int expected)
    {
        if (expected < Utf8Names.Length && reader.ValueTextEquals(Utf8Names[expected])) return expected;
        for (int slot = 0; slot < Utf8Names.Length; slot++)
            if (slot != expected && reader.ValueTextEquals(Utf8Names[slot])) return slot;
        return -1;
    }

    private static JsonEncodedText[] BuildNames()
    {
        var names = new JsonEncodedText[ValueFieldCount + 2];
        names[0] = JsonEncodedText.Encode("SectionId");
        names[1] = JsonEncodedText.Encode("Version");
        for (int k = 1; k <= ValueFieldCount; k++)
            names[k + 1] = JsonEncodedText.Encode((k % 3) switch { 1 => "IntValue", 2 => "FloatValue", _ => "StringValue" } + k);
        return names;
    }
}
