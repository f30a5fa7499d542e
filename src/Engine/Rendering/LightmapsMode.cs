namespace Quorvane.Engine.Rendering;

/// <summary>How the scene's lightmaps are read: colour only, or colour with a dominant-direction map.</summary>
public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}
