namespace QV.Core
{
    /// <summary>Interface-layer state of the decoder: homing bookkeeping and the frame decoder.</summary>
    public sealed class DecIfState
    {
        /// <summary>1 after a homing frame and in a new decoder.</summary>
        public int reset_flag_old = 1;
        public RXFrameType prev_ft = RXFrameType.RX_SPEECH_GOOD;
        public Mode prev_mode = Mode.MR515;
        public readonly DecodeFrameState mDecodeFrameState = new DecodeFrameState();
    }
}
