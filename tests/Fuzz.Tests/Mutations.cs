using CsCheck;

namespace Fuzz.Tests;

/// <summary>
/// Inputs for the fuzz targets: well-formed seed files changed by a few random edits (flipped and
/// replaced bytes, cuts, inserted and repeated runs, large numbers written over lengths), and now and
/// then bytes with no seed at all. Edits of real files reach much deeper into a parser than noise does.
/// </summary>
public static class Mutations
{
    private static readonly byte[] s_interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, 0x20, 0x0A, 0x3D, 0x5B, 0x22, 0x7B];

    private enum Edit { Flip, Interesting, Cut, Insert, Repeat, Big, Remove }

    public static Gen<byte[]> Of(IReadOnlyList<byte[]> seeds)
    {
        var noise = Gen.Byte.Array[0, 512];
        var edit = Gen.Select(Gen.Enum<Edit>(), Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue], Gen.Byte);
        var edited = Gen.Select(Gen.Int[0, seeds.Count - 1], edit.Array[1, 8], (i, edits) => Apply(seeds[i], edits));
        return Gen.Frequency((1, noise), (9, edited));
    }

    private static byte[] Apply(byte[] seed, (Edit kind, int a, int b, byte value)[] edits)
    {
        var d = new List<byte>(seed);
        foreach (var (kind, a, b, value) in edits)
        {
            if (d.Count == 0) { d.Add(value); continue; }
            int at = a % d.Count;
            switch (kind)
            {
                case Edit.Flip: d[at] ^= (byte)(1 << (b % 8)); break;
                case Edit.Interesting: d[at] = s_interesting[b % s_interesting.Length]; break;
                case Edit.Cut: d.RemoveRange(at, d.Count - at); break;
                case Edit.Insert: d.InsertRange(at, Enumerable.Repeat(value, 1 + b % 16)); break;
                case Edit.Repeat:
                {
                    int len = Math.Min(1 + b % 64, d.Count - at);
                    d.InsertRange(at, d.GetRange(at, len));
                    break;
                }
                case Edit.Big:
                {
                    uint big = (b % 3) switch { 0 => 0xFFFFFFFF, 1 => 0x7FFFFFFF, _ => 0x40000000 };
                    for (int k = 0; k < 4 && at + k < d.Count; k++) d[at + k] = (byte)(big >> (8 * k));
                    break;
                }
                case Edit.Remove: d.RemoveRange(at, Math.Min(1 + b % 16, d.Count - at)); break;
            }
        }
        return d.ToArray();
    }
}
