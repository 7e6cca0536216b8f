using Kv.Lua.Binding;

// Every wrapper of this test assembly checks its arguments with the recording guard below.
[assembly: LuaArgumentGuard(typeof(Kv.Lua.Tests.RecordingGuard))]

namespace Kv.Lua.Tests;

public class GuardedShape
{
    public string Name = "";
}

public class GuardedCircle : GuardedShape { }

/// <summary>Has no check of its own: the nearest base's check applies.</summary>
public sealed class GuardedRing : GuardedCircle { }

/// <summary>Records which checks the generated wrappers call, on the test's own thread.</summary>
public static class RecordingGuard
{
    [ThreadStatic] private static List<string>? seen;

    public static List<string> Seen => seen ??= new List<string>();

    [LuaArgumentCheck]
    public static void CheckShape(GuardedShape? value) => Seen.Add("shape " + value?.Name);

    [LuaArgumentCheck]
    public static void CheckCircle(GuardedCircle? value) => Seen.Add("circle " + value?.Name);

    [LuaArgumentCheck]
    public static void CheckText(string? value) => Seen.Add("text " + (value?.Length ?? -1));

    [LuaArgumentCheck]
    public static void CheckTextToo(string? value) => Seen.Add("text too");

    /// <summary>Not marked: no wrapper calls it.</summary>
    public static void CheckAnyShape(GuardedShape? value) => Seen.Add("unmarked");
}

public sealed class Workshop
{
    public readonly List<string> Calls = new();
    public GuardedCircle? Favourite;
    public string Label = "bench";

    public void Paint(GuardedShape shape, string colour) => Calls.Add($"paint {shape.Name} {colour}");

    public void Fit(GuardedRing ring) => Calls.Add("fit ring " + ring.Name);

    public void Fit(string name) => Calls.Add("fit text " + name);

    public static string Send(int id) => "id " + id;

    public static string Send(GuardedShape shape) => "shape " + shape.Name;

    public static string Send(string text, int times) => "text " + text + times;
}

[LuaWrapper(typeof(Workshop), Constructor = true, Members = ["Paint", "Fit", "Send(int)", "Send(string, int)", "Favourite", "Label"],
    ReadOnly = ["Label"])]
public static partial class WorkshopWrap { }

/// <summary>A value type: the scripts hold a boxed copy of it.</summary>
public struct Measure
{
    public int Length;

    public int Doubled => Length * 2;

    public static int Made;
}

[LuaWrapper(typeof(Measure))]
public static partial class MeasureWrap { }

/// <summary>A class C# makes static, which the scripts may still instantiate.</summary>
public static class Toolbox
{
    public static int Twice(int x) => 2 * x;
}

[LuaWrapper(typeof(Toolbox), Constructor = true)]
public static partial class ToolboxWrap { }

/// <summary>What a wrapper declaration chooses beyond the member names: the argument guard, single
/// forms of a method, read-only variables, and the constructor of a static class.</summary>
public sealed class WrapperOptionTests : IDisposable
{
    private readonly LuaState lua = new();

    public WrapperOptionTests()
    {
        lua.Classes.BeginModule(null);
        WorkshopWrap.Register(lua);
        ToolboxWrap.Register(lua);
        MeasureWrap.Register(lua);
        lua.Classes.EndModule();
        lua.DoString("w = Workshop.New()");
        lua.SetGlobal("shape", new GuardedShape { Name = "s" });
        lua.SetGlobal("circle", new GuardedCircle { Name = "c" });
        lua.SetGlobal("ring", new GuardedRing { Name = "r" });
        RecordingGuard.Seen.Clear();
    }

    public void Dispose() => lua.Dispose();

    private string Error(string code)
    {
        var text = Assert.IsType<string>(lua.DoString($"local ok, err = pcall(function() {code} end); return tostring(ok) .. ' ' .. tostring(err)"));
        Assert.StartsWith("false ", text);
        return text;
    }

    [Theory]
    // Each argument gets the checks of its parameter's type, else of the nearest base, and only those.
    [InlineData("w:Paint(shape, 'red')", "shape s|text 3|text too", "paint s red")]
    [InlineData("w:Paint(ring, '')", "shape r|text 0|text too", "paint r ")]
    // Forms told apart by a type test are checked after their unchecked read too.
    [InlineData("w:Fit(ring)", "circle r", "fit ring r")]
    [InlineData("w:Fit('x')", "text 1|text too", "fit text x")]
    // A setter checks the new value; nil is checked as a missing value.
    [InlineData("w.Favourite = ring", "circle r", "")]
    [InlineData("w.Favourite = nil", "circle ", "")]
    public void TheGuardChecksEachArgumentByItsTypeAndTheCallGoesOn(string code, string checks, string call)
    {
        lua.DoString(code);
        Assert.Equal(checks, string.Join("|", RecordingGuard.Seen));
        var workshop = Assert.IsType<Workshop>(lua.GetGlobal("w"));
        Assert.Equal(call, string.Join("|", workshop.Calls));
    }

    [Fact]
    public void OnlyTheNamedFormsOfAMethodAreReachable()
    {
        Assert.Equal("id 7", lua.DoString("return Workshop.Send(7.9)"));
        Assert.Equal("text a2", lua.DoString("return Workshop.Send('a', 2)"));
        // The shape form is not registered: one argument is the id form, read as a number.
        Assert.Contains("number expected", Error("Workshop.Send(shape)"));
        Assert.Contains("invalid arguments to method: Workshop.Send", Error("Workshop.Send()"));
    }

    [Fact]
    public void AReadOnlyVariableIsReadButNotWritten()
    {
        Assert.Equal("bench", lua.DoString("return w.Label"));
        Assert.Contains("member 'Label' of Workshop is read-only", Error("w.Label = 'other'"));
        Assert.Equal("bench", Assert.IsType<Workshop>(lua.GetGlobal("w")).Label);
    }

    [Fact]
    public void AValueTypeInstanceIsReadOnlyForASetterWouldChangeACopy()
    {
        lua.SetGlobal("m", new Measure { Length = 4 });
        Assert.Equal(4.0, lua.DoString("return m.Length"));
        Assert.Contains("member 'Length' of Measure is read-only", Error("m.Length = 9"));
        Assert.Equal(4.0, lua.DoString("return m.Length"));
        lua.DoString("Measure.Made = 3");
        Assert.Equal(3, Measure.Made);
        Measure.Made = 0;
    }

    [Fact]
    public void AStaticClassGivesAnObjectOfItsClass()
    {
        Assert.Equal(true, lua.DoString("local t = Toolbox.New(); return type(t) == 'userdata' and getmetatable(t) == Toolbox and t.Twice(4) == 8"));
        Assert.Equal(false, lua.DoString("return rawequal(Toolbox.New(), Toolbox.New())"));
        Assert.Contains("invalid arguments to constructor of Toolbox", Error("Toolbox.New(1)"));
    }
}
