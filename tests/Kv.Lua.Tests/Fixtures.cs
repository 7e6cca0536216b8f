/*
 * Supplies the classes, enum, delegates and wrapper declarations that the tests bind to Lua.
 * Counter gathers many member shapes in one class, and attributed partial classes expose it in
 * full or as a short member list under different rules. ScoreHandlerBridge spells out the way from
 * a C# delegate call to a Lua function: Begin, push the arguments, Invoke, End. Create picks which
 * of its two entry methods the delegate points to.
 */
using System.Numerics;
using Kv.Lua.Binding;

namespace Kv.Lua.Tests;

public enum Mood { Calm, Angry, Sleepy }

public delegate void ScoreHandler(int score);

/// <summary>A plain class exposed through a generated wrapper.</summary>
public class Counter
{
    public int Value;
    public string? Label { get; set; }
    public readonly int Limit = 10;
    /// <summary>
    /// Grows with each Counter built in the process, subclasses included, and is not reset here, so
    /// compare two readings instead of expecting a fixed number.
    /// </summary>
    public static int Created;
    public const int Max = 99;
    public const string Tag = "counter";
    public Mood Mood { get; set; }
    public ScoreHandler? OnScore;
    public Counter() => Created++;
    public int Add(int amount) => Value += amount;
    /// <summary>
    /// Told apart from the other Add by argument count. With Value at 1, Add(2, 3) leaves and
    /// returns 7.
    /// </summary>
    public int Add(int amount, int times) => Value += amount * times;
    public string Describe(string prefix, bool loud = false) => loud ? (prefix + Value).ToUpperInvariant() : prefix + Value;
    /// <summary>
    /// Both forms take one argument, so its type alone decides; the prefix of the result tells
    /// which form ran.
    /// </summary>
    public string Pick(string text) => "string:" + text;
    public string Pick(Counter other) => "counter:" + other.Value;
    /// <summary>
    /// A harder pair than Pick, because Lua itself converts between numbers and numeric strings.
    /// </summary>
    public string Put(int n) => "int:" + n;
    public string Put(string text) => "string:" + text;
    public static double Sum(double a, double b) => a + b;
    public Vector3 Scale(Vector3 v) => v * Value;
    public void Fail() => throw new InvalidOperationException("counter failed");
    public void Raise(int score) => OnScore?.Invoke(score);
    public static string Join(params string[] parts) => string.Join("|", parts);
    public bool Flag(bool b) => b;
    public short Small;
    public void Skip(Span<byte> bytes) { }
    /// <summary>
    /// Returns a reference to the field, so a write through it changes Value.
    /// </summary>
    public ref int Slot => ref Value;
}

/// <summary>Closed generic types are classes of their own.</summary>
public class Box<T>
{
    /// <summary>
    /// Starts as 0 in Box&lt;int&gt; and null in Box&lt;string&gt;, whose Kind texts are "Int32"
    /// and "String".
    /// </summary>
    public T? Item { get; set; }
    public string Kind => typeof(T).Name;
}

[LuaWrapper(typeof(Box<int>), LuaName = "IntBox", Constructor = true)]
public static partial class BoxIntWrap { }

[LuaWrapper(typeof(Box<string>), LuaName = "StringBox", Constructor = true)]
public static partial class BoxStringWrap { }

public class SpecialCounter : Counter
{
    public delegate void OnBonus(int bonus);
    public OnBonus? BonusHandler;
    public void GiveBonus() => BonusHandler?.Invoke(Bonus);
    public int Bonus { get; set; } = 5;
    public int WithBonus() => Value + Bonus;
}

/// <summary>A class with no wrapper: its objects get the nearest registered base's class.</summary>
public sealed class PlainSpecialCounter : SpecialCounter { }

[LuaWrapper(typeof(Counter), Constructor = true)]
public static partial class CounterWrap { }

[LuaWrapper(typeof(SpecialCounter))]
public static partial class SpecialCounterWrap { }

[LuaWrapper(typeof(Counter), LuaName = "LenientCounter", Rules = LuaRules.Lenient, Members = new[] { "Flag", "Add" })]
public static partial class LenientCounterWrap { }

[LuaWrapper(typeof(Counter), LuaName = "SaturatingCounter", Rules = LuaRules.Saturating, Members = new[] { "Add", "Flag", "Small", "Put" })]
public static partial class SaturatingCounterWrap { }

[LuaEnumWrapper(typeof(Mood))]
public static partial class MoodWrap { }

[LuaBridge(typeof(SpecialCounter.OnBonus))]
public sealed partial class OnBonusBridge : LuaDelegateBridge { }

/// <summary>A bridge of <see cref="ScoreHandler"/> in the pattern the client's bridges follow.</summary>
public sealed class ScoreHandlerBridge : LuaDelegateBridge
{
    public ScoreHandlerBridge(LuaFunction? f) : base(f) { }
    public ScoreHandlerBridge(LuaFunction? f, LuaTable? self) : base(f, self) { }

    public void Call(int score)
    {
        // Begin comes first and its result goes to both Invoke and End; the argument is pushed in
        // between, above what Begin prepared.
        int top = Begin(false);
        LuaApi.PushNumber(L, score);
        Invoke(top, 0);
        End(top);
    }

    public void CallWithSelf(int score)
    {
        int top = Begin(true);
        LuaApi.PushNumber(L, score);
        Invoke(top, 0);
        End(top);
    }

    /// <summary>
    /// One shared delegate that does nothing, so a null Lua function still yields something
    /// callable.
    /// </summary>
    public static readonly ScoreHandler Nothing = _ => { };

    public static Delegate Create(LuaFunction? f, LuaTable? self, bool bound)
    {
        if (f is null) return Nothing;
        var bridge = bound ? new ScoreHandlerBridge(f, self) : new ScoreHandlerBridge(f);
        ScoreHandler d = bound ? bridge.CallWithSelf : bridge.Call;
        // Records which entry method was chosen, Call or CallWithSelf. The delegate holds the
        // bridge as its target and so keeps it alive.
        bridge.Method = d.Method;
        return d;
    }
}

/// <summary>A behaviour exposed to Lua: tasks of scripts run on it.</summary>
public sealed class Host : Kv.Engine.Behaviour
{
    public int Hits;
    public void Hit() => Hits++;
}

[LuaWrapper(typeof(Host))]
public static partial class HostWrap { }
