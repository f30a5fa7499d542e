using Quorvane.Engine.Animation;

namespace Quorvane.Engine.Cutscenes;

/// <summary>Plays a clip of the actor's legacy animation on entering (its default clip when no name is given); reversing stops it.</summary>
public class PlayLegacyClip : ActorActionClip
{
    public string clipName = "";

    public override void OnEnter()
    {
        LegacyAnimation animation = actor?.GetComponent<LegacyAnimation>();
        if (animation == null) return;
        if (string.IsNullOrEmpty(clipName)) animation.Play();
        else animation.Play(clipName);
    }

    public override void OnReverse()
    {
        LegacyAnimation animation = actor?.GetComponent<LegacyAnimation>();
        if (animation == null) return;
        if (string.IsNullOrEmpty(clipName)) animation.Stop();
        else animation.Stop(clipName);
    }
}
