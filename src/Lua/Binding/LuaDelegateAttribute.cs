namespace Quorvane.Lua.Binding;

/// <summary>A delegate type whose converter (script function to host delegate) the generator registers.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaDelegateAttribute : Attribute
{
    public LuaDelegateAttribute(Type delegateType)
    {
        DelegateType = delegateType;
    }

    public Type DelegateType { get; }
}
