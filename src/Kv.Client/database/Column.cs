using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace Kv.Client.Database;

/// <summary>One column of a mapped table: a readable and writable public property of the record type.</summary>
public sealed class Column
{
    /// <summary>The property name that marks the implicit primary key.</summary>
    public const string ImplicitPkName = "Id";

    private readonly PropertyInfo _prop;
    // Compiled on first use: a start maps tables whose cells it never touches.
    private Func<object, object?>? _getter;
    private Action<object, object?>? _setter;

    public Column(PropertyInfo prop, CreateFlags createFlags)
    {
        _prop = prop;
        Name = prop.Name;
        ColumnType = Nullable.GetUnderlyingType(prop.PropertyType) ?? prop.PropertyType;
        IsPK = (createFlags & CreateFlags.ImplicitPK) != 0 && string.Equals(Name, ImplicitPkName, StringComparison.OrdinalIgnoreCase);
        IsAutoInc = (createFlags & CreateFlags.AutoIncPK) != 0 && IsPK && (ColumnType == typeof(int) || ColumnType == typeof(long));
    }

    public string Name { get; }

    public Type ColumnType { get; }

    public bool IsPK { get; }

    public bool IsAutoInc { get; }

    public PropertyInfo Property => _prop;

    public object? GetValue(object obj) => (_getter ??= CompileGetter(_prop))(obj);

    /// <summary>Writes a value, converting it to the column's type with the invariant culture when it differs.</summary>
    public void SetValue(object obj, object? val)
    {
        var setter = _setter ??= CompileSetter(_prop);
        if (val == null)
        {
            setter(obj, null);
            return;
        }
        if (val.GetType() != ColumnType)
            val = ColumnType.IsEnum
                ? Enum.ToObject(ColumnType, val is string text ? long.Parse(text, CultureInfo.InvariantCulture) : Convert.ToInt64(val, CultureInfo.InvariantCulture))
                : Convert.ChangeType(val, ColumnType, CultureInfo.InvariantCulture);
        setter(obj, val);
    }

    // Compiled once per mapping: reflection calls per cell would dominate a bulk insert.
    private static Func<object, object?> CompileGetter(PropertyInfo prop)
    {
        ParameterExpression obj = Expression.Parameter(typeof(object), "obj");
        UnaryExpression typed = Expression.Convert(obj, prop.DeclaringType!);
        return Expression.Lambda<Func<object, object?>>(
            Expression.Convert(Expression.Property(typed, prop), typeof(object)), obj).Compile();
    }

    private static Action<object, object?> CompileSetter(PropertyInfo prop)
    {
        ParameterExpression obj = Expression.Parameter(typeof(object), "obj");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        UnaryExpression typed = Expression.Convert(obj, prop.DeclaringType!);
        Type propType = prop.PropertyType;
        // No value gives a value-type property its default.
        Expression assigned = propType.IsValueType
            ? Expression.Condition(
                Expression.Equal(value, Expression.Constant(null)),
                Expression.Default(propType),
                Expression.Convert(value, propType))
            : Expression.Convert(value, propType);
        return Expression.Lambda<Action<object, object?>>(
            Expression.Assign(Expression.Property(typed, prop), assigned), obj, value).Compile();
    }
}
