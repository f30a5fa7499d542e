namespace Quorvane.Engine.Rendering;

/// <summary>How a sprite's mesh is made; sprites here are always drawn as their full rectangle.</summary>
public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}
