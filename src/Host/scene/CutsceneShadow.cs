/// <summary>
/// The cutscenes' projector shadow (see <see cref="ShadowProjectorBase"/>): it pushes its colour,
/// strength and layers every frame. Not bound for the scripts. Main thread.
/// </summary>
public class CutsceneShadow : ShadowProjectorBase
{
    /// <summary>Samples per pixel of the shadow texture.</summary>
    public enum AntiAliasing
    {
        None = 1,
        Samples2 = 2,
        Samples4 = 4,
        Samples8 = 8,
    }

    /// <summary>Multisampling of the shadow texture (drawn as one sample here); read when the texture is made.</summary>
    public AntiAliasing rtAntiAliasing = AntiAliasing.None;

    protected override int AntiAliasingSamples => (int)rtAntiAliasing;

    protected override void Update()
    {
        if (m_Inited) Push();
    }
}
