namespace Quorvane.Engine.Cutscenes;

/// <summary>Switches the actor on or off on entering; reversing puts back what it was.</summary>
public class ActivateClip : ActorActionClip
{
    public bool active = true;

    private bool m_was;

    public override float length => 0f;

    public override void OnEnter()
    {
        SceneObject a = actor;
        if (a == null) return;
        m_was = a.activeSelf;
        a.SetActive(active);
    }

    public override void OnReverse() => actor?.SetActive(m_was);
}
