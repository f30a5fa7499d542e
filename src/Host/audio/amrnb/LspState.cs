namespace QV.Core
{
    /// <summary>Last unquantised and quantised LSPs and the last quantised LSF prediction residual.</summary>
    public sealed class LspState
    {
        public readonly float[] lsp_old = new float[10];
        public readonly float[] lsp_old_q = new float[10];
        public readonly float[] past_rq = new float[10];
    }
}
