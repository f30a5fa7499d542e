using System.Runtime.InteropServices;

namespace Quorvane.Engine.Backends.Raylib;

/// <summary>
/// The few GL functions rlgl does not offer (stencil, 32-bit indexed draws, matrix and scalar
/// uniforms, depth-stencil render buffers, clears of chosen buffers), called straight from the
/// system's libGL in the window's current context. Main thread, window open.
/// </summary>
internal static class GlNative
{
    private const string Lib = "libGL.so.1";

    public const int Triangles = 0x0004;
    public const int UnsignedInt = 0x1405;
    public const int StencilTest = 0x0B90;
    public const int DepthTest = 0x0B71;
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

    [DllImport(Lib, EntryPoint = "glGetString")] public static extern IntPtr GetString(int name);
    [DllImport(Lib, EntryPoint = "glEnable")] public static extern void Enable(int cap);
    [DllImport(Lib, EntryPoint = "glDisable")] public static extern void Disable(int cap);
    [DllImport(Lib, EntryPoint = "glStencilFunc")] public static extern void StencilFunc(int func, int reference, uint mask);
    [DllImport(Lib, EntryPoint = "glStencilOp")] public static extern void StencilOp(int fail, int zfail, int zpass);
    [DllImport(Lib, EntryPoint = "glStencilMask")] public static extern void StencilMask(uint mask);
    [DllImport(Lib, EntryPoint = "glDepthFunc")] public static extern void DepthFunc(int func);
    [DllImport(Lib, EntryPoint = "glDepthMask")] public static extern void DepthMask(byte flag);
    [DllImport(Lib, EntryPoint = "glColorMask")] public static extern void ColorMask(byte r, byte g, byte b, byte a);
    [DllImport(Lib, EntryPoint = "glClearColor")] public static extern void ClearColor(float r, float g, float b, float a);
    [DllImport(Lib, EntryPoint = "glClearDepth")] public static extern void ClearDepth(double depth);
    [DllImport(Lib, EntryPoint = "glClearStencil")] public static extern void ClearStencil(int s);
    [DllImport(Lib, EntryPoint = "glClear")] public static extern void Clear(int mask);
    [DllImport(Lib, EntryPoint = "glDrawElements")] public static extern void DrawElements(int mode, int count, int type, IntPtr offset);
    [DllImport(Lib, EntryPoint = "glUniformMatrix4fv")] public static extern unsafe void UniformMatrix4(int location, int count, byte transpose, float* value);
    [DllImport(Lib, EntryPoint = "glUniform4f")] public static extern void Uniform4(int location, float x, float y, float z, float w);
    [DllImport(Lib, EntryPoint = "glUniform1f")] public static extern void Uniform1(int location, float x);
    [DllImport(Lib, EntryPoint = "glUniform1i")] public static extern void Uniform1(int location, int x);
    [DllImport(Lib, EntryPoint = "glGenRenderbuffers")] public static extern unsafe void GenRenderbuffers(int n, uint* ids);
    [DllImport(Lib, EntryPoint = "glDeleteRenderbuffers")] public static extern unsafe void DeleteRenderbuffers(int n, uint* ids);
    [DllImport(Lib, EntryPoint = "glBindRenderbuffer")] public static extern void BindRenderbuffer(int target, uint id);
    [DllImport(Lib, EntryPoint = "glRenderbufferStorage")] public static extern void RenderbufferStorage(int target, int format, int width, int height);
    [DllImport(Lib, EntryPoint = "glFramebufferRenderbuffer")] public static extern void FramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint id);
    [DllImport(Lib, EntryPoint = "glGetFramebufferAttachmentParameteriv")] public static extern unsafe void GetFramebufferAttachmentParameter(int target, int attachment, int name, int* value);
    [DllImport(Lib, EntryPoint = "glGetError")] public static extern int GetError();
}
