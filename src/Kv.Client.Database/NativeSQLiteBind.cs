using System.Globalization;

namespace Kv.Client.Database;

/// <summary>Turns argument lists into the bridge's shapes: typed parallel arrays for statements, texts for queries.</summary>
public static class NativeSQLiteBind
{
    public const int TypeNull = 0;
    public const int TypeLong = 1;
    public const int TypeDouble = 2;
    public const int TypeString = 3;

    public const string TrueText = "1";
    public const string FalseText = "0";

    public static void Pack(object?[]? args, out int[] types, out long[] longValues, out double[] doubleValues, out string?[] stringValues)
    {
        int n = args?.Length ?? 0;
        types = new int[n];
        longValues = new long[n];
        doubleValues = new double[n];
        stringValues = new string?[n];
        PackInto(args, types, longValues, doubleValues, stringValues);
    }

    /// <summary>Packs into arrays of at least the argument count (reused buffers); answers the count.</summary>
    public static int PackInto(object?[]? args, int[] types, long[] longValues, double[] doubleValues, string?[] stringValues)
    {
        int n = args?.Length ?? 0;
        for (int i = 0; i < n; i++)
        {
            switch (args![i])
            {
                case null:
                    types[i] = TypeNull;
                    break;
                case string text:
                    types[i] = TypeString;
                    stringValues[i] = text;
                    break;
                case int v:
                    types[i] = TypeLong;
                    longValues[i] = v;
                    break;
                case long v:
                    types[i] = TypeLong;
                    longValues[i] = v;
                    break;
                case bool v:
                    types[i] = TypeLong;
                    longValues[i] = v ? 1 : 0;
                    break;
                case float v:
                    types[i] = TypeDouble;
                    doubleValues[i] = v;
                    break;
                case double v:
                    types[i] = TypeDouble;
                    doubleValues[i] = v;
                    break;
                case Enum e:
                    types[i] = TypeLong;
                    longValues[i] = EnumToInt64(e);
                    break;
                case var other:
                    types[i] = TypeString;
                    stringValues[i] = Convert.ToString(other, CultureInfo.InvariantCulture);
                    break;
            }
        }
        return n;
    }

    public static string?[]? ToBindStrings(object?[]? args)
    {
        if (args == null || args.Length == 0)
            return null;
        var texts = new string?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            texts[i] = args[i] switch
            {
                null => null,
                string text => text,
                int v => v.ToString(CultureInfo.InvariantCulture),
                long v => v.ToString(CultureInfo.InvariantCulture),
                float v => v.ToString(CultureInfo.InvariantCulture),
                double v => v.ToString(CultureInfo.InvariantCulture),
                bool v => v ? TrueText : FalseText,
                Enum e => EnumToInt64(e).ToString(CultureInfo.InvariantCulture),
                var other => Convert.ToString(other, CultureInfo.InvariantCulture),
            };
        }
        return texts;
    }

    private static long EnumToInt64(Enum e)
    {
        Type underlying = Enum.GetUnderlyingType(e.GetType());
        return underlying == typeof(ulong) ? unchecked((long)Convert.ToUInt64(e, CultureInfo.InvariantCulture)) : Convert.ToInt64(e, CultureInfo.InvariantCulture);
    }
}
