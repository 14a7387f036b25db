/*
 * Pins down the byte format of NetWriter and NetReader. One test compares written values with
 * exact bytes, and another writes many values and reads them back. The other two feed the reader
 * malformed and random bytes, where it must set its failed flag instead of throwing and must stay
 * inside the data. The format carries no type tags, so reads have to follow the order and types of
 * the writes.
 */
namespace FossilFury.Netcode.Tests;

public class CodecTests
{
    /// <summary>
    /// Ints are zigzag coded, then cut into 7-bit groups, lowest first, with the top bit meaning
    /// that more follow. So 300 becomes 600, which is 4 * 128 + 88 and is sent as D8 04. Strings
    /// are a presence byte, a four-byte little-endian count of UTF-16 units, then two bytes per
    /// unit, which keeps null and empty apart.
    /// </summary>
    public static TheoryData<string, byte[]> Encodings => new()
    {
        { "float 1", [0x00, 0x00, 0x80, 0x3F] },
        { "bool true", [1] },
        { "bool false", [0] },
        { "int 0", [0] },
        { "int -1", [1] },
        { "int 1", [2] },
        { "int 300", [0xD8, 0x04] },
        { "int min", [0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "string null", [0] },
        { "string empty", [1, 0, 0, 0, 0] },
        { "string Aé", [1, 2, 0, 0, 0, 0x41, 0x00, 0xE9, 0x00] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Values_have_the_wire_encoding(string what, byte[] expected)
    {
        var w = new NetWriter();
        switch (what)
        {
            case "float 1": w.WriteFloat(1f); break;
            case "bool true": w.WriteBool(true); break;
            case "bool false": w.WriteBool(false); break;
            case "int 0": w.WriteInt(0); break;
            case "int -1": w.WriteInt(-1); break;
            case "int 1": w.WriteInt(1); break;
            case "int 300": w.WriteInt(300); break;
            case "int min": w.WriteInt(int.MinValue); break;
            case "string null": w.WriteString(null); break;
            case "string empty": w.WriteString(""); break;
            case "string Aé": w.WriteString("Aé"); break;
        }
        Assert.Equal(expected, w.Written.ToArray());
    }

    [Fact]
    public void Every_value_round_trips()
    {
        // 63 and -64 are the last values that fit one byte after zigzag (126 and 127); 64 becomes
        // 128 and needs two.
        int[] ints = [0, 1, -1, 63, -64, 64, 300, -300, int.MaxValue, int.MinValue];
        long[] longs = [0, long.MaxValue, long.MinValue, -5_000_000_000];
        float[] floats = [0f, -0f, 1.5f, -1e-30f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, float.Epsilon];
        // The lone surrogate survives only because raw UTF-16 units are sent; UTF-8 encoding would
        // replace it.
        string?[] strings = [null, "", "PLAYER 1", "Dïnø Ŧürÿ", "ティラノ", "🦖🦕", "\ud800 lone", new string('x', 5000)];
        var w = new NetWriter(4);
        foreach (var v in ints) w.WriteInt(v);
        foreach (var v in longs) w.WriteLong(v);
        foreach (var v in floats) w.WriteFloat(v);
        foreach (var v in strings) w.WriteString(v);
        w.WriteUInt(uint.MaxValue);
        var r = new NetReader(w.Written);
        foreach (var v in ints) Assert.Equal(v, r.ReadInt());
        foreach (var v in longs) Assert.Equal(v, r.ReadLong());
        // Comparing bits tells -0 from 0, which float equality does not.
        foreach (var v in floats) Assert.Equal(BitConverter.SingleToInt32Bits(v), BitConverter.SingleToInt32Bits(r.ReadFloat()));
        foreach (var v in strings) Assert.Equal(v, r.ReadString());
        Assert.Equal(uint.MaxValue, r.ReadUInt());
        Assert.False(r.failed);
        Assert.True(r.AtEnd);
    }

    /// <summary>
    /// Each entry breaks one rule: a value cut short, a flag byte other than 0 or 1, an int with
    /// bits beyond 32 or a sixth byte, or a string count larger than the data left.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "float", [1, 2, 3] },
        { "bool", [2] },
        { "int", [0x80, 0x80] },
        { "int", [0xFF, 0xFF, 0xFF, 0xFF, 0x1F] },
        { "int", [0x80, 0x80, 0x80, 0x80, 0x80, 0x01] },
        { "string", [2] },
        { "string", [1, 5, 0, 0, 0, 0x41, 0x00] },
        { "string", [1, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "string", [1, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_marks_the_reader_failed_without_throwing(string what, byte[] data)
    {
        var r = new NetReader(data);
        switch (what)
        {
            case "float": r.ReadFloat(); break;
            case "bool": r.ReadBool(); break;
            case "int": r.ReadInt(); break;
            // Null is also a valid string value, so only the failed flag tells an error from a
            // real null.
            case "string": Assert.Null(r.ReadString()); break;
        }
        Assert.True(r.failed);
    }

    [Fact]
    public void Random_bytes_never_throw_and_never_read_past_the_end()
    {
        var rng = new Random(7);
        var buf = new byte[64];
        for (int i = 0; i < 5000; i++)
        {
            var data = buf.AsSpan(0, rng.Next(buf.Length));
            rng.NextBytes(data);
            var r = new NetReader(data);
            // Ends because every encoding takes at least one byte, so each read either moves
            // forward or fails.
            while (!r.failed && !r.AtEnd)
            {
                switch (rng.Next(5))
                {
                    case 0: r.ReadInt(); break;
                    case 1: r.ReadString(); break;
                    case 2: r.ReadFloat(); break;
                    case 3: r.ReadBool(); break;
                    case 4: r.ReadLong(); break;
                }
                Assert.InRange(r.Position, 0, data.Length);
            }
        }
    }
}
