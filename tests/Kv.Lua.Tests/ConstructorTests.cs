using Kv.Lua.Binding;

namespace Kv.Lua.Tests;

/// <summary>A class without a parameterless constructor: two of its forms share a count.</summary>
public sealed class Ticket
{
    public readonly string Name;
    public readonly int Seats;
    public readonly string? Note;

    public Ticket(string name) => Name = name;

    public Ticket(string name, int seats) : this(name) => Seats = seats;

    public Ticket(string name, string? note) : this(name) => Note = note;

    public string Text => $"{Name}|{Seats}|{Note ?? "null"}";
}

[LuaWrapper(typeof(Ticket), Constructor = true, Members = ["Text"])]
public static partial class TicketWrap { }

public sealed class ConstructorTests : IDisposable
{
    private readonly LuaState lua = new();

    public ConstructorTests()
    {
        lua.Classes.BeginModule(null);
        TicketWrap.Register(lua);
        lua.Classes.EndModule();
    }

    public void Dispose() => lua.Dispose();

    [Theory]
    [InlineData("Ticket.New('a')", "a|0|null")]
    [InlineData("Ticket.New('a', 3.9)", "a|3|null")]
    // The same count: the form declared first wins when its tested argument fits, else the next.
    [InlineData("Ticket.New('a', '3')", "a|0|3")]
    [InlineData("Ticket.New('a', nil)", "a|0|null")]
    [InlineData("Ticket.New(7, 'x')", "7|0|x")]
    public void TheFormIsChosenByCountThenByType(string make, string expected) =>
        Assert.Equal(expected, lua.DoString($"return {make}.Text"));

    [Fact]
    public void TheConstructorPushesAnObjectOfTheClass() =>
        Assert.Equal("b", Assert.IsType<Ticket>(lua.DoString("return Ticket.New('b', 2)")).Name);

    [Theory]
    [InlineData("Ticket.New()", "invalid arguments to constructor of Ticket")]
    [InlineData("Ticket.New('a', 1, 2)", "invalid arguments to constructor of Ticket")]
    [InlineData("Ticket.New('a', {})", "invalid arguments to constructor of Ticket")]
    // A form alone at its count reads its arguments checked.
    [InlineData("Ticket.New({})", "bad argument #1 (string expected, got table)")]
    // Forms of one count are tested from their first differing argument: the name is read as usual.
    [InlineData("Ticket.New({}, 3)", "bad argument #1 (string expected, got table)")]
    public void WrongArgumentsRaiseCatchableErrors(string code, string expected)
    {
        var text = Assert.IsType<string>(lua.DoString(
            $"local ok, err = pcall(function() return {code} end); return tostring(ok) .. ' ' .. tostring(err)"));
        Assert.StartsWith("false ", text);
        Assert.Contains(expected, text);
    }
}
