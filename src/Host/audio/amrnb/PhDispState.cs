namespace QV.Core
{
    /// <summary>Memory of the adaptive phase dispersion.</summary>
    public sealed class PhDispState
    {
        public readonly int[] gainMem = new int[5];
        public int prevCbGain;
        public int prevState;
        public short lockFull;
        public short onset;
    }
}
