using System.Reflection;
using System.Runtime.ExceptionServices;

namespace QV.Core;

/// <summary>Lazily created process-wide instance of <typeparamref name="T"/>, created once under a per-type lock.</summary>
public class SingletonBase<T> where T : class, new()
{
    private static T instance;
    private static readonly object locker = new object();

    /// <summary>The one instance; created on first use from any thread. A constructor that throws leaves it empty for the next try.</summary>
    public static T Instance
    {
        get
        {
            T current = Volatile.Read(ref instance);
            if (current != null)
            {
                return current;
            }
            lock (locker)
            {
                if (instance == null)
                {
                    Volatile.Write(ref instance, Create());
                }
                return instance;
            }
        }
    }

    // The constructor's own exception goes to the caller, not the reflection wrapper around it.
    private static T Create()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
