namespace Kv.Client.Database;

/// <summary>One named text of the key/value table.</summary>
public sealed class SQLiteSimpleData
{
    public int Id { get; set; }

    public string? Key { get; set; }

    public string? Value { get; set; }
}
