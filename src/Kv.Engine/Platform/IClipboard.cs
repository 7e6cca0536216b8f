namespace Kv.Engine;

public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>The clipboard of a host without a window: kept in memory.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = string.Empty;
}
