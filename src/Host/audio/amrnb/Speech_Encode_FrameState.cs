namespace QV.Core
{
    /// <summary>The frame encoder: input filter and encoder core.</summary>
    public sealed class Speech_Encode_FrameState
    {
        public readonly CodAmrState cod_amr_state = new CodAmrState();
        public readonly PreProcessState pre_state = new PreProcessState();
        /// <summary>Set to 1 by <see cref="AMRNBEncoder.init"/>; read by nothing.</summary>
        public int dtx;
    }
}
