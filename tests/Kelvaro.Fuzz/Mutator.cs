/*
 * Turns seed files into CsCheck generators of test inputs. Standard draws from Mutations, the bare
 * seeds and Bytes with weights 90, 2 and 8; Mutations draws two seeds and a list of numeric edits,
 * which Apply carries out in order. Apply uses no randomness of its own, so the same draw gives
 * the same bytes. An unchanged seed is handed out as the shared array itself, so a reader must not
 * write into its input.
 */
using System.Buffers.Binary;
using System.Text;
using CsCheck;

namespace Kelvaro.Fuzz;

/// <summary>
/// Inputs as CsCheck generators: a seed file with a few random edits (bit flips, interesting
/// bytes and integers, deletions, insertions, duplicated and repeated runs, truncation,
/// tokens of the format, a splice with another seed), or plain random bytes.
/// </summary>
public static class Mutator
{
    public const int MaxInputBytes = 4 * 1024 * 1024;

    private static readonly byte[] InterestingBytes = [0, 1, 0x7F, 0x80, 0xFF, 0xFE, (byte)'"', (byte)'<', (byte)'>', (byte)'{', (byte)'[', (byte)',', (byte)'-', (byte)'\\', (byte)'&', 0xC0, 0xED];
    private static readonly uint[] InterestingInts = [0, 1, 0xFFFFFFFF, 0x7FFFFFFF, 0x80000000, 0xFFFF, 0x10000, 64, 65, 0x3FFFFFFF, 255, 256];

    /// <summary>Tokens that trouble readers of every text format here.</summary>
    public static readonly string[] CommonTokens =
    [
        "-2147483649", "2147483648", "-0", "1e309", "-1e309", "NaN", "Infinity", "1e-400", "0x10", "99999999999999999999",
        "\uD800", "\uDFFF", "\u0000", "\uFFFF", "\uFEFF", "\u4e00", "\U0001F600", "&amp;", "&#0;", "&#xD800;", "&lt;",
        "<!DOCTYPE x [<!ENTITY a \"aaaa\">]>", "<![CDATA[", "]]>", "<?xml version=\"1.0\"?>", "<", ">", "</", "/>",
        "{", "}", "[", "]", ":", ",", "\"", "null", "true", "false", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[",
        "|", "-", ",", ";", " ", "\t", "\r\n", "../", "/", "\\", "C:", "%00", "..",
    ];

    /// <summary>
    /// Both bounds are included, so the empty input is among the results.
    /// </summary>
    public static Gen<byte[]> Bytes(int maxLength) => Gen.Byte.Array[0, maxLength];

    /// <summary>A seed with 1 to 8 edits; <paramref name="tokens"/> are the format's own words.</summary>
    public static Gen<byte[]> Mutations(IReadOnlyList<byte[]> seeds, IReadOnlyList<string>? tokens = null)
    {
        // An empty list would leave the index range 0 to -1. Standard relies on this check too,
        // because it builds its mutations first.
        if (seeds.Count == 0) throw new ArgumentException("no seeds");
        var dict = CommonTokens.Concat(tokens ?? []).Select(t => Encoding.UTF8.GetBytes(t)).ToArray();
        // One edit is an operation number and three raw operands, which Apply reduces to the range
        // it needs by remainder. Number 12 has no case of its own and takes the default branch, so
        // a new operation needs this range widened.
        var edit = Gen.Select(Gen.Int[0, 12], Gen.UInt, Gen.UInt, Gen.UInt);
        return Gen.Select(Gen.Int[0, seeds.Count - 1], Gen.Int[0, seeds.Count - 1], edit.Array[1, 8],
            (s, other, edits) => Apply(seeds[s], seeds[other], edits, dict));
    }

    /// <summary>Mostly mutations, sometimes a seed unchanged or plain random bytes.</summary>
    public static Gen<byte[]> Standard(IReadOnlyList<byte[]> seeds, IReadOnlyList<string>? tokens = null, int randomMax = 512) =>
        Gen.Frequency(
            (90, Mutations(seeds, tokens)),
            (2, Gen.Int[0, seeds.Count - 1].Select(i => seeds[i])),
            (8, Bytes(randomMax)));

    public static byte[] Apply(byte[] seed, byte[] other, (int op, uint a, uint b, uint c)[] edits, byte[][] dict)
    {
        // The edits work on a copy, which keeps the seed intact for later inputs.
        var d = new List<byte>(seed);
        foreach (var (op, a, b, c) in edits)
        {
            var n = d.Count;
            // Gives the index of an existing byte: with n = 4, x = 10 gives 2. On an empty list it
            // gives 0, which is no valid index, so callers that read a byte check n first.
            int At(uint x) => n == 0 ? 0 : (int)(x % (uint)n);
            switch (op)
            {
                case 0: if (n > 0) { var i = At(a); d[i] ^= (byte)(1 << (int)(b % 8)); } break;
                case 1: if (n > 0) d[At(a)] = InterestingBytes[b % (uint)InterestingBytes.Length]; break;
                case 2: if (n > 0) { var i = At(a); d.RemoveRange(i, Math.Min(n - i, 1 + (int)(b % 64))); } break;
                case 3:
                {
                    var count = 1 + (int)(b % 16);
                    var rnd = new byte[count];
                    // The bytes of c are used in turn, and k * 37 keeps the repeats apart: with c
                    // = 0x04030201, k = 0 gives 1, k = 1 gives 39 and k = 4 gives 149.
                    for (var k = 0; k < count; k++) rnd[k] = (byte)((c >> (k % 4 * 8)) + k * 37);
                    // The remainder by n + 1 also allows position n, which appends.
                    d.InsertRange(n == 0 ? 0 : (int)(a % (uint)(n + 1)), rnd);
                    break;
                }
                case 4:
                    if (n > 0)
                    {
                        var i = At(a);
                        var len = Math.Min(n - i, 1 + (int)(b % 256));
                        // GetRange copies the run first, so the target may lie inside it. For [1,
                        // 2, 3, 4] with i = 1, len = 2 and target 0 the result is [2, 3, 1, 2, 3,
                        // 4].
                        d.InsertRange(At(c), d.GetRange(i, len));
                    }
                    break;
                // At least one byte goes, and position 0 empties the list; the edits after it must
                // then cope with n = 0.
                case 5: if (n > 0) d.RemoveRange(At(a), n - At(a)); break;
                case 6: d.InsertRange(n == 0 ? 0 : (int)(a % (uint)(n + 1)), dict[b % (uint)dict.Length]); break;
                case 7:
                    if (n > 0)
                    {
                        var i = At(a);
                        d.RemoveRange(i, Math.Min(n - i, 1 + (int)(c % 16)));
                        // If the removal took the whole tail, i now equals the count and the token
                        // is appended.
                        d.InsertRange(i, dict[b % (uint)dict.Length]);
                    }
                    break;
                case 8:
                    if (other.Length > 0)
                    {
                        var cut = n == 0 ? 0 : At(a);
                        var from = (int)(b % (uint)other.Length);
                        // The head of this seed is joined to the tail of the other: [1, 2, 3, 4]
                        // and [5, 6, 7] with cut 2 and from 1 give [1, 2, 6, 7].
                        d.RemoveRange(cut, n - cut);
                        d.AddRange(other.AsSpan(from).ToArray());
                    }
                    break;
                case 9:
                    if (n >= 4)
                    {
                        // The start is limited so that four bytes fit: with n = 10 it is at most
                        // 6, and bytes 6 to 9 are replaced.
                        var i = At(a) % (n - 3);
                        var v = InterestingInts[b % (uint)InterestingInts.Length];
                        var buf = new byte[4];
                        BinaryPrimitives.WriteUInt32LittleEndian(buf, v);
                        for (var k = 0; k < 4; k++) d[i + k] = buf[k];
                    }
                    break;
                case 10:
                    if (n > 0)
                    {
                        // a run repeated many times: long lines, deep nesting, big counts
                        var i = At(a);
                        var len = Math.Min(n - i, 1 + (int)(b % 32));
                        var run = d.GetRange(i, len);
                        var times = 2 + (int)(c % 2000);
                        var extra = new List<byte>(len * times);
                        // A run of at most 32 bytes repeated at most 2001 times adds 64,032 bytes,
                        // so the size condition takes effect only if those ranges are widened.
                        for (var k = 0; k < times && extra.Count < MaxInputBytes / 4; k++) extra.AddRange(run);
                        d.InsertRange(i, extra);
                    }
                    break;
                case 11: if (n > 0) d[At(a)] = (byte)c; break;
                default:
                    if (n > 1)
                    {
                        var i = At(a);
                        var j = At(b);
                        (d[i], d[j]) = (d[j], d[i]);
                    }
                    break;
            }
            // Trimming after each edit, not once at the end, keeps repeated growth bounded.
            if (d.Count > MaxInputBytes) d.RemoveRange(MaxInputBytes, d.Count - MaxInputBytes);
        }
        return d.ToArray();
    }
}
