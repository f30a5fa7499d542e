using System.Reflection;

namespace Quorvane.Engine.Assets;

/// <summary>One stored field or property of a type, with its accessors.</summary>
internal sealed class StoredMember
{
    private readonly FieldInfo fieldInfo;
    private readonly PropertyInfo propertyInfo;
    private StoredType valueType;

    public StoredMember(FieldInfo fieldInfo)
    {
        this.fieldInfo = fieldInfo ?? throw new ArgumentNullException(nameof(fieldInfo));
        Name = fieldInfo.Name;
        MemberType = fieldInfo.FieldType;
    }

    public StoredMember(PropertyInfo propertyInfo)
    {
        this.propertyInfo = propertyInfo ?? throw new ArgumentNullException(nameof(propertyInfo));
        Name = propertyInfo.Name;
        MemberType = propertyInfo.PropertyType;
    }

    /// <summary>The name the member is stored under: the fieldInfo's or propertyInfo's own name.</summary>
    public string Name { get; }

    public Type MemberType { get; }

    /// <summary>The member's declaring type.</summary>
    public Type DeclaringType => fieldInfo != null ? fieldInfo.DeclaringType : propertyInfo.DeclaringType;

    /// <summary>The plan of the member's value type, made on first use (types may refer to themselves).</summary>
    public StoredType ValueType => valueType ??= StoredType.Of(MemberType);

    public object GetValue(object owner) => fieldInfo != null ? fieldInfo.GetValue(owner) : propertyInfo.GetValue(owner);

    /// <summary>Sets the member; for a struct owner, <paramref name="owner"/> must be the boxed copy to change.</summary>
    public void SetValue(object owner, object value)
    {
        if (fieldInfo != null)
        {
            fieldInfo.SetValue(owner, value);
        }
        else
        {
            propertyInfo.SetValue(owner, value);
        }
    }

    public override string ToString() => DeclaringType.Name + "." + Name;
}
