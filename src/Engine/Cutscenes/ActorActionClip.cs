namespace Quorvane.Engine.Cutscenes;

/// <summary>A clip that acts on its group's actor; without one it is not valid and the cutscene skips it.</summary>
public abstract class ActorActionClip : CutsceneClip
{
    /// <summary>The actor, or null when the group has none or it was destroyed.</summary>
    public SceneObject actor => Actor;

    public bool IsValid => actor != null;

    public override bool CanRun => IsValid;
}
