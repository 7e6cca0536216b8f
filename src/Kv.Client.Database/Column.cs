using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace Kv.Client.Database;

/// <summary>One column of a mapped table: a readable and writable public property of the record type.</summary>
public sealed class Column
{
    /// <summary>The property name that marks the implicit primary key.</summary>
    public const string ImplicitPkName = "Id";

    // Reflection serves a column's first uses, a compiled accessor the rest: compiling costs a start
    // more than the few cells it reads, and a bulk insert or read soon pays it back.
    internal const int CompileAfterUses = 32;

    private readonly PropertyInfo _prop;
    private Func<object, object?>? _getter;
    private Action<object, object?>? _setter;
    private int _getterUses;
    private int _setterUses;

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

    public object? GetValue(object obj)
    {
        if (_getter is { } getter)
            return getter(obj);
        if (++_getterUses < CompileAfterUses)
            return _prop.GetValue(obj);
        return (_getter = CompileGetter(_prop))(obj);
    }

    /// <summary>Writes a value, converting it to the column's type with the invariant culture when it differs.</summary>
    public void SetValue(object obj, object? val)
    {
        if (val != null && val.GetType() != ColumnType)
            val = ColumnType.IsEnum
                ? Enum.ToObject(ColumnType, val is string text ? long.Parse(text, CultureInfo.InvariantCulture) : Convert.ToInt64(val, CultureInfo.InvariantCulture))
                : Convert.ChangeType(val, ColumnType, CultureInfo.InvariantCulture);
        if (_setter is { } setter)
            setter(obj, val);
        else if (++_setterUses < CompileAfterUses)
            // No value gives a value-type property its default, as the compiled setter does.
            _prop.SetValue(obj, val);
        else
            (_setter = CompileSetter(_prop))(obj, val);
    }

    // Compiled once per mapping after its first uses: reflection calls per cell would dominate a bulk insert.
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
