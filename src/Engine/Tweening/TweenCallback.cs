using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Quorvane.Engine.Tweening;

/// <summary>
/// A callback handed in a parameter table as a delegate of another shape than the setting's (no
/// arguments, an object, a double, or the scripts' loose <c>Func&lt;object[], object&gt;</c>),
/// called as that setting's delegate. Stores that take the adapted delegate report the source,
/// so a script function behind it is let go when the tween lets go of it.
/// </summary>
internal sealed class TweenCallback : IListenerTarget
{
    private enum Shape
    {
        NoArguments,
        Object,
        Single,
        Loose,
        Other,
    }

    private readonly Delegate m_source;
    private readonly Shape m_shape;
    private readonly Type m_parameter;

    private TweenCallback(Delegate source, Shape shape, Type parameter)
    {
        m_source = source;
        m_shape = shape;
        m_parameter = parameter;
    }

    /// <summary>
    /// The adapter of <paramref name="source"/> for calls with a value of <paramref name="argument"/>
    /// (null: the value is always null), or null when the source cannot take such a value.
    /// </summary>
    internal static TweenCallback Adapt(Delegate source, Type argument)
    {
        switch (source)
        {
            case Action:
                return new TweenCallback(source, Shape.NoArguments, null);
            case Action<object>:
                return new TweenCallback(source, Shape.Object, typeof(object));
            case Action<float> when argument == typeof(float):
                return new TweenCallback(source, Shape.Single, typeof(float));
            case Func<object[], object>:
                return new TweenCallback(source, Shape.Loose, typeof(object));
        }
        ParameterInfo[] parameters = source.Method.GetParameters();
        if (parameters.Length == 0)
            return new TweenCallback(source, Shape.Other, null);
        if (parameters.Length != 1 || parameters[0].ParameterType.IsByRef)
            return null;
        Type p = parameters[0].ParameterType;
        Type under = Nullable.GetUnderlyingType(p) ?? p;
        bool fits = argument == null
            ? !p.IsValueType || under != p
            : p.IsAssignableFrom(argument) || under.IsAssignableFrom(argument) || (argument == typeof(float) && (under == typeof(double) || under == typeof(decimal)));
        return fits ? new TweenCallback(source, Shape.Other, p) : null;
    }

    internal void Signal(object value)
    {
        switch (m_shape)
        {
            case Shape.NoArguments:
                ((Action)m_source)();
                return;
            case Shape.Object:
                ((Action<object>)m_source)(value);
                return;
            case Shape.Loose:
                ((Func<object[], object>)m_source)(new[] { value });
                return;
            default:
                Dynamic(value);
                return;
        }
    }

    internal void Update(float value)
    {
        if (m_shape == Shape.Single)
            ((Action<float>)m_source)(value);
        else
            Signal(value);
    }

    private void Dynamic(object value)
    {
        object[] args;
        if (m_parameter == null)
            args = Array.Empty<object>();
        else if (value == null || m_parameter.IsInstanceOfType(value))
            args = new[] { value };
        else
            args = new[] { Convert.ChangeType(value, Nullable.GetUnderlyingType(m_parameter) ?? m_parameter, System.Globalization.CultureInfo.InvariantCulture) };
        try
        {
            m_source.DynamicInvoke(args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    void IListenerTarget.ListenerAdded() => Listeners.Added(m_source);

    void IListenerTarget.ListenerRemoved() => Listeners.Removed(m_source);
}
