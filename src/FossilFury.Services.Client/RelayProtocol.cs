using System.Buffers.Binary;
using System.Security.Cryptography;

namespace FossilFury.Services.Client;

/// <summary>Datagram layout between a relay client and the relay. Every datagram starts with one kind byte.
/// Bind: kind, allocation id (16), connection id (4, LE), time stamp in Unix ms (8, LE), nonce (8), HMAC-SHA256 of
/// all before it under the connection's key (32). Data: kind, connection id (4, LE: the target going up, the
/// source coming down), payload. Probe: kind, "FFL", sequence (4, LE), the sender's time stamp (8, LE); whoever
/// echoes probes (the relay, a LAN room) sends the very same bytes back, to anyone, bound or not. Replies to an
/// address that has not bound are never longer than what it sent.</summary>
public static class RelayProtocol
{
    public const byte Bind = 1;
    public const byte BindAck = 2;
    public const byte Data = 3;
    public const byte Refused = 4;
    public const byte Ping = 5;
    public const byte Pong = 6;
    public const byte Probe = 7;

    public const int BindLength = 1 + 16 + 4 + 8 + 8 + 32;
    public const int SignedLength = BindLength - 32;
    public const int BindAckLength = 5;
    public const int DataHeaderLength = 5;
    public const int RefusedLength = 2;
    public const int ProbeLength = 16;
    public const int KeyLength = 32;
    /// <summary>Largest payload one data datagram carries (room for any UDP transport's largest packet).</summary>
    public const int MaxPayload = 1600;

    public static void WriteBind(Span<byte> into, Guid allocationId, uint connectionId, long stampMs, ulong nonce, ReadOnlySpan<byte> key)
    {
        into[0] = Bind;
        allocationId.TryWriteBytes(into.Slice(1, 16));
        BinaryPrimitives.WriteUInt32LittleEndian(into.Slice(17, 4), connectionId);
        BinaryPrimitives.WriteInt64LittleEndian(into.Slice(21, 8), stampMs);
        BinaryPrimitives.WriteUInt64LittleEndian(into.Slice(29, 8), nonce);
        HMACSHA256.HashData(key, into[..SignedLength], into.Slice(SignedLength, 32));
    }

    /// <summary>Reads a bind's fields without checking its signature (the relay needs the key of the named connection first).</summary>
    public static bool TryReadBind(ReadOnlySpan<byte> datagram, out Guid allocationId, out uint connectionId, out long stampMs)
    {
        allocationId = default; connectionId = 0; stampMs = 0;
        if (datagram.Length != BindLength || datagram[0] != Bind) return false;
        allocationId = new Guid(datagram.Slice(1, 16));
        connectionId = BinaryPrimitives.ReadUInt32LittleEndian(datagram.Slice(17, 4));
        stampMs = BinaryPrimitives.ReadInt64LittleEndian(datagram.Slice(21, 8));
        return true;
    }

    public static bool IsSignatureValid(ReadOnlySpan<byte> bind, ReadOnlySpan<byte> key)
    {
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, bind[..SignedLength], mac);
        return CryptographicOperations.FixedTimeEquals(mac, bind.Slice(SignedLength, 32));
    }

    public static int WriteDataHeader(Span<byte> into, uint connectionId)
    {
        into[0] = Data;
        BinaryPrimitives.WriteUInt32LittleEndian(into.Slice(1, 4), connectionId);
        return DataHeaderLength;
    }

    public static void WriteProbe(Span<byte> into, uint sequence, long stamp)
    {
        into[0] = Probe;
        ProbeMagic.CopyTo(into[1..4]);
        BinaryPrimitives.WriteUInt32LittleEndian(into.Slice(4, 4), sequence);
        BinaryPrimitives.WriteInt64LittleEndian(into.Slice(8, 8), stamp);
    }

    /// <summary>Exactly a probe: its length, kind and magic (so a stray datagram that starts with the kind byte is
    /// not echoed).</summary>
    public static bool IsProbe(ReadOnlySpan<byte> datagram) =>
        datagram.Length == ProbeLength && datagram[0] == Probe && datagram.Slice(1, 3).SequenceEqual(ProbeMagic);

    public static bool TryReadProbe(ReadOnlySpan<byte> d, out uint sequence, out long stamp)
    {
        sequence = 0; stamp = 0;
        if (!IsProbe(d)) return false;
        sequence = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(4, 4));
        stamp = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(8, 8));
        return true;
    }

    private static ReadOnlySpan<byte> ProbeMagic => "FFL"u8;

    public static uint ReadConnectionId(ReadOnlySpan<byte> datagram) => BinaryPrimitives.ReadUInt32LittleEndian(datagram.Slice(1, 4));

    /// <summary>The connection data of an allocation: its id and the connection id, as a transport hands them on.</summary>
    public static byte[] ConnectionData(Guid allocationId, uint connectionId)
    {
        var bytes = new byte[20];
        allocationId.TryWriteBytes(bytes.AsSpan(0, 16));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), connectionId);
        return bytes;
    }
}

/// <summary>Why the relay refused a bind or a datagram (the second byte of a refusal).</summary>
public enum RelayRefusal : byte
{
    Malformed = 1,
    UnknownAllocation = 2,
    UnknownConnection = 3,
    BadSignature = 4,
    Stale = 5,
    Replayed = 6,
    NotBound = 7,
    /// <summary>A data datagram whose payload is over <see cref="RelayProtocol.MaxPayload"/>: not forwarded.</summary>
    TooLarge = 8,
}
