/*
 * Checks the binary save format by encoding values, damaging the result and decoding it again.
 * Values builds random trees and RealisticRecords fixed ones; BuildInputs encodes both and puts a
 * marker byte in front that tells Run which rule applies. Generator and Run must therefore agree
 * on the marker and on the layout behind it. The rules rest on one property: a value has a single
 * encoding, so decoding and encoding again must give identical bytes.
 */
using System.Buffers.Binary;
using CsCheck;
using Kelvaro.Platform;

namespace Kelvaro.Fuzz.Targets;

/// <summary>
/// The typed save format. Inputs carry their intent in a first byte: 0, a valid file (it must
/// read, and read back to the very same bytes); 1, a valid file and a damaged copy (the copy
/// must be refused unless it is byte for byte the original); 2, any bytes (never an exception,
/// and what is accepted must be a valid file).
/// </summary>
public sealed class SaveFormatTarget : FuzzTarget
{
    public override string Name => "save";
    public override string Description => "the typed save format (UserConfig.dat, data.dat): SaveFile.TryDecode";

    /// <summary>
    /// Builds a generator of trees nested at most depth levels deep. The recursion happens while
    /// the generator is built and ends at depth 0, which yields scalars only. Above that a scalar
    /// is picked 5 times in 9 and each of the four containers once in 9, which keeps trees small.
    /// </summary>
    public static Gen<SaveValue> Values(int depth)
    {
        // Arrays of raw chars can contain unpaired surrogates, which ordinary text would rarely
        // exercise.
        var text = Gen.OneOf(Gen.String[0, 24], Gen.Const(""), Gen.Const("\u4e00\u4e8c"), Gen.Char.Array[0, 8].Select(c => new string(c)));
        var scalar = Gen.OneOf<SaveValue>(
            Gen.Const(SaveValue.Null),
            Gen.Int.Select(i => SaveValue.Of(i)),
            Gen.Bool.Select(b => SaveValue.Of(b)),
            text.Select(s => SaveValue.Of(s)),
            Gen.Select(Gen.Long[DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks], Gen.Int[0, 2], (t, k) => SaveValue.Of(new DateTime(t, (DateTimeKind)k))));
        if (depth == 0) return scalar;
        var inner = Values(depth - 1);
        return Gen.Frequency<SaveValue>(
            (5, scalar),
            (1, inner.Array[0, 5].Select(items => (SaveValue)new SaveList(items))),
            (1, Gen.Select(Gen.Int, inner).Array[0, 5].Select(pairs =>
            {
                var m = new SaveIntMap();
                // Assigning through the indexer lets a repeated random key replace the earlier
                // value, so a map may end up with fewer entries than pairs drawn.
                foreach (var (k, v) in pairs) m[k] = v;
                return (SaveValue)m;
            })),
            (1, Gen.Select(text, inner).Array[0, 5].Select(pairs =>
            {
                var m = new SaveTextMap();
                foreach (var (k, v) in pairs) m[k] = v;
                return (SaveValue)m;
            })),
            (1, Gen.Select(text, Gen.Select(text, inner).Array[0, 5], (type, pairs) =>
            {
                var r = new SaveRecord(type);
                foreach (var (k, v) in pairs) r[k] = v;
                return (SaveValue)r;
            })));
    }

    /// <summary>Records shaped like the stored settings and profiles.</summary>
    public static IEnumerable<SaveValue> RealisticRecords()
    {
        var settings = new SaveIntMap();
        settings[0] = SaveValue.Of(0); settings[1] = SaveValue.Of(1); settings[2] = SaveValue.Of("parent@example.org");
        settings[4] = SaveValue.Of("device-1234"); settings[5] = SaveValue.Of(0); settings[6] = SaveValue.Of(false);
        settings[8] = SaveValue.Of("1.0.0"); settings[9] = SaveValue.Of(1000);
        var config = new SaveRecord("UserConfig");
        config["dataDict"] = settings;
        yield return config;
        var profile = new SaveRecord("Profile");
        profile["_profileName"] = SaveValue.Of("小明");
        profile["star"] = SaveValue.Of(12);
        profile["createDate"] = SaveValue.Of(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local));
        profile["isDeleted"] = SaveValue.Of(false);
        profile["profileHistoryArray"] = new SaveList([new SaveRecord("ProfileHistory")]);
        yield return new SaveList([profile, profile]);
        yield return SaveValue.Null;
    }

    public override Gen<byte[]> Inputs { get; } = BuildInputs();

    private static Gen<byte[]> BuildInputs()
    {
        var seeds = RealisticRecords().Select(SaveFile.Encode).ToList();
        var valid = Gen.Frequency((3, Values(4).Select(SaveFile.Encode)), (1, Gen.Int[0, seeds.Count - 1].Select(i => seeds[i])));
        // Layout after the marker 1: the original's length as four little-endian bytes, the
        // original, then the copy. With a 10-byte original the copy starts at offset 15.
        var damaged = valid.SelectMany(original =>
            Mutator.Mutations([original]).Select(copy => (byte[])[1, .. Le32(original.Length), .. original, .. copy]));
        // Out of ten inputs, about two are valid files, seven are damaged pairs and one is
        // arbitrary bytes.
        return Gen.Frequency(
            (2, valid.Select(v => (byte[])[0, .. v])),
            (7, damaged),
            (1, Mutator.Standard(seeds).Select(b => (byte[])[2, .. b])));
    }

    private static byte[] Le32(int n) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, n); return b; }

    public override void Run(byte[] input)
    {
        if (input.Length == 0) return;
        switch (input[0])
        {
            // Marker 0 may only precede the encoder's own output, because a refusal here counts as
            // a violation.
            case 0:
            {
                var file = input.AsSpan(1);
                if (!SaveFile.TryDecode(file, out var v, out var error)) throw new FuzzViolation("a valid file was refused: " + error);
                if (!SaveFile.Encode(v).AsSpan().SequenceEqual(file)) throw new FuzzViolation("a valid file does not read back to its own bytes");
                break;
            }
            // An input with marker 1 but no room for the length falls through to the default case
            // and is judged as arbitrary bytes.
            case 1 when input.Length >= 5:
            {
                var n = BinaryPrimitives.ReadInt32LittleEndian(input.AsSpan(1));
                // Comparing n with the remaining length avoids computing 5 + n, which would
                // overflow for an n near int.MaxValue.
                if (n < 0 || n > input.Length - 5) return;
                var original = input.AsSpan(5, n);
                var copy = input.AsSpan(5 + n);
                // A mutation may leave the bytes unchanged, so an accepted copy is a violation
                // only when it differs from the original.
                if (SaveFile.TryDecode(copy, out _) && !copy.SequenceEqual(original))
                    throw new FuzzViolation("a damaged file was read as good");
                break;
            }
            default:
            {
                var file = input.AsSpan(1);
                // Refusal is a fine outcome here; acceptance obliges the encoder to reproduce the
                // same bytes.
                if (SaveFile.TryDecode(file, out var v) && !SaveFile.Encode(v).AsSpan().SequenceEqual(file))
                    throw new FuzzViolation("accepted bytes that are not a file of the format");
                break;
            }
        }
    }
}
