using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Quorvane.Lua.Native;

/// <summary>
/// Loads LuaJIT with global symbols before anything else touches it, so that the Lua C modules
/// (LPeg, LuaSocket, lua-cjson), which do not link against it, resolve its symbols; then maps the
/// runtime's P/Invoke library names onto the loaded handles. LuaJIT is loaded where its compiler
/// has room for machine code (<see cref="MachineCodeRoom"/>).
/// </summary>
internal static unsafe class NativeLibraries
{
    private const int RTLD_NOW = 0x2;
    private const int RTLD_GLOBAL = 0x100;
    private const string LuaJitSoname = "libluajit-5.1.so.2";
    private const string ShimFile = "libqvlua.so";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, IntPtr> Modules = new(StringComparer.Ordinal);
    private static IntPtr luaJit;
    private static IntPtr shim;
    private static string moduleFolder;

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpen(byte* file, int mode);

    [DllImport("libc.so.6", EntryPoint = "dlsym")]
    private static extern IntPtr DlSym(IntPtr handle, byte* name);

    [DllImport("libc.so.6", EntryPoint = "dlerror")]
    private static extern IntPtr DlError();

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int DlAddr(IntPtr address, out DlInfo info);

    /// <summary>Loads LuaJIT and the shim once per process; throws when LuaJIT is not installed.</summary>
    internal static void EnsureLoaded()
    {
        if (shim != IntPtr.Zero)
            return;
        lock (Gate)
        {
            if (shim != IntPtr.Zero)
                return;
            IntPtr jit = MachineCodeRoom.Load(() => Open(LuaJitSoname, RTLD_NOW | RTLD_GLOBAL));
            if (jit == IntPtr.Zero)
                throw new DllNotFoundException($"cannot load {LuaJitSoname}: {LastError()}");
            string shimPath = Path.Combine(AppContext.BaseDirectory, ShimFile);
            if (!File.Exists(shimPath))
                shimPath = Path.Combine(Path.GetDirectoryName(typeof(NativeLibraries).Assembly.Location) ?? ".", ShimFile);
            IntPtr s = Open(shimPath, RTLD_NOW | RTLD_GLOBAL);
            if (s == IntPtr.Zero)
                throw new DllNotFoundException($"cannot load {shimPath}: {LastError()}");
            luaJit = jit;
            shim = s;
        }
    }

    /// <summary>The folder of the Lua 5.1 C modules beside the loaded LuaJIT (its multiarch folder + lua/5.1).</summary>
    internal static string ModuleFolder
    {
        get
        {
            EnsureLoaded();
            lock (Gate)
                return moduleFolder ??= FindModuleFolder();
        }
    }

    /// <summary>Address of a luaopen function: ours from the shim, or exported by a Debian module file.</summary>
    internal static IntPtr FindOpenFunction(string file, string symbol)
    {
        EnsureLoaded();
        lock (Gate)
        {
            if (file == null)
                return Symbol(shim, symbol);
            if (!Modules.TryGetValue(file, out IntPtr handle))
            {
                string path = Path.Combine(ModuleFolder, file);
                handle = Open(path, RTLD_NOW);
                if (handle == IntPtr.Zero)
                    throw new DllNotFoundException($"cannot load {path}: {LastError()}");
                Modules[file] = handle;
            }
            return Symbol(handle, symbol);
        }
    }

    // The JIT may bind a P/Invoke as soon as it compiles its caller, so the resolver is installed
    // when the assembly loads and loads the libraries on first use.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver() => NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LuaNative.Lib && name != LuaNative.Shim)
            return IntPtr.Zero;
        EnsureLoaded();
        return name == LuaNative.Lib ? luaJit : shim;
    }

    private static string FindModuleFolder()
    {
        // The folder LuaJIT was loaded from is the machine's multiarch library folder.
        IntPtr probe = Symbol(luaJit, "lua_gettop");
        if (probe != IntPtr.Zero && DlAddr(probe, out DlInfo info) != 0 && info.FileName != IntPtr.Zero)
        {
            string lib = Marshal.PtrToStringUTF8(info.FileName);
            string dir = Path.GetDirectoryName(lib);
            if (dir != null)
            {
                string candidate = Path.Combine(dir, "lua", "5.1");
                if (File.Exists(Path.Combine(candidate, "lpeg.so")))
                    return candidate;
                string real = new FileInfo(lib).ResolveLinkTarget(true)?.FullName;
                string realDir = real == null ? null : Path.GetDirectoryName(real);
                if (realDir != null && File.Exists(Path.Combine(realDir, "lua", "5.1", "lpeg.so")))
                    return Path.Combine(realDir, "lua", "5.1");
            }
        }
        foreach (string root in new[] { "/usr/lib", "/lib" })
        {
            if (!Directory.Exists(root))
                continue;
            foreach (string dir in Directory.EnumerateDirectories(root))
            {
                string candidate = Path.Combine(dir, "lua", "5.1");
                if (File.Exists(Path.Combine(candidate, "lpeg.so")))
                    return candidate;
            }
        }
        throw new DirectoryNotFoundException("the Lua 5.1 C modules (lua/5.1/lpeg.so) are not installed");
    }

    private static IntPtr Open(string file, int mode)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(file + "\0");
        fixed (byte* p = bytes)
            return DlOpen(p, mode);
    }

    private static IntPtr Symbol(IntPtr handle, string name)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes)
            return DlSym(handle, p);
    }

    private static string LastError()
    {
        IntPtr e = DlError();
        return e == IntPtr.Zero ? "unknown error" : Marshal.PtrToStringUTF8(e);
    }
}
