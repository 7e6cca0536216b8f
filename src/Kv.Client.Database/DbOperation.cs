namespace Kv.Client.Database;

/// <summary>One queued write of the manager, identified by the record's uuid.</summary>
public sealed class DbOperation
{
    public OperationType Type { get; set; }

    /// <summary>The record type, which names the table.</summary>
    public Type TableType { get; set; } = typeof(object);

    /// <summary>The record for inserts and updates; none for deletes.</summary>
    public object? Data { get; set; }

#pragma warning disable IDE1006 // the uuid field keeps the name of the records' own uuid column
    public string? uuid { get; set; }
#pragma warning restore IDE1006

    public int SqlFailureCount { get; set; }
}
