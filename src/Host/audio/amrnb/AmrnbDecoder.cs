using System;

namespace QV.Core
{
    /// <summary>
    /// Decodes voice payloads (concatenated 14-byte 5.15 kbit/s storage frames, no file header) into
    /// 8 kHz 16-bit mono samples. One static decoder state: not re-entrant, main thread only.
    /// Every byte sequence decodes; nothing is rejected.
    /// </summary>
    public static class AmrnbDecoder
    {
        public const int M = 10;
        private const int FrameBytes = 14;
        private const int FrameSamples = 160;
        private const int PRMNO_MR515 = 19;
        private const int PRMNO_MR122 = 57;
        private const int SerialBits = 103;

        /// <summary>The decoder state; replaced by every <see cref="init"/>.</summary>
        public static DecIfState mDecIfState;

        /// <summary>Read cursor into the parameter array of the frame being decoded.</summary>
        public static int paramIndex;

        private static readonly short[] param = new short[PRMNO_MR122];
        private static readonly byte[] chunk = new byte[32];
        private static short[] frameOut = new short[FrameSamples];

        /// <summary>Starts a new decoder state.</summary>
        public static void init()
        {
            mDecIfState = new DecIfState();
            paramIndex = 0;
            AmrnbDecodeFrame.Speech_Decode_Frame_reset(mDecIfState.mDecodeFrameState);
        }

        /// <summary>
        /// Decodes a whole payload with a new decoder: 160 samples for every started 14-byte chunk
        /// (a short last chunk is zero-filled; the header byte of a chunk is never read). Null or empty gives an empty array.
        /// </summary>
        public static short[] decode(byte[] srcSpeech)
        {
            init();
            if (srcSpeech == null || srcSpeech.Length == 0)
                return Array.Empty<short>();

            int n = srcSpeech.Length;
            int frames = (n + FrameBytes - 1) / FrameBytes;
            short[] result = new short[frames * FrameSamples];
            for (int k = 0; k < frames; k++)
            {
                int start = FrameBytes * k;
                int len = Math.Min(n, start + FrameBytes) - start;
                Array.Clear(chunk);
                if (len > 1)
                    Buffer.BlockCopy(srcSpeech, start + 1, chunk, 0, len - 1);
                GP3Decoder_Interface_Decode(mDecIfState, chunk, ref frameOut, 0);
                Array.Copy(frameOut, 0, result, k * FrameSamples, FrameSamples);
            }
            return result;
        }

        /// <summary>
        /// Decodes one frame from its 13 data bytes (header already removed) into 160 samples of
        /// <paramref name="synth"/>; <paramref name="bfi"/> is ignored.
        /// </summary>
        public static void GP3Decoder_Interface_Decode(DecIfState ifState, byte[] bits, ref short[] synth, int bfi)
        {
            if (ifState == null) throw new ArgumentNullException(nameof(ifState));
            if (bits == null) throw new ArgumentNullException(nameof(bits));
            if (synth == null || synth.Length < FrameSamples) throw new ArgumentException("needs 160 samples", nameof(synth));

            paramIndex = 0;
            short[] prm = param;
            Array.Clear(prm);
            RXFrameType frame_type = RXFrameType.RX_SPEECH_GOOD;
            DecoderMMS(ref prm, bits, ref frame_type);

            short[] dhf = AmrnbConst.dhf_MR515;
            int reset_flag = 0;
            if (ifState.reset_flag_old == 1)
            {
                reset_flag = ParamsEqual(prm, dhf, 7) ? 1 : 0;
                if (reset_flag != 0)
                {
                    for (int i = 0; i < FrameSamples; i++)
                        synth[i] = 0x0008;
                }
                else
                {
                    AmrnbDecodeFrame.Speech_Decode_Frame(ifState.mDecodeFrameState, ref prm, frame_type, ref synth);
                }
            }
            else
            {
                AmrnbDecodeFrame.Speech_Decode_Frame(ifState.mDecodeFrameState, ref prm, frame_type, ref synth);
                reset_flag = ParamsEqual(prm, dhf, PRMNO_MR515) ? 1 : 0;
            }

            if (reset_flag != 0)
                AmrnbDecodeFrame.Speech_Decode_Frame_reset(ifState.mDecodeFrameState);
            ifState.reset_flag_old = reset_flag;
            ifState.prev_ft = frame_type;
        }

        /// <summary>Unpacks the 103 speech bits of <paramref name="stream"/> (data bytes only) into parameters 0..18.</summary>
        public static void DecoderMMS(ref short[] param, byte[] stream, ref RXFrameType frame_type)
        {
            short[] order = AmrnbConst.order_MR515;
            int b = 0;
            int current = stream.Length > 0 ? stream[0] : 0;
            for (int j = 1; j <= SerialBits; j++)
            {
                if ((current & 0x80) != 0)
                    param[order[2 * (j - 1)]] += order[2 * (j - 1) + 1];
                if (j % 8 != 0)
                {
                    current = (current << 1) & 0xFF;
                }
                else
                {
                    b++;
                    current = b < stream.Length ? stream[b] : 0;
                }
            }
            frame_type = RXFrameType.RX_SPEECH_GOOD;
        }

        private static bool ParamsEqual(short[] prm, short[] dhf, int count)
        {
            for (int i = 0; i < count; i++)
                if (prm[i] != dhf[i])
                    return false;
            return true;
        }
    }
}
