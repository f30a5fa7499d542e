/*
 * Turns a valid input into a broken one by a few random edits on a byte list. Mutate copies the
 * input, calls Edit one to four times, then cuts the result to the maximum length. Each choice is
 * drawn from the one generator seeded in the constructor, so adding, dropping or reordering a draw
 * changes what a given seed produces from there on.
 */
using System.Text;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>
/// Deterministic mutations of valid inputs: bit flips, boundary bytes, cut, repeated and inserted runs,
/// and splices of tokens that parsers tend to get wrong. One seed gives one sequence, so a failure found
/// once is found again.
/// </summary>
internal sealed class Mutator
{
    /// <summary>Tokens for text formats: escapes of lone surrogates, numbers past every width, wrong kinds, broken UTF-8.</summary>
    public static readonly byte[][] JsonTokens = new[]
    {
        "\"\\ud800\"", "\"\\udfff\"", "\"a\\ud800b\"", "\"\\ud800\":1", "1e39", "-1e39", "1e-46", "1e400", "\"1\"", "\"1.5\"", "\"true\"",
        "null", "true", "[]", "{}", "[[[[[[[[", "]]]]", "0", "-0", "-1", "2147483648", "-2147483649", "18446744073709551616",
        "9223372036854775807", "3.4028236e38", "\"\"", ",", ":", "\"\\u0000\"", "\"\\\"", "\"x\":", "NaN", "Infinity",
    }.Select(Encoding.UTF8.GetBytes).Concat(new[]
    {
        new byte[] { 0xFF }, new byte[] { 0xC0, 0xAF }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xEF, 0xBB, 0xBF },
        new byte[] { 0xF4, 0x90, 0x80, 0x80 }, new byte[] { 0xE4, 0xB8 }, new byte[] { 0 },
    }).ToArray();

    private static readonly byte[] Interesting = { 0, 1, 2, 0x7F, 0x80, 0xFE, 0xFF, 0x20, 0x21 };

    private readonly Random rng;
    private readonly byte[][] tokens;
    private readonly int maxLength;

    /// <summary>
    /// Without tokens the array is empty, and Edit then leaves out the two kinds that insert them.
    /// </summary>
    public Mutator(int seed, byte[][] tokens = null, int maxLength = 1 << 20)
    {
        rng = new Random(seed);
        this.tokens = tokens ?? Array.Empty<byte[]>();
        this.maxLength = maxLength;
    }

    /// <summary>
    /// The same generator that the edits use: a number drawn here shifts the mutations that follow.
    /// </summary>
    public Random Random => rng;

    /// <summary>A changed copy of <paramref name="input"/>: one to four edits.</summary>
    public byte[] Mutate(byte[] input)
    {
        var data = new List<byte>(input);
        int edits = 1 + rng.Next(4);
        for (int e = 0; e < edits; e++)
        {
            Edit(data);
        }
        // Applied once after the edits, so the list may grow past the limit in between.
        if (data.Count > maxLength)
        {
            data.RemoveRange(maxLength, data.Count - maxLength);
        }
        return data.ToArray();
    }

    private void Edit(List<byte> d)
    {
        // With tokens the kinds are 0 to 8, without them 0 to 6, which keeps the empty array from
        // being indexed.
        int kind = rng.Next(tokens.Length > 0 ? 9 : 7);
        // Kinds 0 to 4 need an existing byte to work on, so an empty list gets an insertion
        // instead.
        if (d.Count == 0 && kind < 5)
        {
            kind = 5;
        }
        switch (kind)
        {
            case 0:
                d[rng.Next(d.Count)] ^= (byte)(1 << rng.Next(8));
                break;
            case 1:
                d[rng.Next(d.Count)] = Interesting[rng.Next(Interesting.Length)];
                break;
            case 2:
                d[rng.Next(d.Count)] = (byte)rng.Next(256);
                break;
            case 3:
            {
                int at = rng.Next(d.Count);
                // The run is clamped to the end: with 10 bytes and a start at 8, at most 2 are
                // removed.
                d.RemoveRange(at, Math.Min(d.Count - at, 1 + rng.Next(16)));
                break;
            }
            case 4:
            {
                int at = rng.Next(d.Count);
                int n = Math.Min(d.Count - at, 1 + rng.Next(32));
                // The upper bound is Count + 1 so that the copy can also land after the last byte.
                d.InsertRange(rng.Next(d.Count + 1), d.GetRange(at, n));
                break;
            }
            case 5:
            {
                var bytes = new byte[1 + rng.Next(8)];
                rng.NextBytes(bytes);
                d.InsertRange(rng.Next(d.Count + 1), bytes);
                break;
            }
            case 6:
                // Kind 6 is not redirected for an empty list, hence the check. A cut at 0 empties
                // the list, which later edits must cope with.
                if (d.Count > 0)
                {
                    int cut = rng.Next(d.Count);
                    d.RemoveRange(cut, d.Count - cut);
                }
                break;
            case 7:
                d.InsertRange(rng.Next(d.Count + 1), tokens[rng.Next(tokens.Length)]);
                break;
            default:
            {
                // A token in place of a value-sized run.
                byte[] t = tokens[rng.Next(tokens.Length)];
                // On an empty list the start is 0 and nothing is removed, so the edit becomes a
                // plain insertion.
                int at = d.Count == 0 ? 0 : rng.Next(d.Count);
                d.RemoveRange(at, Math.Min(d.Count - at, 1 + rng.Next(6)));
                d.InsertRange(at, t);
                break;
            }
        }
    }
}
