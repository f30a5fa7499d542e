namespace QV.Core
{
    /// <summary>Memories of the encoder's input high-pass and halving filter.</summary>
    public sealed class PreProcessState
    {
        public float y2;
        public float y1;
        public float x0;
        public float x1;
    }
}
