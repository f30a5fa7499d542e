namespace QV.Core
{
    /// <summary>DTX history of the encoder: refreshed every frame, read by nothing while DTX is off.</summary>
    public sealed class DtxEncState
    {
        public readonly float[] lsp_hist = new float[80];
        public readonly float[] log_en_hist = new float[8];
        public int init_lsf_vq_index;
        public int hist_ptr;
        public int log_en_index;
        public readonly short[] lsp_index = new short[3];
        public int dtxHangoverCount;
        public int decAnaElapsedCount;
    }
}
