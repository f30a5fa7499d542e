namespace QV.Core
{
    /// <summary>Interface-layer state of the encoder: SID bookkeeping (no effect without DTX) and the frame encoder.</summary>
    public sealed class AmrnbEncodeState
    {
        public short sid_update_counter = 3;
        public short sid_handover_debt;
        /// <summary>Always 0: discontinuous transmission is off.</summary>
        public int dtx;
        public TXFrameType prev_ft = TXFrameType.TX_SPEECH_GOOD;
        public readonly Speech_Encode_FrameState encodeFrameState = new Speech_Encode_FrameState();
    }
}
