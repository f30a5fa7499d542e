namespace Quorvane.Engine.Animation;

/// <summary>What an animator's current state is and how far it has played.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string m_name;

    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        m_name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
        shortNameHash = name == null ? 0 : Animator.StringToHash(name);
    }

    /// <summary>Time over length; it keeps growing past 1 while a looping state repeats.</summary>
    public float normalizedTime { get; }

    /// <summary>The state clip's length in seconds.</summary>
    public float length { get; }

    public float speed { get; }

    public bool loop { get; }

    public int shortNameHash { get; }

    public bool IsName(string name) => m_name != null && m_name == name;
}
