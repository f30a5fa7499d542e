namespace QV.Core
{
    /// <summary>Pitch-gain history kept for frame concealment.</summary>
    public sealed class EcGainPitchState
    {
        public readonly int[] pbuf = new int[5];
        public int past_gain_pit;
        public int prev_gp;
    }
}
