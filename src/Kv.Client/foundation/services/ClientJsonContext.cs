using System.Text.Json.Serialization;

namespace Kv.Client.Core;

/// <summary>Serializer metadata written at build time for the records read on the way to the scripts:
/// the serializer's reflection set-up and its emitted accessors cost a cold start tens of milliseconds.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(HotUpdateData))]
internal sealed partial class ClientJsonContext : JsonSerializerContext;
