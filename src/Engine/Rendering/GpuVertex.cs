using System.Runtime.InteropServices;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// One vertex of a batch as the GPU reads it: position, first texture coordinate and colour
/// (24 bytes, attribute locations 0, 1 and 3).
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct GpuVertex
{
    public const int Size = 24;

    public Vector3 position;
    public Vector2 uv;
    public Color32 color;

    public GpuVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }

    public override readonly string ToString() => position + " " + uv + " " + color;
}
