namespace QV.Core
{
    /// <summary>The publisher's answer on debug users; declared with the manifest loader, read by nothing.</summary>
    [Serializable]
    public class DebugUserInfo
    {
        public string state;
        public DebugData data;
    }
}
