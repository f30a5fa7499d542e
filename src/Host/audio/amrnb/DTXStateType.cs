namespace QV.Core
{
    /// <summary>State of the decoder's discontinuous-transmission receiver.</summary>
    public enum DTXStateType
    {
        SPEECH = 0,
        DTX = 1,
        DTX_MUTE = 2,
    }
}
