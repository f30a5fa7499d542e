namespace Quorvane.Engine.Rendering;

/// <summary>Which faces are not drawn.</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
