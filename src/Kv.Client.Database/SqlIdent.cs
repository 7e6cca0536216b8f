namespace Kv.Client.Database;

/// <summary>Identifier quoting: table names go as they are; the one column name that is a keyword is quoted.</summary>
public static class SqlIdent
{
    private const string ReservedColumn = "Key";
    private const string QuotedReservedColumn = "\"Key\"";

    public static string Table(string name) => name;

    public static string Column(string name) =>
        string.Equals(name, ReservedColumn, StringComparison.OrdinalIgnoreCase) ? QuotedReservedColumn : name;
}
