namespace Quorvane.Engine;

/// <summary>
/// Orders a behaviour type within every per-frame step: lower values run first (default 0); equal
/// values run in registration order (the moment each behaviour was first enabled).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;

    public int Order { get; }
}
