namespace Quorvane.Engine.UI;

/// <summary>
/// Marks a component type that lives on a UI rectangle: adding it to an object with a plain
/// transform first upgrades that transform to a <see cref="RectTransform"/>, keeping its local pose.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class RequireRectTransformAttribute : Attribute
{
    /// <summary>True when components of the type ask for a rect transform.</summary>
    internal static bool IsRequiredBy(Type componentType) =>
        componentType != null && componentType.IsDefined(typeof(RequireRectTransformAttribute), true);
}
