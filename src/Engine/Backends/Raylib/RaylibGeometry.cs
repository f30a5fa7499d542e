/*
 * Holds the GL handles, capacities and counts of one piece of geometry; the device fills them in
 * when it uploads, and Release frees them once and takes the buffer off the device's list.
 */
using Quorvane.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Quorvane.Engine.Backends.Raylib;

/// <summary>A vertex array with one interleaved vertex buffer and a 32-bit index buffer; both grow as needed.</summary>
internal sealed class RaylibGeometry : GeometryBuffer
{
    private readonly RaylibGraphicsDevice m_owner;

    public RaylibGeometry(RaylibGraphicsDevice owner, uint vao)
    {
        m_owner = owner;
        Vao = vao;
    }

    public uint Vao { get; private set; }
    public uint Vbo { get; set; }
    public uint Ebo { get; set; }
    public int VertexCapacity { get; set; }
    public int IndexCapacity { get; set; }

    public void SetCounts(int vertices, int indices)
    {
        VertexCount = vertices;
        IndexCount = indices;
    }

    public override void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        // Once the device has closed, its GL objects are no longer deleted from here; the handles
        // are just zeroed.
        if (m_owner.IsOpen)
        {
            if (Vbo != 0) Rlgl.UnloadVertexBuffer(Vbo);
            if (Ebo != 0) Rlgl.UnloadVertexBuffer(Ebo);
            if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
        }
        Vbo = Ebo = Vao = 0;
        m_owner.Forget(this);
    }
}
