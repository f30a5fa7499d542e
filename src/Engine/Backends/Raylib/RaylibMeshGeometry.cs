using Quorvane.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Quorvane.Engine.Backends.Raylib;

/// <summary>
/// A mesh on the GPU: a vertex array with one buffer per channel (position 0, texture coordinate
/// 1, normal 2, colour 3, tangent 4, second texture coordinate 5) and a 16-bit index buffer.
/// </summary>
internal sealed class RaylibMeshGeometry : GeometryBuffer
{
    public const int Channels = 6;

    private readonly RaylibGraphicsDevice m_owner;

    public RaylibMeshGeometry(RaylibGraphicsDevice owner, uint vao)
    {
        m_owner = owner;
        Vao = vao;
    }

    public uint Vao { get; private set; }
    public uint[] Vbo { get; } = new uint[Channels];
    public int VertexCapacity { get; set; }
    public uint Ebo { get; set; }
    public int IndexCapacity { get; set; }
    public bool Dynamic { get; set; }

    public void SetCounts(int vertices, int indices)
    {
        VertexCount = vertices;
        IndexCount = indices;
    }

    /// <summary>Frees the buffers (the vertex array stays) before they are made again larger.</summary>
    public void DropBuffers()
    {
        for (int i = 0; i < Channels; i++)
        {
            if (Vbo[i] != 0) Rlgl.UnloadVertexBuffer(Vbo[i]);
            Vbo[i] = 0;
        }
        if (Ebo != 0) Rlgl.UnloadVertexBuffer(Ebo);
        Ebo = 0;
        VertexCapacity = IndexCapacity = 0;
    }

    public override void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (m_owner.IsOpen)
        {
            DropBuffers();
            if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
        }
        Vao = 0;
        m_owner.Forget(this);
    }
}
