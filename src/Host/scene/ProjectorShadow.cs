/// <summary>
/// The game world's projector shadow (see <see cref="ShadowProjectorBase"/>). Colour, strength and
/// layers written after creation reach the material, projector and camera only when the scripts
/// then set <see cref="modifyOnce"/> (one push at the next frame) or <see cref="runtimeModify"/>
/// (a push every frame). Main thread.
/// </summary>
public class ProjectorShadow : ShadowProjectorBase
{
    /// <summary>Samples per pixel of the shadow texture.</summary>
    public enum AntiAliasing
    {
        None = 1,
        Samples2 = 2,
        Samples4 = 4,
        Samples8 = 8,
    }

    /// <summary>Push colour, strength and layers at the next frame only, then clear the flag.</summary>
    public bool modifyOnce;

    /// <summary>Multisampling of the shadow texture (drawn as one sample here); read when the texture is made.</summary>
    public AntiAliasing rtAntiAliasing = AntiAliasing.None;

    protected override int AntiAliasingSamples => (int)rtAntiAliasing;

    protected override void Update()
    {
        if (!m_Inited || !(modifyOnce || runtimeModify)) return;
        Push();
        modifyOnce = false;
    }
}
