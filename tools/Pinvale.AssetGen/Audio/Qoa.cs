/*
 * Codes mono samples as prediction errors and turns them back. EncodeMono tries the scale factors
 * on each slice and keeps the one with the least squared error; DecodeMono replays the chosen
 * codes. Both share DequantTab, ClampS16 and the Lms predictor, and both feed it reconstructed
 * samples rather than the source, so their states stay in step. A change to prediction,
 * dequantizing or clamping must therefore reach both sides and still match the format, or other
 * players will drift from the encoder.
 */
using System.Buffers.Binary;

namespace Pinvale.AssetGen.Audio;

/// <summary>
/// The "Quite OK Audio" format: 16-bit audio in 64-bit slices of 20 samples (3.2 bits a sample), each
/// predicted by a 4-tap sign-sign LMS filter and coded with one of 16 scale factors. Raylib plays it
/// for sounds and music streams. Files are big-endian: the header "qoaf" and the sample count per
/// channel, then frames of up to 256 slices per channel, each frame with its own header and LMS state.
/// </summary>
internal static class Qoa
{
    private const int SliceLen = 20;
    private const int SlicesPerFrame = 256;
    private const int FrameLen = SliceLen * SlicesPerFrame;
    private const int LmsLen = 4;

    /// <summary>
    /// Indexed by the scaled residual plus 8. Even codes are positive and odd ones negative: 3
    /// reads entry 11 and gives code 2, while -3 reads entry 5 and gives code 3.
    /// </summary>
    private static readonly int[] QuantTab = [7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6];
    private static readonly int[] ScaleFactorTab = [1, 7, 21, 45, 84, 138, 211, 304, 421, 562, 731, 928, 1157, 1419, 1715, 2048];
    /// <summary>
    /// 65536 divided by each scale factor, rounded up, so Div can multiply and shift: 65536 / 7 =
    /// 9362.3 gives 9363.
    /// </summary>
    private static readonly int[] ReciprocalTab = [65536, 9363, 3121, 1457, 781, 475, 311, 216, 156, 117, 90, 71, 57, 47, 39, 32];
    private static readonly double[] DequantBase = [0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7];
    /// <summary>
    /// Static fields initialize in textual order, so this must stay below ScaleFactorTab and
    /// DequantBase, which BuildDequant reads.
    /// </summary>
    private static readonly int[,] DequantTab = BuildDequant();

    private static int[,] BuildDequant()
    {
        var t = new int[16, 8];
        // Halves round away from zero, as 1 × 2.5 becomes 3; the default rounding to even would
        // give 2 and change the decoded samples.
        for (int s = 0; s < 16; s++)
            for (int q = 0; q < 8; q++)
                t[s, q] = (int)Math.Round(ScaleFactorTab[s] * DequantBase[q], MidpointRounding.AwayFromZero);
        return t;
    }

    private struct Lms
    {
        /// <summary>
        /// H0 is the oldest reconstructed sample and H3 the newest, each paired with the weight of
        /// the same number.
        /// </summary>
        public int H0, H1, H2, H3, W0, W1, W2, W3;

        /// <summary>
        /// Weights are fixed point with 13 fraction bits, so 8192 stands for 1.0.
        /// </summary>
        public readonly int Predict() => (W0 * H0 + W1 * H1 + W2 * H2 + W3 * H3) >> 13;

        public void Update(int sample, int residual)
        {
            // Each weight moves by a sixteenth of the residual, its direction set by the sign of
            // its history sample, with zero counted as positive. The weights must change before
            // the history shifts.
            int delta = residual >> 4;
            W0 += H0 < 0 ? -delta : delta;
            W1 += H1 < 0 ? -delta : delta;
            W2 += H2 < 0 ? -delta : delta;
            W3 += H3 < 0 ? -delta : delta;
            H0 = H1; H1 = H2; H2 = H3; H3 = sample;
        }

        public readonly int WeightsPenalty()
        {
            // Zero until the weights grow large: the starting weights give 1280 - 2303, floored to
            // 0. Beyond that it steers the search away from weights that would outgrow the 16 bits
            // a frame header gives them.
            int p = ((W0 * W0 + W1 * W1 + W2 * W2 + W3 * W3) >> 18) - 0x8ff;
            return p < 0 ? 0 : p;
        }
    }

    private static int Div(int v, int scaleFactor)
    {
        int reciprocal = ReciprocalTab[scaleFactor];
        int n = (v * reciprocal + (1 << 15)) >> 16;
        // Lifts a nonzero residual that rounded to 0 up to 1 or -1, so its sign survives: 3 at
        // scale factor 7 gives 0, then 1.
        n = n + (Math.Sign(v) - Math.Sign(n)); // round away from zero
        return n;
    }

    private static int ClampS16(int v) => v < -32768 ? -32768 : v > 32767 ? 32767 : v;

    /// <summary>Encodes mono 16-bit samples.</summary>
    public static byte[] EncodeMono(short[] samples, int sampleRate)
    {
        // The rate has 24 bits in the frame header; a larger one would spill into the channel
        // count.
        if (sampleRate <= 0 || sampleRate > 0xFFFFFF) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int frames = (samples.Length + FrameLen - 1) / FrameLen;
        var output = new MemoryStream();
        var u64 = new byte[8];
        void WriteU64(ulong v) { BinaryPrimitives.WriteUInt64BigEndian(u64, v); output.Write(u64); }

        WriteU64(((ulong)0x716f6166 << 32) | (uint)samples.Length); // "qoaf"
        // Weights of -1 and 2 on the newest two samples continue a straight line: 100, 110
        // predicts 120.
        var lms = new Lms { W2 = -(1 << 13), W3 = 1 << 14 };
        int prevScaleFactor = 0;

        for (int f = 0; f < frames; f++)
        {
            int start = f * FrameLen;
            int frameLen = Math.Min(FrameLen, samples.Length - start);
            int slices = (frameLen + SliceLen - 1) / SliceLen;
            int frameSize = 8 + LmsLen * 4 + slices * 8;
            WriteU64(((ulong)1 << 56) | ((ulong)(uint)sampleRate << 32) | ((ulong)(uint)frameLen << 16) | (uint)frameSize);
            // Saved before the frame's first slice is coded, because the decoder reloads its
            // predictor from here.
            WriteU64(((ulong)(ushort)lms.H0 << 48) | ((ulong)(ushort)lms.H1 << 32) | ((ulong)(ushort)lms.H2 << 16) | (ushort)lms.H3);
            WriteU64(((ulong)(ushort)lms.W0 << 48) | ((ulong)(ushort)lms.W1 << 32) | ((ulong)(ushort)lms.W2 << 16) | (ushort)lms.W3);

            for (int s = 0; s < frameLen; s += SliceLen)
            {
                int sliceLen = Math.Min(SliceLen, frameLen - s);
                ulong bestRank = ulong.MaxValue, bestSlice = 0;
                Lms bestLms = lms;
                int bestScaleFactor = 0;
                // Every scale factor is tried; starting from the previous slice's best lets the
                // early exit below cut most trials short.
                for (int sfi = 0; sfi < 16; sfi++)
                {
                    int sf = (sfi + prevScaleFactor) % 16;
                    // Lms is a struct, so this copies the state and each trial starts from the
                    // same point.
                    var trial = lms;
                    ulong slice = (ulong)sf;
                    ulong rank = 0;
                    bool abandoned = false;
                    for (int i = 0; i < sliceLen; i++)
                    {
                        int sample = samples[start + s + i];
                        int predicted = trial.Predict();
                        int residual = sample - predicted;
                        int scaled = Math.Clamp(Div(residual, sf), -8, 8);
                        int quantized = QuantTab[scaled + 8];
                        // With a residual of 100, scale factor 84 gives code 0 and 63, an error of
                        // 37; scale factor 45 gives code 2 and 113, an error of only 13.
                        int dequantized = DequantTab[sf, quantized];
                        int reconstructed = ClampS16(predicted + dequantized);
                        int penalty = trial.WeightsPenalty();
                        long error = sample - reconstructed;
                        rank += (ulong)(error * error) + (ulong)((long)penalty * penalty);
                        if (rank > bestRank) { abandoned = true; break; }
                        trial.Update(reconstructed, dequantized);
                        slice = (slice << 3) | (uint)quantized;
                    }
                    if (!abandoned && rank < bestRank)
                    {
                        bestRank = rank; bestSlice = slice; bestLms = trial; bestScaleFactor = sf;
                    }
                }
                prevScaleFactor = bestScaleFactor;
                lms = bestLms;
                // Pads a short last slice on the right, so its first code still sits just below
                // the scale factor, where the decoder looks.
                bestSlice <<= (SliceLen - sliceLen) * 3;
                WriteU64(bestSlice);
            }
        }
        return output.ToArray();
    }

    /// <summary>Decodes a mono QOA file (for checking what the encoder wrote).</summary>
    public static (short[] Samples, int SampleRate) DecodeMono(byte[] data)
    {
        ReadOnlySpan<byte> d = data;
        int p = 0;
        // The span is passed in because a local function cannot capture one; Slice throws if fewer
        // than 8 bytes remain.
        ulong ReadU64(ReadOnlySpan<byte> span) { ulong v = BinaryPrimitives.ReadUInt64BigEndian(span.Slice(p, 8)); p += 8; return v; }

        ulong header = ReadU64(d);
        if (header >> 32 != 0x716f6166) throw new InvalidDataException("not a QOA file");
        int total = (int)(uint)header;
        var samples = new short[total];
        int rate = 0, written = 0;
        while (written < total)
        {
            ulong fh = ReadU64(d);
            int channels = (int)(fh >> 56);
            rate = (int)((fh >> 32) & 0xFFFFFF);
            int frameLen = (int)((fh >> 16) & 0xFFFF);
            if (channels != 1) throw new InvalidDataException("only mono is decoded here");
            ulong h = ReadU64(d), w = ReadU64(d);
            var lms = new Lms
            {
                H0 = (short)(h >> 48), H1 = (short)(h >> 32), H2 = (short)(h >> 16), H3 = (short)h,
                W0 = (short)(w >> 48), W1 = (short)(w >> 32), W2 = (short)(w >> 16), W3 = (short)w,
            };
            for (int s = 0; s < frameLen; s += SliceLen)
            {
                ulong slice = ReadU64(d);
                int sf = (int)(slice >> 60);
                int n = Math.Min(SliceLen, frameLen - s);
                for (int i = 0; i < n; i++)
                {
                    // Codes run from the top down: the first is at bit 57, the twentieth at bit 0.
                    int quantized = (int)((slice >> (57 - 3 * i)) & 7);
                    int predicted = lms.Predict();
                    int dequantized = DequantTab[sf, quantized];
                    int reconstructed = ClampS16(predicted + dequantized);
                    samples[written++] = (short)reconstructed;
                    lms.Update(reconstructed, dequantized);
                }
            }
        }
        return (samples, rate);
    }
}
