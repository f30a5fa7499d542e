namespace Quorvane.Engine.Rendering;

/// <summary>Whether a renderer casts shadows (kept for the scripts; this engine draws no shadow maps).</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}
