namespace Kv.Client.Tests.Architecture.AttributeFixture;

// Types that a class names only inside its attributes' arguments; the reader must see each.

[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
internal sealed class NamesTypesAttribute(Type first, ByteKind kind) : Attribute
{
    public Type First { get; } = first;
    public ByteKind Kind { get; } = kind;
    public Type[]? More { get; set; }
}

internal enum ByteKind : byte { Small = 1 }

internal sealed class NamedByConstructor;

internal sealed class NamedInArray;

internal static class Outer
{
    internal sealed class NamedNested;
}

[NamesTypes(typeof(NamedByConstructor), ByteKind.Small, More = [typeof(NamedInArray), typeof(Outer.NamedNested)])]
internal sealed class AttributeNamer;
