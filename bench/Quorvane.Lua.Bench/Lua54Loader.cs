using System.Reflection;
using System.Runtime.InteropServices;

namespace Quorvane.Lua.Bench;

/// <summary>
/// Loads NLua's Lua 5.4 library with its own symbols bound first: LuaJIT is loaded with global
/// symbols (for the Lua C modules), and its lua_* names would otherwise take the place of
/// Lua 5.4's inside that library.
/// </summary>
internal static unsafe class Lua54Loader
{
    private const int RTLD_NOW = 0x2;
    private const int RTLD_DEEPBIND = 0x8;

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpen(byte* file, int mode);

    internal static void Install()
    {
        Assembly kera = typeof(KeraLua.Lua).Assembly;
        NativeLibrary.SetDllImportResolver(kera, (name, assembly, path) =>
        {
            if (name != "lua54")
                return IntPtr.Zero;
            string file = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so");
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(file + "\0");
            fixed (byte* p = bytes)
                return DlOpen(p, RTLD_NOW | RTLD_DEEPBIND);
        });
    }
}
