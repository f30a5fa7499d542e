namespace Quorvane.Engine.Rendering;

/// <summary>
/// A pass of a camera's render as the frame log records it (category <see cref="Category"/>): its
/// kind, the camera, what drives it (a projector's or replacement shader's name, empty otherwise),
/// and how deep camera renders were nested when it ran (1 for a camera the frame renders).
/// </summary>
public sealed record RenderPassRecord(RenderPassKind Kind, string Camera, string Source, int Depth)
{
    public const string Category = "render.pass";

    public override string ToString() => Kind + " of " + Camera + (Source.Length > 0 ? " (" + Source + ")" : "") + " at depth " + Depth;
}
