using System.Buffers.Binary;

namespace FossilFury.Netcode;

/// <summary>
/// Writes message payloads in the wire encodings: 4-byte little-endian floats, one-byte bools, integers zig-zag
/// encoded then packed seven bits a byte (low bits first, high bit set on every byte but the last), strings as a
/// presence byte (1 present, 0 null) then a 32-bit little-endian count of UTF-16 code units and the units, two
/// bytes each, little-endian. A writer is reused: <see cref="Clear"/> keeps its buffer.
/// </summary>
public sealed class NetWriter
{
    private byte[] buffer;
    private int length;

    public NetWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length => length;
    public ReadOnlySpan<byte> Written => new(buffer, 0, length);

    public void Clear() => length = 0;

    /// <summary>Cuts the written bytes back to <paramref name="newLength"/> (to drop a message half written).</summary>
    public void Truncate(int newLength) => length = Math.Clamp(newLength, 0, length);

    private Span<byte> Reserve(int n)
    {
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBytes(ReadOnlySpan<byte> data) => data.CopyTo(Reserve(data.Length));

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteUInt32Fixed(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteInt32Fixed(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteVarUInt(ulong value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>A 32-bit integer, zig-zag then packed.</summary>
    public void WriteInt(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));

    public void WriteLong(long value) => WriteVarUInt((ulong)((value << 1) ^ (value >> 63)));

    public void WriteUInt(uint value) => WriteVarUInt(value);

    public void WriteString(string? value)
    {
        if (value == null) { WriteByte(0); return; }
        WriteByte(1);
        WriteInt32Fixed(value.Length);
        var s = Reserve(value.Length * 2);
        for (int i = 0; i < value.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(s[(i * 2)..], value[i]);
    }

    /// <summary>Writes <paramref name="value"/> at <paramref name="position"/> (inside what is written) as 4 fixed bytes.</summary>
    internal void PatchUInt32(int position, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(position, 4), value);

    /// <summary>Room for a length of up to <paramref name="maxBytes"/> packed bytes, filled in later by <see cref="PatchVarUInt"/>.</summary>
    internal int ReserveVarUInt(int maxBytes)
    {
        int at = length;
        Reserve(maxBytes);
        return at;
    }

    /// <summary>Fills a reserved length in a fixed number of bytes (padded packing, which readers take as is).</summary>
    internal void PatchVarUInt(int position, int maxBytes, uint value)
    {
        var s = buffer.AsSpan(position, maxBytes);
        for (int i = 0; i < maxBytes - 1; i++)
        {
            s[i] = (byte)(value | 0x80);
            value >>= 7;
        }
        s[maxBytes - 1] = (byte)value;
    }
}
