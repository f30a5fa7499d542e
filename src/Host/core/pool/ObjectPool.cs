using Quorvane.Engine;

namespace QV.Core;

/// <summary>A stack of idle elements with optional get and release callbacks. It never creates elements itself.</summary>
public class ObjectPool<T>
{
    private readonly Stack<T> m_Stack = new Stack<T>();
    private readonly Action<T> m_ActionOnGet;
    private readonly Action<T> m_ActionOnRelease;

    public ObjectPool(Action<T> actionOnGet, Action<T> actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Elements counted by the owner of the pool; only its setter changes it.</summary>
    public int countAll { get; set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    /// <summary>Pops the top element; an empty pool throws <see cref="InvalidOperationException"/>.</summary>
    public T Get()
    {
        T element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Returns an element. Releasing the element already on top is logged and ignored, so it cannot be handed out twice.</summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            Debug.LogError("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
