using System.Globalization;

namespace Quorvane.Engine.Cutscenes;

/// <summary>A point given in a space of the cutscene: its own, the clip's actor's, the world's, the actor's parent's, or a referenced object's.</summary>
[Serializable]
public sealed class PositionParameter
{
    public Vector3 value;
    public PositionSpace space = PositionSpace.World;
    /// <summary>The object of <see cref="PositionSpace.RelativeTo"/>.</summary>
    public SceneObject reference;

    public PositionParameter()
    {
    }

    public PositionParameter(Vector3 value, PositionSpace space = PositionSpace.World, SceneObject reference = null)
    {
        this.value = value;
        this.space = space;
        this.reference = reference;
    }

    /// <summary>The point in world space for <paramref name="clip"/>; a missing frame of reference counts as the world.</summary>
    public Vector3 ToWorld(CutsceneClip clip)
    {
        Transform frame = space switch
        {
            PositionSpace.Cutscene => Object.Alive(clip?.cutscene) ? clip.cutscene.transform : null,
            PositionSpace.Actor => Object.Alive(clip?.Actor) ? clip.Actor.transform : null,
            PositionSpace.Parent => Object.Alive(clip?.Actor) ? clip.Actor.transform.parent : null,
            PositionSpace.RelativeTo => Object.Alive(reference) ? reference.transform : null,
            _ => null,
        };
        return frame != null ? frame.TransformPoint(value) : value;
    }

    /// <summary>The value and its space, e.g. "(1.00, 0.00, 6.00) World".</summary>
    public override string ToString()
    {
        string text = value.ToString() + " " + space.ToString();
        return space == PositionSpace.RelativeTo && Object.Alive(reference)
            ? text + " " + reference.name.ToString(CultureInfo.InvariantCulture)
            : text;
    }
}
