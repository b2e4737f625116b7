/*
 * Derives a new input from a seed by copying it into a list, editing that list in place and
 * cutting the result to the length limit. Each edit picks a position and one kind of change,
 * drawing material from random runs, tokens, extreme integers or another seed. Every choice comes
 * from the one random source, so adding, removing or reordering a draw changes all inputs that
 * follow for the same random seed.
 */
using System.Buffers.Binary;

namespace Emberkit.Fuzz;

/// <summary>
/// Byte-level mutations of a seed: flips, cuts, random tails and runs, insertions, deletions and
/// duplications of ranges, extreme integers at random places, the target's tokens and splices with the
/// other seeds. One to four of them are stacked on each input. Deterministic for a given random source.
/// </summary>
public sealed class Mutator(Random random, IReadOnlyList<byte[]> seeds, IReadOnlyList<byte[]> tokens)
{
    /// <summary>Inputs never grow beyond this, so one run's cost stays predictable.</summary>
    public const int MaxLength = 1 << 16;

    private static readonly long[] Extremes = [0, 1, -1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, int.MaxValue, int.MinValue, uint.MaxValue, long.MaxValue, long.MinValue];

    public Random Random { get; } = random;

    public byte[] Mutate(byte[] seed)
    {
        if (Random.Next(64) == 0) return RandomBytes();
        // Edits go to a copy because the seed arrays are shared by all worker threads.
        var bytes = new List<byte>(seed);
        for (int n = Random.Next(1, 5); n > 0; n--) Once(bytes);
        // Trimmed only after the last edit, so the list may exceed the limit in between.
        if (bytes.Count > MaxLength) bytes.RemoveRange(MaxLength, bytes.Count - MaxLength);
        return [.. bytes];
    }

    private byte[] RandomBytes()
    {
        var bytes = new byte[Random.Next(0, 64)];
        Random.NextBytes(bytes);
        return bytes;
    }

    private void Once(List<byte> b)
    {
        int at = b.Count == 0 ? 0 : Random.Next(b.Count);
        // Value 10 has no case and reaches the splice in default, as do 0, 1, 5 and 6 when the
        // list is empty and their guards fail.
        switch (Random.Next(11))
        {
            case 0 when b.Count > 0:
                b[at] ^= (byte)(1 << Random.Next(8));
                break;
            case 1 when b.Count > 0:
                b[at] = (byte)Random.Next(256);
                break;
            case 2:
                b.RemoveRange(at, b.Count - at);
                break;
            case 3:
                b.AddRange(Random.Next(4) == 0 ? Token() : RandomRun());
                break;
            case 4:
                b.InsertRange(at, RandomRun());
                break;
            case 5 when b.Count > 0:
                // The count stays within the list: with 10 bytes and at = 7, Next(1, 4) removes 1
                // to 3.
                b.RemoveRange(at, Random.Next(1, Math.Min(b.Count - at, 32) + 1));
                break;
            case 6 when b.Count > 0:
                int length = Random.Next(1, Math.Min(b.Count - at, 256) + 1);
                var copy = b.GetRange(at, length);
                for (int times = Random.Next(1, 4); times > 0; times--) b.InsertRange(Random.Next(b.Count + 1), copy);
                break;
            case 7:
                Extreme(b, at);
                break;
            case 8:
            case 9:
                var token = Token();
                // Overwrites only when the whole token fits before the end; otherwise it is
                // inserted and the input grows.
                if (Random.Next(2) == 0 || b.Count < at + token.Length) b.InsertRange(at, token);
                else for (int i = 0; i < token.Length; i++) b[at + i] = token[i];
                break;
            default:
                // Keeps the first at bytes and continues with 1 or more bytes from a random place
                // in a seed, possibly the same one.
                var other = seeds[Random.Next(seeds.Count)];
                if (other.Length == 0) break;
                int from = Random.Next(other.Length);
                b.RemoveRange(at, b.Count - at);
                b.AddRange(other.AsSpan(from, Random.Next(other.Length - from) + 1).ToArray());
                break;
        }
    }

    private byte[] RandomRun()
    {
        var run = new byte[Random.Next(1, 17)];
        if (Random.Next(2) == 0) Random.NextBytes(run);
        else Array.Fill(run, (byte)Random.Next(256));
        return run;
    }

    private byte[] Token()
    {
        if (tokens.Count > 0 && Random.Next(3) != 0) return tokens[Random.Next(tokens.Count)];
        // A decimal extreme: text formats read numbers too.
        return System.Text.Encoding.ASCII.GetBytes(Extremes[Random.Next(Extremes.Length)].ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Extreme(List<byte> b, int at)
    {
        int width = 1 << Random.Next(4);
        Span<byte> value = stackalloc byte[8];
        long v = Extremes[Random.Next(Extremes.Length)];
        // Both orders leave the value's low width bytes at the front of the buffer. For width 2
        // and 0x7FFF, little-endian gives FF 7F; big-endian first shifts left by 48, giving 7F FF.
        if (Random.Next(2) == 0) BinaryPrimitives.WriteInt64LittleEndian(value, v);
        else BinaryPrimitives.WriteInt64BigEndian(value, v << (64 - 8 * width));
        for (int i = 0; i < width; i++)
        {
            // Bytes past the end are appended, so an extreme near the end lengthens the input.
            if (at + i < b.Count) b[at + i] = value[i];
            else b.Add(value[i]);
        }
    }
}
