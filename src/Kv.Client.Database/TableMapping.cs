/*
 * Reflects over a record type once, in the constructor, to derive the column sets for reading and
 * writing. SqliteCommand calls FindColumn to tie result columns to properties. SetAutoIncPK writes
 * a generated id back into an object.
 */
using System.Globalization;
using System.Reflection;

namespace Kv.Client.Database;

/// <summary>A record type seen as a table: its name, its columns in property order and its key. Read-only once built.</summary>
public sealed class TableMapping
{
    private readonly Column? _autoPk;

    public TableMapping(Type type, CreateFlags createFlags)
    {
        MappedType = type;
        TableName = type.Name;
        Columns = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.CanWrite && p.GetMethod!.IsPublic && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0)
            .Select(p => new Column(p, createFlags))
            .ToArray();
        PK = Columns.FirstOrDefault(c => c.IsPK);
        _autoPk = Columns.FirstOrDefault(c => c.IsPK && c.IsAutoInc);
        // Auto-increment columns are left out of inserts; every key column is left out of updates.
        InsertColumns = Columns.Where(c => !c.IsAutoInc).ToArray();
        UpdateColumns = Columns.Where(c => !c.IsPK).ToArray();
    }

    public Type MappedType { get; }

    public string TableName { get; }

    public Column[] Columns { get; }

    public Column? PK { get; }

    public bool HasAutoIncPK => _autoPk != null;

    public Column[] InsertColumns { get; }

    public Column[] UpdateColumns { get; }

    /// <summary>
    /// Ignores case, so "id" finds Id; an empty or unknown name gives null.
    /// </summary>
    public Column? FindColumn(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        foreach (Column column in Columns)
        {
            if (string.Equals(column.Name, name, StringComparison.OrdinalIgnoreCase))
                return column;
        }
        return null;
    }

    public void SetAutoIncPK(object obj, long id)
    {
        if (_autoPk == null)
            return;
        // The long id is converted to the key's own type; for an int key, an id above 2147483647
        // throws OverflowException.
        _autoPk.SetValue(obj, Convert.ChangeType(id, _autoPk.ColumnType, CultureInfo.InvariantCulture));
    }
}
