using Quorvane.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Quorvane.Engine.Backends.Raylib;

/// <summary>The GPU copy of an engine texture, made by the window's device at the texture's first draw.</summary>
internal sealed class RaylibTexture : IGpuResource
{
    private readonly RaylibGraphicsDevice m_owner;

    public RaylibTexture(RaylibGraphicsDevice owner, uint id, int width, int height)
    {
        m_owner = owner;
        Id = id;
        Width = width;
        Height = height;
    }

    public uint Id { get; private set; }
    public int Width { get; }
    public int Height { get; }
    public int ContentVersion { get; set; }
    public int SamplingVersion { get; set; } = -1;

    public void Release()
    {
        if (Id == 0) return;
        if (m_owner.IsOpen) Rlgl.UnloadTexture(Id);
        m_owner.Forget(this);
        Id = 0;
    }
}
