namespace QV.Core
{
    /// <summary>Memories of the output high-pass filter; past outputs in high and low parts.</summary>
    public sealed class PostProcessState
    {
        public int y2_hi;
        public int y2_lo;
        public int y1_hi;
        public int y1_lo;
        public int x0;
        public int x1;
    }
}
