using Quorvane.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Quorvane.Engine.Backends.Raylib;

/// <summary>A linked GL program of a shader, with its uniform locations looked up once each.</summary>
internal sealed class RaylibProgram : IGpuResource
{
    private readonly RaylibGraphicsDevice m_owner;
    private readonly Dictionary<int, int> m_locations = new();

    public RaylibProgram(RaylibGraphicsDevice owner, uint id)
    {
        m_owner = owner;
        Id = id;
        Mvp = Location("mvp");
        ObjectToWorld = Location("_ObjectToWorld");
        MatrixV = Location("_MatrixV");
        MatrixP = Location("_MatrixP");
        ClipRect = Location("_ClipRect");
        UseClip = Location("_UseClip");
        Time = Location("_Time");
        ScreenParams = Location("_ScreenParams");
    }

    public uint Id { get; private set; }
    public int Mvp { get; }
    public int ObjectToWorld { get; }
    public int MatrixV { get; }
    public int MatrixP { get; }
    public int ClipRect { get; }
    public int UseClip { get; }
    public int Time { get; }
    public int ScreenParams { get; }

    /// <summary>The uniform location of a property; -1 when the program does not use it.</summary>
    public int LocationOf(int propertyId)
    {
        if (m_locations.TryGetValue(propertyId, out int loc)) return loc;
        string name = Shader.PropertyName(propertyId);
        loc = name != null ? Location(name) : -1;
        m_locations[propertyId] = loc;
        return loc;
    }

    private unsafe int Location(string name)
    {
        Span<byte> bytes = stackalloc byte[name.Length * 3 + 1];
        int n = System.Text.Encoding.UTF8.GetBytes(name, bytes);
        bytes[n] = 0;
        fixed (byte* p = bytes) return Rlgl.GetLocationUniform(Id, (sbyte*)p);
    }

    public void Release()
    {
        if (Id == 0) return;
        if (m_owner.IsOpen) Rlgl.UnloadShaderProgram(Id);
        m_owner.Forget(this);
        Id = 0;
    }
}
