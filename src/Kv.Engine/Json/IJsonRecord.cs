using System.Text.Json;

namespace Kv.Engine;

/// <summary>A record that writes and reads its own fields, so <see cref="JsonUtility"/> converts it
/// without reflection or buffers of its own.</summary>
public interface IJsonRecord
{
    /// <summary>Writes the record as one JSON object.</summary>
    void WriteJson(Utf8JsonWriter writer);

    /// <summary>Reads one JSON object into the record's fields. Throws <see cref="JsonException"/> on
    /// text that does not fit; the caller then drops the record, so nothing is half-applied.</summary>
    void ReadJson(ref Utf8JsonReader reader);
}
