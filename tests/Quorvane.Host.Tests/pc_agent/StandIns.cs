using System.Runtime.InteropServices;
using System.Text;
using QV.Host;

namespace Quorvane.Host.Tests.PcAgent;

/// <summary>
/// The recorders of the channel libraries' stand-ins (native/pcstub), opened by the same path the agent's
/// resolver loads them from, so both see one library: the calls recorded and the answers scripted.
/// </summary>
internal static unsafe class StandIns
{
    /// <summary>The calls recorded by the stand-in of a channel library, one line each, in order.</summary>
    public static string[] Calls(string library)
    {
        var calls = (delegate* unmanaged<byte*, int, int>)Export(library, "qvpc_calls");
        int length = calls(null, 0);
        var buffer = new byte[length + 1];
        fixed (byte* b = buffer)
        {
            calls(b, buffer.Length);
        }
        return Encoding.UTF8.GetString(buffer, 0, length).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Forgets the calls and the scripted answers of every stand-in.</summary>
    public static void Reset()
    {
        foreach (string library in new[] { ChannelLibraries.GameEngine360, ChannelLibraries.IqiyiGameSdk, ChannelLibraries.XunleiLauncher })
        {
            ((delegate* unmanaged<void>)Export(library, "qvpc_reset"))();
        }
    }

    /// <summary>Scripts the answer of a stand-in function (a number, or the 360 parameter text).</summary>
    public static void Answer(string library, string name, string value)
    {
        byte[] n = Encoding.UTF8.GetBytes(name + "\0"), v = Encoding.UTF8.GetBytes(value + "\0");
        fixed (byte* pn = n, pv = v)
        {
            ((delegate* unmanaged<byte*, byte*, void>)Export(library, "qvpc_answer"))(pn, pv);
        }
    }

    private static IntPtr Export(string library, string name)
    {
        string path = ChannelLibraries.StandInPath(library);
        Assert.True(File.Exists(path), "the stand-in " + path + " was not built");
        return NativeLibrary.GetExport(NativeLibrary.Load(path), name);
    }
}
