namespace Quorvane.Engine.Rendering;

/// <summary>A run of a mesh buffer's 16-bit indices drawn in one call: its indices count from <see cref="BaseVertex"/>.</summary>
internal readonly record struct MeshPart(int FirstIndex, int IndexCount, int BaseVertex, int VertexCount);
