namespace Kv.Engine;

/// <summary>
/// Orders a behaviour type's start, update, late update and fixed step against others: lower runs
/// first; equal orders keep start order. The default is 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class RunOrderAttribute : Attribute
{
    public RunOrderAttribute(int order) => Order = order;

    public int Order { get; }
}
