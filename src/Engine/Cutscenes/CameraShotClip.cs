namespace Quorvane.Engine.Cutscenes;

/// <summary>Cuts to a shot: the shot's director camera becomes the current one and its object is switched on, the one before off.</summary>
public class CameraShotClip : CutsceneClip
{
    public DirectorCamera shotCamera;

    private DirectorCamera m_before;

    public override void OnEnter()
    {
        if (!Alive(shotCamera)) return;
        m_before = Cutscene.CurrentDirectorCamera;
        Switch(m_before, shotCamera);
    }

    public override void OnReverse()
    {
        if (!Alive(shotCamera)) return;
        Switch(shotCamera, m_before);
    }

    private static void Switch(DirectorCamera from, DirectorCamera to)
    {
        if (Alive(from) && !ReferenceEquals(from, to)) from.sceneObject.SetActive(false);
        if (Alive(to))
        {
            to.sceneObject.SetActive(true);
            Cutscene.CurrentDirectorCamera = to;
        }
    }
}
