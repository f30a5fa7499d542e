/*
 * Holds the receiver's memory as plain fields without logic; each DecoderAmrState creates one
 * instance and keeps it in a readonly field, so a reset has to overwrite the values in place.
 */
namespace QV.Core
{
    /// <summary>State of the discontinuous-transmission receiver; with good frames only it never shapes the output.</summary>
    public sealed class DtxDecState
    {
        /// <summary>
        /// A new instance starts in SPEECH, because that member has the value 0.
        /// </summary>
        public DTXStateType dtxGlobalState;
        public int log_en;
        public int old_log_en;
        public long pn_seed_rx;
        public readonly int[] lsp = new int[10];
        public readonly int[] lsp_old = new int[10];
        /// <summary>
        /// Eight sets of ten values (8 x 10 = 80), matching the eight entries of log_en_hist.
        /// </summary>
        public readonly int[] lsf_hist = new int[80];
        public readonly int[] lsf_hist_mean = new int[80];
        public readonly int[] log_en_hist = new int[8];
        public int true_sid_period_inv;
        public short since_last_sid;
        public short lsf_hist_ptr;
        public short log_pg_mean;
        public short log_en_hist_ptr;
        public short log_en_adjust;
        public short dtxHangoverCount;
        public short decAnaElapsedCount;
        public short sid_frame;
        public short valid_data;
        public short dtxHangoverAdded;
        public short data_updated;
    }
}
