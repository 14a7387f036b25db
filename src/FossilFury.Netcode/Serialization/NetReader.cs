using System.Buffers.Binary;

namespace FossilFury.Netcode;

/// <summary>
/// Reads what <see cref="NetWriter"/> writes. Reading never throws: a read past the end, an over-long integer, a bool
/// byte other than 0 or 1 or a string count that does not fit marks the reader <see cref="failed"/> and returns a
/// default, so a malformed message is found out before it is used.
/// </summary>
public ref struct NetReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    /// <summary>Longest string a reader accepts, in UTF-16 code units.</summary>
    public const int MaxStringLength = 16 * 1024;

    public NetReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
        failed = false;
    }

    public bool failed;

    public readonly int Position => position;
    public readonly int Remaining => data.Length - position;
    public readonly bool AtEnd => position == data.Length;

    private bool Take(int n, out ReadOnlySpan<byte> s)
    {
        if (failed || n < 0 || n > data.Length - position)
        {
            failed = true;
            s = default;
            return false;
        }
        s = data.Slice(position, n);
        position += n;
        return true;
    }

    public ReadOnlySpan<byte> ReadBytes(int n) => Take(n, out var s) ? s : default;

    public byte ReadByte() => Take(1, out var s) ? s[0] : (byte)0;

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) failed = true;
        return b == 1;
    }

    public float ReadFloat() => Take(4, out var s) ? BinaryPrimitives.ReadSingleLittleEndian(s) : 0f;

    public uint ReadUInt32Fixed() => Take(4, out var s) ? BinaryPrimitives.ReadUInt32LittleEndian(s) : 0u;

    public int ReadInt32Fixed() => Take(4, out var s) ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0;

    /// <summary>A packed unsigned integer of at most <paramref name="maxBits"/> bits.</summary>
    public ulong ReadVarUInt(int maxBits = 64)
    {
        ulong value = 0;
        int shift = 0;
        while (true)
        {
            if (!Take(1, out var s)) return 0;
            byte b = s[0];
            if (shift >= maxBits || (shift == 63 && b > 1)) { failed = true; return 0; }
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            shift += 7;
        }
        if (maxBits < 64 && value >> maxBits != 0) { failed = true; return 0; }
        return value;
    }

    public int ReadInt()
    {
        uint z = (uint)ReadVarUInt(32);
        return (int)(z >> 1) ^ -(int)(z & 1);
    }

    public long ReadLong()
    {
        ulong z = ReadVarUInt(64);
        return (long)(z >> 1) ^ -(long)(z & 1);
    }

    public uint ReadUInt() => (uint)ReadVarUInt(32);

    public string? ReadString()
    {
        byte present = ReadByte();
        if (failed) return null;
        if (present == 0) return null;
        if (present != 1) { failed = true; return null; }
        int count = ReadInt32Fixed();
        if (failed) return null;
        if (count < 0 || count > MaxStringLength || count > Remaining / 2) { failed = true; return null; }
        if (!Take(count * 2, out var s)) return null;
        if (count == 0) return "";
        return string.Create(count, s, static (chars, bytes) =>
        {
            for (int i = 0; i < chars.Length; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes[(i * 2)..]);
        });
    }
}
