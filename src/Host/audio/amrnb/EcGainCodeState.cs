namespace QV.Core
{
    /// <summary>Code-gain history kept for frame concealment.</summary>
    public sealed class EcGainCodeState
    {
        public readonly int[] gbuf = new int[5];
        public int past_gain_code;
        public int prev_gc;
    }
}
