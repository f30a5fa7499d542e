namespace Quorvane.Engine.Rendering;

/// <summary>The passes of a camera's render that the frame log tells apart.</summary>
public enum RenderPassKind
{
    /// <summary>The camera's objects drawn with their own materials.</summary>
    Scene,

    /// <summary>The camera's objects drawn with its replacement shader.</summary>
    Replacement,

    /// <summary>A projector's receivers drawn again with its material.</summary>
    Projector,

    /// <summary>The opaque objects' view-space normals and depth into "_CameraDepthNormalsTexture".</summary>
    DepthNormals,

    /// <summary>A camera render asked for deeper than renders may nest, refused.</summary>
    RefusedNested,
}
