namespace Kv.Engine;

/// <summary>A template, scene or asset file that cannot be read; the message names the place.</summary>
public sealed class TemplateFormatException : Exception
{
    public TemplateFormatException(string message) : base(message) { }
    public TemplateFormatException(string message, Exception inner) : base(message, inner) { }
}
