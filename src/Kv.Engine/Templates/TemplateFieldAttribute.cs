namespace Kv.Engine;

/// <summary>Makes a non-public field readable from templates (public fields are by default).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TemplateFieldAttribute : Attribute { }

/// <summary>Keeps a public field out of templates.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TemplateIgnoreAttribute : Attribute { }
