namespace QV.Core
{
    /// <summary>The debug devices and their review path; declared with the manifest loader, read by nothing.</summary>
    [Serializable]
    public class DebugData
    {
        public List<DeviceData> devices;
        public string audit_path;
    }
}
