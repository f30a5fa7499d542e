namespace Quorvane.Engine.Animation;

/// <summary>A state of an animator controller: the clip it plays, at what speed, looping or held at its end.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
    }

    public string name { get; }

    public int nameHash { get; }

    /// <summary>The clip played; a state without one only keeps time.</summary>
    public AnimationClip clip { get; set; }

    public float speed { get; set; } = 1f;

    public bool loop { get; set; }
}
