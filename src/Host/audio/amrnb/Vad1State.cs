/*
 * Holds the detector's levels, filter memories and counters as plain fields without logic;
 * CodAmrState creates one instance in a readonly field, so values persist until they are
 * overwritten in place.
 */
namespace QV.Core
{
    /// <summary>Voice-activity detector state; reset and never run (DTX is off).</summary>
    public sealed class Vad1State
    {
        /// <summary>
        /// One entry per frequency band, nine in all, as in the three level arrays that follow.
        /// </summary>
        public readonly float[] bckr_est = new float[9];
        public readonly float[] ave_level = new float[9];
        public readonly float[] old_level = new float[9];
        public readonly float[] sub_level = new float[9];
        /// <summary>
        /// Three separate pairs: readonly fixes only the outer reference, so a reset must clear the
        /// inner arrays one by one.
        /// </summary>
        public readonly float[][] a_data5 = { new float[2], new float[2], new float[2] };
        public readonly float[] a_data3 = new float[5];
        public float best_corr_hp;
        public float corr_hp_fast;
        public int vadreg;
        public int pitch;
        public int oldlag_count;
        public int oldlag;
        public int complex_high;
        public int complex_low;
        public int complex_warning;
        public int tone;
        public int burst_count;
        public int hang_count;
        public int stat_count;
        public int complex_hang_count;
        public int complex_hang_timer;
        public int speech_vad_decision;
        public int sp_burst_count;
    }
}
