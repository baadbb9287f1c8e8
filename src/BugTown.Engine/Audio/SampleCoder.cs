using System.Buffers.Binary;

namespace BugTown.Engine.Audio;

/// <summary>
/// Lossless packing of 16-bit samples, a block at a time: each sample is predicted from the ones before it by the
/// fixed polynomial of the order that suits the block best (0 to 3), and what the prediction missed is written in a
/// Rice code whose parameter the block chooses. The game's music packs to about 6.5 bits a sample, and a block
/// unpacks with a few shifts and adds a sample, exactly.
/// </summary>
/// <remarks>
/// A block: its order (a byte), its Rice parameter (a byte), the first <c>order</c> samples as they are (16 bits
/// each, little-endian), then each remaining residual, zigzagged to a non-negative number u, as u &gt;&gt; k in unary
/// (that many 1s, then a 0) and the low k bits of u; a quotient of <see cref="Escape"/> or more is written as
/// <see cref="Escape"/> 1s and u in <see cref="EscapeBits"/> bits. Bits are packed from the top of each byte.
/// </remarks>
public static class SampleCoder
{
    /// <summary>Samples a block holds (the last of a clip may hold fewer).</summary>
    public const int BlockSamples = 4096;
    const int MaxOrder = 3, MaxK = 20, Escape = 24, EscapeBits = 24;
    /// <summary>The most bytes a block can take, escapes everywhere.</summary>
    public const int MaxBlockBytes = 2 + MaxOrder * 2 + (BlockSamples * (Escape + EscapeBits) + 7) / 8;

    /// <summary>Appends the block's packed bytes to <paramref name="output"/>.</summary>
    public static void Encode(ReadOnlySpan<short> samples, Stream output)
    {
        Span<int> residual = stackalloc int[samples.Length];
        int bestOrder = 0, bestK = 0;
        long bestBits = long.MaxValue;
        for (int order = 0; order <= Math.Min(MaxOrder, samples.Length); order++)
        {
            Residuals(samples, order, residual);
            // The best parameter lies near the logarithm of the mean residual: only its neighbours are tried.
            double mean = 0;
            for (int i = order; i < samples.Length; i++) mean += Zigzag(residual[i]);
            mean /= Math.Max(1, samples.Length - order);
            int around = (int)Math.Log2(mean + 1);
            for (int k = Math.Max(0, around - 2); k <= Math.Min(MaxK, around + 2); k++)
            {
                long bits = 0;
                for (int i = order; i < samples.Length; i++)
                {
                    uint q = Zigzag(residual[i]) >> k;
                    bits += q >= Escape ? Escape + EscapeBits : q + 1 + k;
                }
                bits += order * 16;
                if (bits < bestBits) (bestBits, bestOrder, bestK) = (bits, order, k);
            }
        }
        Residuals(samples, bestOrder, residual);
        output.WriteByte((byte)bestOrder);
        output.WriteByte((byte)bestK);
        Span<byte> warm = stackalloc byte[2];
        for (int i = 0; i < bestOrder; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(warm, samples[i]);
            output.Write(warm);
        }
        ulong acc = 0;
        int held = 0;
        void Put(ulong value, int bits)
        {
            // Never more than 32 bits at a time, so the 64-bit accumulator cannot overflow before it is emptied.
            acc = (acc << bits) | (value & ((1UL << bits) - 1));
            held += bits;
            while (held >= 8)
            {
                held -= 8;
                output.WriteByte((byte)(acc >> held));
            }
        }
        for (int i = bestOrder; i < samples.Length; i++)
        {
            uint u = Zigzag(residual[i]);
            uint q = u >> bestK;
            if (q >= Escape)
            {
                Put((1UL << Escape) - 1, Escape);
                Put(u, EscapeBits);
                continue;
            }
            for (uint ones = q; ones > 0;)
            {
                int run = (int)Math.Min(ones, 16u);
                Put((1UL << run) - 1, run);
                ones -= (uint)run;
            }
            Put(0, 1);
            if (bestK > 0) Put(u, bestK);
        }
        if (held > 0) output.WriteByte((byte)(acc << (8 - held)));
    }

    /// <summary>Unpacks a block into <paramref name="into"/> (as many samples as it is long). False when the bytes
    /// are not a block of that length; what could not be read is then silence.</summary>
    public static bool Decode(ReadOnlySpan<byte> block, Span<short> into)
    {
        if (block.Length < 2 || block[0] > MaxOrder || block[1] > MaxK || block[0] > into.Length || block.Length < 2 + block[0] * 2)
        {
            into.Clear();
            return false;
        }
        int order = block[0], k = block[1];
        for (int i = 0; i < order; i++) into[i] = BinaryPrimitives.ReadInt16LittleEndian(block[(2 + i * 2)..]);
        var bits = new BitReader(block[(2 + order * 2)..]);
        for (int i = order; i < into.Length; i++)
        {
            uint q = 0;
            while (q < Escape && bits.Bit() == 1) q++;
            uint u = q >= Escape ? bits.Bits(EscapeBits) : (q << k) | bits.Bits(k);
            if (bits.Overrun)
            {
                into[i..].Clear();
                return false;
            }
            int e = (int)(u >> 1) ^ -(int)(u & 1);
            int predicted = order switch
            {
                0 => 0,
                1 => into[i - 1],
                2 => 2 * into[i - 1] - into[i - 2],
                _ => 3 * into[i - 1] - 3 * into[i - 2] + into[i - 3],
            };
            // A damaged block may predict outside 16 bits; it is kept inside rather than wrapped into a crack.
            into[i] = (short)Math.Clamp(predicted + e, short.MinValue, short.MaxValue);
        }
        return true;
    }

    ref struct BitReader(ReadOnlySpan<byte> bytes)
    {
        readonly ReadOnlySpan<byte> bytes = bytes;
        int at;
        public bool Overrun;

        public int Bit()
        {
            if (at >= bytes.Length * 8)
            {
                Overrun = true;
                return 0;
            }
            int b = (bytes[at >> 3] >> (7 - (at & 7))) & 1;
            at++;
            return b;
        }

        public uint Bits(int n)
        {
            uint v = 0;
            for (int i = 0; i < n; i++) v = (v << 1) | (uint)Bit();
            return v;
        }
    }

    static void Residuals(ReadOnlySpan<short> s, int order, Span<int> e)
    {
        for (int i = order; i < s.Length; i++)
            e[i] = order switch
            {
                0 => s[i],
                1 => s[i] - s[i - 1],
                2 => s[i] - 2 * s[i - 1] + s[i - 2],
                _ => s[i] - 3 * s[i - 1] + 3 * s[i - 2] - s[i - 3],
            };
    }

    static uint Zigzag(int v) => (uint)((v << 1) ^ (v >> 31));
}
