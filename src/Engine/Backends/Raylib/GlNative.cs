/*
 * Declares GL constants and P/Invoke entry points, with no logic or managed state of its own. The
 * state lives in the GL context: most calls act on whatever program, texture, buffer or
 * framebuffer is bound at that moment, so callers bind first and then set, draw or read. Shaders
 * and programs are built in steps: source, compile, attach, bind attributes, link, with status and
 * log read by separate calls.
 */
using System.Runtime.InteropServices;

namespace Quorvane.Engine.Backends.Raylib;

/// <summary>
/// The GL functions rlgl does not offer (stencil, indexed draws with a base vertex, uniforms of
/// every kind and the program's list of them, shader compilation with the compiler's log, render
/// textures of chosen formats, depth-stencil render buffers, clears of chosen buffers, float
/// read-back), called straight from the system's libGL in the window's current context. Main
/// thread, window open.
/// </summary>
internal static class GlNative
{
    /// <summary>
    /// The library is looked up when a function is first called, not at start-up: if it is missing
    /// that call throws DllNotFoundException, and a function it does not export throws
    /// EntryPointNotFoundException. RaylibBackend.ReadGlStrings catches both.
    /// </summary>
    private const string Lib = "libGL.so.1";

    public const int Triangles = 0x0004;
    public const int UnsignedInt = 0x1405;
    public const int StencilTest = 0x0B90;
    public const int DepthTest = 0x0B71;
    public const int FuncAdd = 0x8006;
    /// <summary>
    /// These three are bits to be joined for Clear: colour with depth is 0x4000 | 0x0100 = 0x4100.
    /// </summary>
    public const int ColorBufferBit = 0x4000;
    public const int DepthBufferBit = 0x0100;
    public const int StencilBufferBit = 0x0400;
    public const int Framebuffer = 0x8D40;
    public const int Renderbuffer = 0x8D41;
    public const int Depth24Stencil8 = 0x88F0;
    public const int DepthStencilAttachment = 0x821A;
    public const int Stencil = 0x1802;
    public const int FramebufferAttachmentStencilSize = 0x8217;
    public const int Renderer = 0x1F01;
    public const int Vendor = 0x1F00;
    public const int Version = 0x1F02;

    public const int UnsignedShort = 0x1403;
    public const int FloatType = 0x1406;
    public const int UnsignedByte = 0x1401;
    public const int HalfFloat = 0x140B;
    public const int Texture2D = 0x0DE1;
    public const int Rgba = 0x1908;
    public const int Red = 0x1903;
    public const int Rgba8 = 0x8058;
    public const int R8 = 0x8229;
    public const int R16F = 0x822D;
    public const int Rgba16F = 0x881A;
    public const int DepthComponent = 0x1902;
    public const int DepthComponent16 = 0x81A5;
    public const int DepthComponent24 = 0x81A6;
    public const int DepthStencil = 0x84F9;
    public const int UnsignedInt248 = 0x84FA;
    public const int ColorAttachment0 = 0x8CE0;
    public const int DepthAttachment = 0x8D00;
    public const int FramebufferComplete = 0x8CD5;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    public const int Nearest = 0x2600;
    public const int Linear = 0x2601;
    public const int ClampToEdge = 0x812F;
    public const int Repeat = 0x2901;
    public const int MirroredRepeat = 0x8370;
    public const int None = 0;
    public const int VertexShader = 0x8B31;
    public const int FragmentShader = 0x8B30;
    public const int CompileStatus = 0x8B81;
    public const int LinkStatus = 0x8B82;
    public const int InfoLogLength = 0x8B84;
    public const int ActiveUniforms = 0x8B86;
    public const int TypeFloat = 0x1406;
    public const int TypeVec2 = 0x8B50;
    public const int TypeVec3 = 0x8B51;
    public const int TypeVec4 = 0x8B52;
    public const int TypeInt = 0x1404;
    public const int TypeBool = 0x8B56;
    public const int TypeMat4 = 0x8B5C;
    public const int TypeSampler2D = 0x8B5E;
    public const int PackAlignment = 0x0D05;
    public const int FramebufferBinding = 0x8CA6;

    /// <summary>
    /// Returns a pointer to text owned by GL: copy it, as with Marshal.PtrToStringAnsi, and do not
    /// free it.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glGetString")] public static extern IntPtr GetString(int name);
    [DllImport(Lib, EntryPoint = "glEnable")] public static extern void Enable(int cap);
    [DllImport(Lib, EntryPoint = "glDisable")] public static extern void Disable(int cap);
    [DllImport(Lib, EntryPoint = "glStencilFunc")] public static extern void StencilFunc(int func, int reference, uint mask);
    [DllImport(Lib, EntryPoint = "glStencilOp")] public static extern void StencilOp(int fail, int zfail, int zpass);
    [DllImport(Lib, EntryPoint = "glStencilMask")] public static extern void StencilMask(uint mask);
    [DllImport(Lib, EntryPoint = "glDepthFunc")] public static extern void DepthFunc(int func);
    [DllImport(Lib, EntryPoint = "glBlendFunc")] public static extern void BlendFunc(int source, int destination);
    [DllImport(Lib, EntryPoint = "glBlendEquation")] public static extern void BlendEquation(int mode);
    /// <summary>
    /// GL's boolean is one byte, hence byte and not bool, which P/Invoke marshals as four bytes by
    /// default. 0 turns writes off.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glDepthMask")] public static extern void DepthMask(byte flag);
    [DllImport(Lib, EntryPoint = "glColorMask")] public static extern void ColorMask(byte r, byte g, byte b, byte a);
    [DllImport(Lib, EntryPoint = "glClearColor")] public static extern void ClearColor(float r, float g, float b, float a);
    [DllImport(Lib, EntryPoint = "glClearDepth")] public static extern void ClearDepth(double depth);
    [DllImport(Lib, EntryPoint = "glClearStencil")] public static extern void ClearStencil(int s);
    /// <summary>
    /// Clears obey the colour, depth and stencil write masks and the scissor box, so a mask left
    /// off by an earlier draw would leave the old contents in place.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glClear")] public static extern void Clear(int mask);
    /// <summary>
    /// With an index buffer bound, offset is a position in bytes, not an index number: starting at
    /// index 6 of UnsignedInt data means 24.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glDrawElements")] public static extern void DrawElements(int mode, int count, int type, IntPtr offset);
    /// <summary>
    /// Sets a uniform of the program in use, as do the other Uniform calls, so UseProgram must come
    /// first. Transpose 0 means value is read column by column.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glUniformMatrix4fv")] public static extern unsafe void UniformMatrix4(int location, int count, byte transpose, float* value);
    [DllImport(Lib, EntryPoint = "glUniform4f")] public static extern void Uniform4(int location, float x, float y, float z, float w);
    [DllImport(Lib, EntryPoint = "glUniform1f")] public static extern void Uniform1(int location, float x);
    /// <summary>
    /// The argument type picks the GL function: 1f goes to glUniform1f, 1 to glUniform1i. Samplers
    /// need the int form, holding the texture unit's number.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glUniform1i")] public static extern void Uniform1(int location, int x);
    [DllImport(Lib, EntryPoint = "glGenRenderbuffers")] public static extern unsafe void GenRenderbuffers(int n, uint* ids);
    [DllImport(Lib, EntryPoint = "glDeleteRenderbuffers")] public static extern unsafe void DeleteRenderbuffers(int n, uint* ids);
    [DllImport(Lib, EntryPoint = "glBindRenderbuffer")] public static extern void BindRenderbuffer(int target, uint id);
    [DllImport(Lib, EntryPoint = "glRenderbufferStorage")] public static extern void RenderbufferStorage(int target, int format, int width, int height);
    [DllImport(Lib, EntryPoint = "glFramebufferRenderbuffer")] public static extern void FramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint id);
    [DllImport(Lib, EntryPoint = "glGetFramebufferAttachmentParameteriv")] public static extern unsafe void GetFramebufferAttachmentParameter(int target, int attachment, int name, int* value);
    /// <summary>
    /// Returns a recorded error and clears it; 0 means none. An error from a much earlier call can
    /// show up here unless it was read off first.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glGetError")] public static extern int GetError();
    /// <summary>
    /// baseVertex is added to each index after it is read: index 5 with base 100 fetches vertex
    /// 105, so meshes sharing a vertex buffer can keep indices that start at 0.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glDrawElementsBaseVertex")] public static extern void DrawElementsBaseVertex(int mode, int count, int type, IntPtr offset, int baseVertex);
    [DllImport(Lib, EntryPoint = "glUniform2f")] public static extern void Uniform2(int location, float x, float y);
    [DllImport(Lib, EntryPoint = "glUniform3f")] public static extern void Uniform3(int location, float x, float y, float z);
    [DllImport(Lib, EntryPoint = "glUniform1fv")] public static extern unsafe void Uniform1v(int location, int count, float* values);
    /// <summary>
    /// count is in array elements, not floats: a count of 2 reads 8 floats here and 2 in Uniform1v.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glUniform4fv")] public static extern unsafe void Uniform4v(int location, int count, float* values);
    [DllImport(Lib, EntryPoint = "glUseProgram")] public static extern void UseProgram(uint program);
    [DllImport(Lib, EntryPoint = "glCreateShader")] public static extern uint CreateShader(int type);
    [DllImport(Lib, EntryPoint = "glShaderSource")] public static extern unsafe void ShaderSource(uint shader, int count, byte** sources, int* lengths);
    /// <summary>
    /// Reports nothing itself: read CompileStatus with GetShader, then the text with
    /// GetShaderInfoLog. LinkProgram works the same way through GetProgram, LinkStatus and
    /// GetProgramInfoLog.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glCompileShader")] public static extern void CompileShader(uint shader);
    [DllImport(Lib, EntryPoint = "glGetShaderiv")] public static extern unsafe void GetShader(uint shader, int name, int* value);
    [DllImport(Lib, EntryPoint = "glGetShaderInfoLog")] public static extern unsafe void GetShaderInfoLog(uint shader, int size, int* length, byte* log);
    /// <summary>
    /// A shader still attached to a program is only marked for deletion, so DetachShader is needed
    /// to free it while the program lives.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glDeleteShader")] public static extern void DeleteShader(uint shader);
    [DllImport(Lib, EntryPoint = "glCreateProgram")] public static extern uint CreateProgram();
    [DllImport(Lib, EntryPoint = "glAttachShader")] public static extern void AttachShader(uint program, uint shader);
    [DllImport(Lib, EntryPoint = "glDetachShader")] public static extern void DetachShader(uint program, uint shader);
    /// <summary>
    /// Takes effect at the next LinkProgram, so it must be called before linking. The name is a
    /// zero-terminated byte string.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glBindAttribLocation")] public static extern unsafe void BindAttribLocation(uint program, uint index, byte* name);
    [DllImport(Lib, EntryPoint = "glLinkProgram")] public static extern void LinkProgram(uint program);
    [DllImport(Lib, EntryPoint = "glGetProgramiv")] public static extern unsafe void GetProgram(uint program, int name, int* value);
    [DllImport(Lib, EntryPoint = "glGetProgramInfoLog")] public static extern unsafe void GetProgramInfoLog(uint program, int size, int* length, byte* log);
    [DllImport(Lib, EntryPoint = "glDeleteProgram")] public static extern void DeleteProgram(uint program);
    /// <summary>
    /// index runs from 0 to ActiveUniforms - 1 and is not the location, which GetUniformLocation
    /// gives. For an array, size is its element count.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glGetActiveUniform")] public static extern unsafe void GetActiveUniform(uint program, uint index, int bufSize, int* length, int* size, int* type, byte* name);
    /// <summary>
    /// Gives -1 for a name that is not an active uniform, also when the compiler dropped it as
    /// unused; Uniform calls ignore location -1.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glGetUniformLocation")] public static extern unsafe int GetUniformLocation(uint program, byte* name);
    [DllImport(Lib, EntryPoint = "glGenTextures")] public static extern unsafe void GenTextures(int n, uint* ids);
    [DllImport(Lib, EntryPoint = "glDeleteTextures")] public static extern unsafe void DeleteTextures(int n, uint* ids);
    [DllImport(Lib, EntryPoint = "glBindTexture")] public static extern void BindTexture(int target, uint id);
    /// <summary>
    /// Takes GL_TEXTURE0 plus the unit's number, whereas a sampler uniform takes the plain number.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glActiveTexture")] public static extern void ActiveTexture(int unit);
    /// <summary>
    /// With IntPtr.Zero as data, and no unpack buffer bound, storage is allocated with undefined
    /// contents, which is enough for a texture that will be rendered into.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glTexImage2D")] public static extern void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, IntPtr data);
    [DllImport(Lib, EntryPoint = "glTexParameteri")] public static extern void TexParameter(int target, int name, int value);
    [DllImport(Lib, EntryPoint = "glGenFramebuffers")] public static extern unsafe void GenFramebuffers(int n, uint* ids);
    [DllImport(Lib, EntryPoint = "glDeleteFramebuffers")] public static extern unsafe void DeleteFramebuffers(int n, uint* ids);
    [DllImport(Lib, EntryPoint = "glBindFramebuffer")] public static extern void BindFramebuffer(int target, uint id);
    [DllImport(Lib, EntryPoint = "glFramebufferTexture2D")] public static extern void FramebufferTexture2D(int target, int attachment, int textarget, uint texture, int level);
    /// <summary>
    /// Any result other than FramebufferComplete means the bound framebuffer cannot be drawn into
    /// with its present attachments.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glCheckFramebufferStatus")] public static extern int CheckFramebufferStatus(int target);
    [DllImport(Lib, EntryPoint = "glDrawBuffer")] public static extern void DrawBuffer(int mode);
    [DllImport(Lib, EntryPoint = "glReadBuffer")] public static extern void ReadBuffer(int mode);
    /// <summary>
    /// Rows come from the bottom up, so a caller wanting the top row first must flip them. data
    /// must have room for rows padded to PackAlignment.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glReadPixels")] public static extern void ReadPixels(int x, int y, int width, int height, int format, int type, IntPtr data);
    /// <summary>
    /// PackAlignment pads the rows that ReadPixels writes, to 4 bytes by default: a row of 3
    /// single-byte pixels takes 4 bytes, or 3 with the value 1.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glPixelStorei")] public static extern void PixelStore(int name, int value);
    public const int Cw = 0x0900;
    public const int Ccw = 0x0901;
    /// <summary>
    /// Sets which winding counts as the front, Ccw by default. Mirroring flips the winding on
    /// screen, so culling needs the other value there.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glFrontFace")] public static extern void FrontFace(int mode);
    [DllImport(Lib, EntryPoint = "glGetIntegerv")] public static extern unsafe void GetInteger(int name, int* value);
}
