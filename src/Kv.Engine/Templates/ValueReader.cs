using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Kv.Engine;

/// <summary>Reads JSON values into field types: numbers, texts, enums, vectors, colours, curves,
/// lists, nested records, references inside the template and assets by path.</summary>
internal sealed class ValueReader
{
    private readonly IAssetResolver? assets;
    private readonly Func<string, SceneObject?>? objectsByPath;

    public ValueReader(IAssetResolver? assets, Func<string, SceneObject?>? objectsByPath)
    {
        this.assets = assets;
        this.objectsByPath = objectsByPath;
    }

    /// <summary>Sets the target's fields from a JSON object; unknown names are reported as warnings.</summary>
    public object Populate(object target, JsonElement fields, string where)
    {
        if (fields.ValueKind != JsonValueKind.Object)
            throw new TemplateFormatException($"{where}: fields must be a JSON object");
        var members = TemplateMembers.For(target.GetType());
        foreach (var property in fields.EnumerateObject())
        {
            if (!members.TryGetValue(property.Name, out var field))
            {
                EngineLog.Warning($"{where}: {target.GetType().Name} has no field '{property.Name}'");
                continue;
            }
            field.SetValue(target, Read(property.Value, field.FieldType, $"{where}.{property.Name}"));
        }
        return target;
    }

    public object? Read(JsonElement value, Type type, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying is null) throw new TemplateFormatException($"{where}: null for a {type.Name}");
            return null;
        }
        if (underlying is not null) type = underlying;

        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("asset", out var assetPath))
            return ReadAsset(assetPath, type, where);
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(value, type, where);

        try
        {
            if (type == typeof(string))
                return value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
            if (type == typeof(bool))
                return value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number => value.GetDouble() != 0,
                    _ => throw Wrong(where, type, value),
                };
            if (type.IsEnum) return ReadEnum(value, type, where);
            if (type == typeof(float)) return (float)Number(value, where, type);
            if (type == typeof(double)) return Number(value, where, type);
            if (type == typeof(decimal)) return (decimal)Number(value, where, type);
            if (type.IsPrimitive) return ReadInteger(value, type, where);
            if (type == typeof(Vector2)) { var v = Floats(value, where, type, 2); return new Vector2(v[0], v[1]); }
            if (type == typeof(Vector3)) { var v = Floats(value, where, type, 3); return new Vector3(v[0], v[1], v[2]); }
            if (type == typeof(Vector4)) { var v = Floats(value, where, type, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
            if (type == typeof(Quaternion)) return ReadRotation(value, where);
            if (type == typeof(Color)) return ReadColor(value, where);
            if (type == typeof(Color32)) return ReadColor(value, where).ToColor32();
            if (type == typeof(Rect)) { var v = Floats(value, where, type, 4); return new Rect(v[0], v[1], v[2], v[3]); }
            if (type == typeof(AnimationCurve)) return ReadCurve(value, where);
            if (type.IsArray) return ReadArray(value, type.GetElementType()!, where);
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(value, type, where);
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return ReadDictionary(value, type, where);
            if (value.ValueKind == JsonValueKind.Object) return ReadRecord(value, type, where);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or InvalidCastException)
        {
            throw new TemplateFormatException($"{where}: {e.Message}", e);
        }
        throw Wrong(where, type, value);
    }

    private object ReadRecord(JsonElement value, Type type, string where)
    {
        if (type.IsAbstract || type.IsInterface) throw new TemplateFormatException($"{where}: cannot create {type.Name}");
        object instance;
        try
        {
            instance = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new TemplateFormatException($"{where}: {type.Name} needs a parameterless constructor");
        }
        return Populate(instance, value, where);
    }

    private object? ReadAsset(JsonElement path, Type type, string where)
    {
        if (path.ValueKind != JsonValueKind.String) throw new TemplateFormatException($"{where}: an asset path must be text");
        var text = path.GetString()!;
        if (assets is null)
        {
            EngineLog.Warning($"{where}: asset '{text}' skipped, no asset resolver given");
            return null;
        }
        var asset = assets.Resolve(text, type);
        if (asset is null)
        {
            EngineLog.Warning($"{where}: asset '{text}' not found");
            return null;
        }
        if (!type.IsInstanceOfType(asset))
            throw new TemplateFormatException($"{where}: asset '{text}' is a {asset.GetType().Name}, not a {type.Name}");
        return asset;
    }

    private object? ReadReference(JsonElement value, Type type, string where)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("ref", out var refPath) || refPath.ValueKind != JsonValueKind.String)
            throw new TemplateFormatException($"{where}: a {type.Name} is given as {{\"ref\": \"path\"}} or {{\"asset\": \"path\"}}");
        if (objectsByPath is null) throw new TemplateFormatException($"{where}: object references are not allowed here");
        var path = refPath.GetString()!;
        var target = objectsByPath(path) ?? throw new TemplateFormatException($"{where}: no object at '{path}' in this template");
        if (type == typeof(SceneObject) || type == typeof(EngineObject)) return target;
        if (type == typeof(Transform)) return target.Transform;

        var wanted = type;
        if (value.TryGetProperty("component", out var componentName))
        {
            if (componentName.ValueKind != JsonValueKind.String) throw new TemplateFormatException($"{where}: component must be a type name");
            wanted = TemplateTypes.Resolve(componentName.GetString()!);
            if (!type.IsAssignableFrom(wanted)) throw new TemplateFormatException($"{where}: {wanted.Name} is not a {type.Name}");
        }
        int index = value.TryGetProperty("index", out var indexValue) ? indexValue.GetInt32() : 0;
        foreach (var component in target.components)
        {
            if (!wanted.IsInstanceOfType(component)) continue;
            if (index-- == 0) return component;
        }
        throw new TemplateFormatException($"{where}: the object at '{path}' has no {wanted.Name}");
    }

    private static object ReadEnum(JsonElement value, Type type, string where)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            if (Enum.TryParse(type, text, ignoreCase: false, out var parsed) && (Enum.IsDefined(type, parsed!) || text.Contains(',')))
                return parsed!;
            throw new TemplateFormatException($"{where}: '{text}' is not a {type.Name}");
        }
        if (value.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, value.GetInt64());
        throw Wrong(where, type, value);
    }

    private static object ReadInteger(JsonElement value, Type type, string where)
    {
        if (value.ValueKind != JsonValueKind.Number) throw Wrong(where, type, value);
        if (type == typeof(ulong)) return value.GetUInt64();
        if (!value.TryGetInt64(out var whole)) throw new TemplateFormatException($"{where}: {value.GetRawText()} is not a whole number");
        return Convert.ChangeType(checked(whole), type, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static double Number(JsonElement value, string where, Type type) =>
        value.ValueKind == JsonValueKind.Number ? value.GetDouble() : throw Wrong(where, type, value);

    private static float[] Floats(JsonElement value, string where, Type type, int count)
    {
        var result = new float[count];
        if (value.ValueKind == JsonValueKind.Array)
        {
            if (value.GetArrayLength() != count) throw new TemplateFormatException($"{where}: a {type.Name} takes {count} numbers");
            int i = 0;
            foreach (var item in value.EnumerateArray()) result[i++] = (float)Number(item, where, type);
            return result;
        }
        if (value.ValueKind == JsonValueKind.Object)
        {
            string[] names = type == typeof(Rect) ? ["x", "y", "width", "height"] : ["x", "y", "z", "w"];
            for (int i = 0; i < count; i++)
                result[i] = value.TryGetProperty(names[i], out var part) ? (float)Number(part, where, type) : 0f;
            return result;
        }
        throw Wrong(where, type, value);
    }

    /// <summary>Three numbers are Euler degrees, four a quaternion (x, y, z, w).</summary>
    public static Quaternion ReadRotation(JsonElement value, string where)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Wrong(where, typeof(Quaternion), value);
        var numbers = value.EnumerateArray().Select(v => (float)Number(v, where, typeof(Quaternion))).ToArray();
        return numbers.Length switch
        {
            3 => RotationMath.Euler(numbers[0], numbers[1], numbers[2]),
            4 => Quaternion.Normalize(new Quaternion(numbers[0], numbers[1], numbers[2], numbers[3])),
            _ => throw new TemplateFormatException($"{where}: a rotation is 3 Euler angles or 4 quaternion parts"),
        };
    }

    private static Color ReadColor(JsonElement value, string where)
    {
        if (value.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(value.GetString(), out var parsed) ? parsed : throw new TemplateFormatException($"{where}: '{value.GetString()}' is not a #RRGGBB(AA) colour");
        if (value.ValueKind != JsonValueKind.Array) throw Wrong(where, typeof(Color), value);
        var n = value.EnumerateArray().Select(v => (float)Number(v, where, typeof(Color))).ToArray();
        return n.Length switch
        {
            3 => new Color(n[0], n[1], n[2]),
            4 => new Color(n[0], n[1], n[2], n[3]),
            _ => throw new TemplateFormatException($"{where}: a colour takes 3 or 4 numbers"),
        };
    }

    /// <summary>A curve is a list of keys [time, value] or [time, value, inTangent, outTangent],
    /// optionally wrapped as {"keys": [...]}.</summary>
    private static AnimationCurve ReadCurve(JsonElement value, string where)
    {
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("keys", out var keys)) value = keys;
        if (value.ValueKind != JsonValueKind.Array) throw Wrong(where, typeof(AnimationCurve), value);
        var curve = new AnimationCurve();
        foreach (var key in value.EnumerateArray())
        {
            var n = key.ValueKind == JsonValueKind.Array
                ? key.EnumerateArray().Select(v => (float)Number(v, where, typeof(AnimationCurve))).ToArray()
                : Array.Empty<float>();
            if (n.Length is not (2 or 4)) throw new TemplateFormatException($"{where}: a curve key is [time, value] or [time, value, in, out]");
            curve.AddKey(n.Length == 2 ? new CurveKey(n[0], n[1]) : new CurveKey(n[0], n[1], n[2], n[3]));
        }
        return curve;
    }

    private Array ReadArray(JsonElement value, Type elementType, string where)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Wrong(where, elementType.MakeArrayType(), value);
        var array = Array.CreateInstance(elementType, value.GetArrayLength());
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            array.SetValue(Read(item, elementType, $"{where}[{i}]"), i);
            i++;
        }
        return array;
    }

    private object ReadList(JsonElement value, Type listType, string where)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Wrong(where, listType, value);
        var elementType = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        int i = 0;
        foreach (var item in value.EnumerateArray()) list.Add(Read(item, elementType, $"{where}[{i++}]"));
        return list;
    }

    private object ReadDictionary(JsonElement value, Type dictionaryType, string where)
    {
        var args = dictionaryType.GetGenericArguments();
        if (args[0] != typeof(string)) throw new TemplateFormatException($"{where}: only text-keyed maps are supported");
        if (value.ValueKind != JsonValueKind.Object) throw Wrong(where, dictionaryType, value);
        var map = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        foreach (var property in value.EnumerateObject())
            map[property.Name] = Read(property.Value, args[1], $"{where}.{property.Name}");
        return map;
    }

    private static TemplateFormatException Wrong(string where, Type type, JsonElement value) =>
        new($"{where}: cannot read a {type.Name} from {Describe(value)}");

    private static string Describe(JsonElement value)
    {
        var raw = value.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }
}
