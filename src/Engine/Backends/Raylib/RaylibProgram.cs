/*
 * Turns a pair of shader sources into a linked GL program and keeps what a draw needs to feed it.
 * The static builder compiles both stages, fixes the attribute slots, links, then lists the active
 * uniforms and splits them into plain ones and samplers. Only then is an instance made, so one
 * that exists always began with a linked program. The public Last fields are a cache that outside
 * code compares and updates; nothing here writes them after construction. GL calls need the
 * device's context to be current, and release skips the GL call once the device is closed.
 */
using System.Text;
using Quorvane.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Quorvane.Engine.Backends.Raylib;

/// <summary>
/// A linked GL program of one shader variant, with the list of its active uniforms read once at
/// link: the engine's built-in ones (matrices, screen, UI clip) by name, every other one as a
/// shader property by name ("&lt;tex&gt;_ST" and "&lt;tex&gt;_TexelSize" included), samplers on fixed
/// texture units. It remembers which material values it holds, so a run of draws with one
/// material sets only the per-object matrices.
/// </summary>
internal sealed class RaylibProgram : IGpuResource
{
    /// <summary>
    /// Says who supplies a uniform's value. Property is the zero value and the fallback for names
    /// that RoleOf does not list.
    /// </summary>
    internal enum Role
    {
        Property,
        Mvp,
        ObjectToWorld,
        WorldToObject,
        MatrixV,
        MatrixP,
        MatrixVP,
        ScreenParams,
        ClipRect,
        UseClip,
    }

    /// <summary>
    /// A value type, so a list stores a copy: ReadUniforms must fill in every field before it adds
    /// the entry.
    /// </summary>
    internal struct Uniform
    {
        public int Location;
        public int Type;
        /// <summary>
        /// Number of array elements as GL reports it, 1 for a uniform that is not an array.
        /// </summary>
        public int Size;
        /// <summary>
        /// Set only when Role is Property; it stays 0 for the built-in roles.
        /// </summary>
        public int PropertyId;
        public Role Role;

        /// <summary>The texture unit of a sampler, else -1.</summary>
        public int Unit;

        /// <summary>For "&lt;tex&gt;_TexelSize", the texture's property number, else -1.</summary>
        public int TexelSizeOf;

        public bool IsST;
    }

    private readonly RaylibGraphicsDevice m_owner;

    private RaylibProgram(RaylibGraphicsDevice owner, uint id, Uniform[] uniforms, Uniform[] samplers)
    {
        m_owner = owner;
        Id = id;
        Uniforms = uniforms;
        Samplers = samplers;
    }

    public uint Id { get; private set; }

    /// <summary>The uniforms that are not samplers.</summary>
    public Uniform[] Uniforms { get; }

    public Uniform[] Samplers { get; }

    // What the property uniforms hold now.
    public Material LastMaterial;
    /// <summary>
    /// The versions start at -1 and the references at null, meaning that no upload has been
    /// recorded yet.
    /// </summary>
    public int LastMaterialVersion = -1;
    public int LastGlobalVersion = -1;
    public MaterialPropertyBlock LastBlock;
    public int LastBlockVersion = -1;
    public Texture LastMainTexture;

    /// <summary>Compiles and links the sources; null with the compiler's or linker's message when they do not.</summary>
    public static unsafe RaylibProgram Build(RaylibGraphicsDevice owner, string vertex, string fragment, out string error)
    {
        // Each failure path deletes the GL objects made so far, so a null result leaves nothing
        // behind to free.
        uint vs = CompileStage(GlNative.VertexShader, vertex, out error);
        if (vs == 0)
        {
            error = "vertex stage: " + error;
            return null;
        }
        uint fs = CompileStage(GlNative.FragmentShader, fragment, out error);
        if (fs == 0)
        {
            GlNative.DeleteShader(vs);
            error = "fragment stage: " + error;
            return null;
        }
        uint program = GlNative.CreateProgram();
        GlNative.AttachShader(program, vs);
        GlNative.AttachShader(program, fs);
        // Attribute bindings take effect only at link, so they must come before LinkProgram. The
        // indices must match the channel order of the mesh's vertex buffers, 0 to 5.
        BindAttribute(program, 0, "vertexPosition");
        BindAttribute(program, 1, "vertexTexCoord");
        BindAttribute(program, 2, "vertexNormal");
        BindAttribute(program, 3, "vertexColor");
        BindAttribute(program, 4, "vertexTangent");
        BindAttribute(program, 5, "vertexTexCoord2");
        GlNative.LinkProgram(program);
        // The linked program keeps its own executable, so the stages can go. GL puts off deleting
        // a shader while it is attached, hence the detach first.
        GlNative.DetachShader(program, vs);
        GlNative.DetachShader(program, fs);
        GlNative.DeleteShader(vs);
        GlNative.DeleteShader(fs);
        int ok = 0;
        GlNative.GetProgram(program, GlNative.LinkStatus, &ok);
        if (ok == 0)
        {
            error = "link: " + Log(program, false);
            GlNative.DeleteProgram(program);
            return null;
        }
        error = null;
        ReadUniforms(program, out Uniform[] uniforms, out Uniform[] samplers);
        // Samplers keep their units for the program's life.
        GlNative.UseProgram(program);
        // Uniform1 writes to the program in use, so UseProgram must come first. This program is
        // still the current one when Build returns.
        foreach (Uniform s in samplers) GlNative.Uniform1(s.Location, s.Unit);
        return new RaylibProgram(owner, program, uniforms, samplers);
    }

    private static unsafe uint CompileStage(int stage, string source, out string error)
    {
        uint shader = GlNative.CreateShader(stage);
        // The byte length is passed along with the pointer, so the source needs no terminating
        // zero.
        byte[] bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            byte* ptr = p;
            int length = bytes.Length;
            GlNative.ShaderSource(shader, 1, &ptr, &length);
        }
        GlNative.CompileShader(shader);
        int ok = 0;
        GlNative.GetShader(shader, GlNative.CompileStatus, &ok);
        if (ok == 0)
        {
            error = Log(shader, true);
            GlNative.DeleteShader(shader);
            return 0;
        }
        error = null;
        return shader;
    }

    private static unsafe string Log(uint id, bool shader)
    {
        int length = 0;
        if (shader) GlNative.GetShader(id, GlNative.InfoLogLength, &length);
        else GlNative.GetProgram(id, GlNative.InfoLogLength, &length);
        // GL counts the terminating zero in this length, so 1 or less means an empty log.
        if (length <= 1) return "no message";
        var buffer = new byte[length];
        int written = 0;
        fixed (byte* b = buffer)
        {
            if (shader) GlNative.GetShaderInfoLog(id, length, &written, b);
            else GlNative.GetProgramInfoLog(id, length, &written, b);
        }
        return Encoding.UTF8.GetString(buffer, 0, Math.Clamp(written, 0, length)).Trim();
    }

    private static unsafe void BindAttribute(uint program, uint index, string name)
    {
        // GL reads the name as a C string, so the zero byte is appended by hand.
        byte[] bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) GlNative.BindAttribLocation(program, index, p);
    }

    private static unsafe void ReadUniforms(uint program, out Uniform[] uniforms, out Uniform[] samplers)
    {
        int count = 0;
        GlNative.GetProgram(program, GlNative.ActiveUniforms, &count);
        var plain = new List<Uniform>();
        var units = new List<Uniform>();
        byte* name = stackalloc byte[256];
        for (uint i = 0; i < count; i++)
        {
            int length = 0, size = 0, type = 0;
            GlNative.GetActiveUniform(program, i, 256, &length, &size, &type, name);
            string n = Encoding.ASCII.GetString(name, Math.Clamp(length, 0, 255));
            int bracket = n.IndexOf('[');
            // GL reports an array by its first element, so "_Values[0]" becomes "_Values", the
            // name used for both the location and the property number.
            if (bracket >= 0) n = n[..bracket];
            // Uniform blocks' members and the like have no location of their own.
            int location = Location(program, n);
            if (location < 0) continue;
            var u = new Uniform { Location = location, Type = type, Size = size, Unit = -1, TexelSizeOf = -1, Role = RoleOf(n) };
            if (u.Role == Role.Property)
            {
                u.PropertyId = Shader.PropertyToID(n);
                // Cutting the suffix links the size to its texture: "_MainTex_TexelSize" gets the
                // number of "_MainTex".
                if (n.EndsWith("_TexelSize", StringComparison.Ordinal)) u.TexelSizeOf = Shader.PropertyToID(n[..^"_TexelSize".Length]);
                u.IsST = n.EndsWith("_ST", StringComparison.Ordinal);
            }
            if (type == GlNative.TypeSampler2D)
            {
                // The count before the add is the next free unit, so samplers get 0, 1, 2 in the
                // order GL lists them, and a sampler's unit equals its index in Samplers.
                u.Unit = units.Count;
                units.Add(u);
            }
            else
            {
                plain.Add(u);
            }
        }
        uniforms = plain.ToArray();
        samplers = units.ToArray();
    }

    /// <summary>
    /// Matches the whole name, case included. A new built-in uniform needs both a Role member and a
    /// line here, or it is treated as a material property.
    /// </summary>
    private static Role RoleOf(string name) => name switch
    {
        "mvp" => Role.Mvp,
        "_ObjectToWorld" => Role.ObjectToWorld,
        "_WorldToObject" => Role.WorldToObject,
        "_MatrixV" => Role.MatrixV,
        "_MatrixP" => Role.MatrixP,
        "_MatrixVP" => Role.MatrixVP,
        "_ScreenParams" => Role.ScreenParams,
        "_ClipRect" => Role.ClipRect,
        "_UseClip" => Role.UseClip,
        _ => Role.Property,
    };

    private static unsafe int Location(uint program, string name)
    {
        // UTF-8 needs at most three bytes per UTF-16 char, plus one for the terminator. "mvp"
        // reserves 10 bytes and uses 4.
        Span<byte> bytes = stackalloc byte[name.Length * 3 + 1];
        int n = Encoding.UTF8.GetBytes(name, bytes);
        bytes[n] = 0;
        fixed (byte* p = bytes) return GlNative.GetUniformLocation(program, p);
    }

    public void Release()
    {
        // A zero Id marks a released program, which makes a second call do nothing.
        if (Id == 0) return;
        if (m_owner.IsOpen) Rlgl.UnloadShaderProgram(Id);
        m_owner.Forget(this);
        Id = 0;
    }
}
