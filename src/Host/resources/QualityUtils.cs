using Quorvane.Engine;

namespace QV.Core
{
    /// <summary>Memory class of the device, measured once.</summary>
    public static class QualityUtils
    {
        private static bool _is_low_mem;
        private static bool __isSetMemeLevel;

        /// <summary>True when the device has less than 2049 MB of system memory; measured on the first read and kept.</summary>
        public static bool IsLowMem
        {
            get
            {
                if (!__isSetMemeLevel)
                {
                    _is_low_mem = DeviceInfo.systemMemorySize < 2049;
                    __isSetMemeLevel = true;
                }
                return _is_low_mem;
            }
        }

        /// <summary>Forgets the measurement, so that the next read measures again.</summary>
        internal static void Forget() => __isSetMemeLevel = false;
    }
}
