namespace Quorvane.Engine.Rendering;

/// <summary>The shadows a light asks for (kept for the scripts; this engine draws no shadow maps).</summary>
public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}
