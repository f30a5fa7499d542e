namespace Quorvane.Engine.Rendering;

/// <summary>
/// A property a shader declares: its uniform's name, kind and the value a material without it
/// uses; a texture's default is the name of a plain texture ("white", "black", "gray", "bump").
/// </summary>
public readonly record struct ShaderProperty(string Name, int Id, ShaderPropertyKind Kind, Vector4 Default)
{
    public string TextureDefault { get; init; }
}
