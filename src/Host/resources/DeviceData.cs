namespace QV.Core
{
    /// <summary>One debug device and its content path; declared with the manifest loader, read by nothing.</summary>
    [Serializable]
    public class DeviceData
    {
        public string device;
        public string debug_path;
    }
}
