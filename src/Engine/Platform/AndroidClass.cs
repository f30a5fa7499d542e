/*
 * Mimics a Java class lookup on the desktop: the one known static field yields a handle to the
 * fake activity, and every other member access throws AndroidCallException.
 */
namespace Quorvane.Engine.Platform;

/// <summary>A Java class by name. The player class offers its "currentActivity"; other members are unknown.</summary>
public sealed class AndroidClass : IDisposable
{
    public AndroidClass(string className) => ClassName = className ?? throw new ArgumentNullException(nameof(className));

    public string ClassName { get; }

    public T GetStatic<T>(string fieldName)
    {
        if (ClassName == AndroidPlayer.ClassName && fieldName == AndroidPlayer.CurrentActivityField && typeof(T) == typeof(AndroidObject))
        {
            // The cast goes through object because C# has no direct conversion from AndroidObject
            // to T; the typeof test above guarantees it succeeds. The handle keeps the activity
            // that is current now, even if Current is replaced later.
            return (T)(object)new AndroidObject(FakeActivity.Current);
        }
        throw new AndroidCallException("NoSuchFieldError: " + ClassName + "." + fieldName);
    }

    public void CallStatic(string method, params object[] args) =>
        throw new AndroidCallException("NoSuchMethodError: " + ClassName + "." + method);

    public T CallStatic<T>(string method, params object[] args) =>
        throw new AndroidCallException("NoSuchMethodError: " + ClassName + "." + method);

    public void Dispose() { }
}
