/*
 * Lets tests run the native AMR-NB codec on managed arrays. The constructor creates one encoder
 * state and one decoder state, and Encode and Decode reuse them, so successive calls continue one
 * stream; a comparison that must start fresh needs a new instance. Dispose frees both states,
 * after which neither method may be called.
 */
using System;
using System.Runtime.InteropServices;

namespace Quorvane.Host.Tests.Audio
{
    /// <summary>
    /// The system's opencore AMR-NB library, called as a reference peer: its encoder and decoder over
    /// storage-format frames (header byte first). Test and benchmark use only.
    /// </summary>
    public sealed class OpencoreAmrnb : IDisposable
    {
        /// <summary>
        /// The library is loaded at the first native call, so on a machine without it the
        /// constructor throws DllNotFoundException.
        /// </summary>
        private const string Lib = "libopencore-amrnb.so.0";
        private const int ModeMr515 = 1;

        [DllImport(Lib)] private static extern IntPtr Encoder_Interface_init(int dtx);
        [DllImport(Lib)] private static extern void Encoder_Interface_exit(IntPtr state);
        [DllImport(Lib)] private static extern unsafe int Encoder_Interface_Encode(IntPtr state, int mode, short* speech, byte* output, int forceSpeech);
        [DllImport(Lib)] private static extern IntPtr Decoder_Interface_init();
        [DllImport(Lib)] private static extern void Decoder_Interface_exit(IntPtr state);
        [DllImport(Lib)] private static extern unsafe void Decoder_Interface_Decode(IntPtr state, byte* input, short* output, int bfi);

        private IntPtr encoder;
        private IntPtr decoder;

        public OpencoreAmrnb()
        {
            // Passing 0 turns discontinuous transmission off, so silence is also coded as full
            // speech frames. Encode depends on this, since it accepts nothing but 14-byte frames.
            encoder = Encoder_Interface_init(0);
            decoder = Decoder_Interface_init();
        }

        /// <summary>Encodes whole 160-sample frames (a short tail is zero-padded) into 14-byte frames.</summary>
        public unsafe byte[] Encode(short[] samples)
        {
            // Rounds up to whole frames: 160 samples give 1 frame, 161 give 2, and an empty input
            // gives an empty result.
            int frames = (samples.Length + 159) / 160;
            byte[] result = new byte[frames * 14];
            short[] frame = new short[160];
            byte[] output = new byte[64];
            for (int k = 0; k < frames; k++)
            {
                // The buffer is reused, so without clearing it a short last frame would end in
                // samples of the frame before it.
                Array.Clear(frame);
                Array.Copy(samples, k * 160, frame, 0, Math.Min(160, samples.Length - k * 160));
                fixed (short* s = frame)
                fixed (byte* o = output)
                {
                    int n = Encoder_Interface_Encode(encoder, ModeMr515, s, o, 0);
                    // Results are stored at a fixed stride of 14 bytes, so a frame of another size
                    // would misplace the data; it raises an exception instead.
                    if (n != 14) throw new InvalidOperationException("opencore produced " + n + " bytes");
                }
                Array.Copy(output, 0, result, k * 14, 14);
            }
            return result;
        }

        /// <summary>Decodes concatenated 14-byte frames, 160 samples each.</summary>
        public unsafe short[] Decode(byte[] payload)
        {
            // Integer division drops an incomplete last frame: 30 bytes decode as 2 frames.
            int frames = payload.Length / 14;
            short[] result = new short[frames * 160];
            byte[] input = new byte[32];
            // Both arrays stay pinned through the loop because the native code holds raw pointers
            // into them. The managed copy into input refills the memory that inp points to.
            fixed (short* r = result)
            fixed (byte* inp = input)
            {
                for (int k = 0; k < frames; k++)
                {
                    Array.Copy(payload, k * 14, input, 0, 14);
                    // The last argument, 0, marks the frame as received without error, so the
                    // decoder uses its bits instead of concealing a loss.
                    Decoder_Interface_Decode(decoder, inp, r + k * 160, 0);
                }
            }
            return result;
        }

        public void Dispose()
        {
            // Zeroing the handles below makes a second Dispose do nothing, so no state is freed
            // twice.
            if (encoder != IntPtr.Zero) Encoder_Interface_exit(encoder);
            if (decoder != IntPtr.Zero) Decoder_Interface_exit(decoder);
            encoder = IntPtr.Zero;
            decoder = IntPtr.Zero;
        }
    }
}
