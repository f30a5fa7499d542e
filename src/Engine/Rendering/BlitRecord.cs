namespace Quorvane.Engine.Rendering;

/// <summary>A blit as the frame log records it (category "blit"): source, destination (null: the screen), material and pass.</summary>
public sealed record BlitRecord(Texture Source, RenderTexture Destination, Material Material, int Pass)
{
    public override string ToString() =>
        Name(Source) + " -> " + (Destination is null ? "screen" : Name(Destination)) + ": " +
        (Object.Alive(Material) ? Material.name : "copy") + " pass " + Pass;

    private static string Name(Texture t) => t is null ? "none" : Object.Alive(t) ? t.name : "destroyed";
}
