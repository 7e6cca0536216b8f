using System.Collections.Concurrent;
using System.Globalization;

namespace Kv.Services.Firebase;

/// <summary>One analytics parameter: a text, an integer or a real value.</summary>
public sealed class Parameter
{
    public Parameter(string name, string value) => (Name, Value) = (name, value);

    public Parameter(string name, long value) => (Name, Value) = (name, value);

    public Parameter(string name, double value) => (Name, Value) = (name, value);

    public string Name { get; }

    public object Value { get; }

    public override string ToString() => Name + "=" + Convert.ToString(Value, CultureInfo.InvariantCulture);
}

/// <summary>Desktop stand-in of the analytics client: keeps what it was told, for tests to read.</summary>
public static class FirebaseAnalytics
{
    private static readonly ConcurrentQueue<(string Name, Parameter[] Parameters)> events = new();

    public static string? UserId { get; private set; }

    public static IReadOnlyList<(string Name, Parameter[] Parameters)> Events => events.ToArray();

    public static void LogEvent(string name, params Parameter[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        events.Enqueue((name, parameters ?? []));
    }

    public static void SetUserId(string? userId) => UserId = userId;

    internal static void Reset()
    {
        events.Clear();
        UserId = null;
    }
}
