using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;

/// <summary>
/// What a scene carries for the scripts: its stored navigation mesh, its lightmaps and shadow masks
/// and its light probes. It only holds them; the scripts hand them on. Main thread.
/// </summary>
public class SceneScript : ScriptBehaviour
{
    public DataAsset navMesh;
    public Texture2D[] lightmaps = Array.Empty<Texture2D>();
    public Texture2D[] lightmapShadows = Array.Empty<Texture2D>();
    public LightProbes lightProbes;
}
