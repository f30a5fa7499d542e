namespace QV.Core
{
    /// <summary>The frame decoder: decoder core, post-filter and output high-pass.</summary>
    public sealed class DecodeFrameState
    {
        public readonly DecoderAmrState mDecoderAmrState = new DecoderAmrState();
        public readonly PostFilterState mPostState = new PostFilterState();
        public readonly PostProcessState mPostHPState = new PostProcessState();
    }
}
