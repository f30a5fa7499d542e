namespace Quorvane.Engine.Cutscenes;

/// <summary>Marks a camera object as the cutscenes' director camera (see <see cref="Cutscene.CurrentDirectorCamera"/>).</summary>
public sealed class DirectorCamera : ScriptBehaviour
{
    protected override void OnDestroy()
    {
        Cutscene.ForgetDirectorCamera(this);
    }
}
