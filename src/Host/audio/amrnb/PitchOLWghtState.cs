namespace QV.Core
{
    /// <summary>Weighted open-loop pitch memory of other rates; keeps its reset values here.</summary>
    public sealed class PitchOLWghtState
    {
        public float ada_w;
        public int old_T0_med;
        public int wght_flg;
    }
}
