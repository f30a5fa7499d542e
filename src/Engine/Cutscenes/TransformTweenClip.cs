namespace Quorvane.Engine.Cutscenes;

/// <summary>Moves the actor from one point to another over the clip, eased; reversing puts it back at the start point.</summary>
public class TransformTweenClip : ActorActionClip
{
    public PositionParameter from = new();
    public PositionParameter to = new();
    public EaseKind easing = EaseKind.Linear;

    public override void OnUpdate(float localTime)
    {
        SceneObject a = actor;
        if (a == null) return;
        float t = length > 0f ? Math.Clamp(localTime / length, 0f, 1f) : 1f;
        a.transform.position = CutsceneEasing.Ease(easing, from.ToWorld(this), to.ToWorld(this), t);
    }

    public override void OnReverse()
    {
        SceneObject a = actor;
        if (a != null) a.transform.position = from.ToWorld(this);
    }
}
