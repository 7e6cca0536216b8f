namespace Kv.Client.Database;

public enum OperationType
{
    Insert = 0,
    Update = 1,
    Delete = 2,
}
