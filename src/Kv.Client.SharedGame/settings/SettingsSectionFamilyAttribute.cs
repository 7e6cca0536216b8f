namespace Kv.Client.SharedGame;

/// <summary>Asks the section generator for a family of section classes deriving from the marked base:
/// <paramref name="count"/> classes named prefix and a three-digit number, each with
/// <paramref name="fieldCount"/> value fields. The section id of class N and the default text of
/// position K are the two formats applied to N and K.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
internal sealed class SettingsSectionFamilyAttribute(string classPrefix, int count, int fieldCount, string idFormat, string textFormat) : Attribute
{
    public string ClassPrefix { get; } = classPrefix;
    public int Count { get; } = count;
    public int FieldCount { get; } = fieldCount;
    public string IdFormat { get; } = idFormat;
    public string TextFormat { get; } = textFormat;
}
