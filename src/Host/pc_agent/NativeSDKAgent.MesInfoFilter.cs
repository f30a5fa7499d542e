namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>A text-filter request; nothing uses it in this build.</summary>
    public class MesInfoFilter
    {
        public string text;
        public string text_scene;
        public string typestr;
    }
}
