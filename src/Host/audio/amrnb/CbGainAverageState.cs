namespace QV.Core
{
    /// <summary>Code-gain smoothing memory of the decoder.</summary>
    public sealed class CbGainAverageState
    {
        public int hangCount;
        public readonly int[] cbGainHistory = new int[7];
        public short hangVar;
    }
}
