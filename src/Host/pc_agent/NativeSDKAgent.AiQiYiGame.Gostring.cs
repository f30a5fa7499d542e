using System.Runtime.InteropServices;

namespace QV.Host;

public partial class NativeSDKAgent
{
    public static partial class AiQiYiGame
    {
        /// <summary>How the iQiyi library takes a text: a zero-terminated UTF-8 copy and its byte count without the terminator.</summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct Gostring
        {
            public IntPtr str;
            public int len;
        }
    }
}
