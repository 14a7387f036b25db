namespace FossilFury.Netcode;

/// <summary>The head of an RPC message (who it is for, which RPC, from whom, when) in the plain form every RPC
/// travels in; ordered RPCs sent with copies shorten it through a <see cref="HeadChain"/>.</summary>
internal struct RpcHeader
{
    public uint networkId;
    public uint behaviourIndex;
    public uint rpcId;
    public ulong sender;
    public ulong stampMicros;
    /// <summary>The target kind, with <see cref="Protocol.NumberedRpc"/> when a message number follows.</summary>
    public byte targetByte;
    public ulong targetClient;
    public uint number;

    public readonly RpcTarget.Kind TargetKind => (RpcTarget.Kind)(targetByte & ~Protocol.NumberedRpc);
    public readonly bool IsNumbered => (targetByte & Protocol.NumberedRpc) != 0;

    /// <summary>Reads the plain form; the reader is left at the arguments.</summary>
    public static RpcHeader Read(ref NetReader r)
    {
        var h = new RpcHeader
        {
            networkId = (uint)r.ReadVarUInt(32),
            behaviourIndex = (uint)r.ReadVarUInt(32),
            rpcId = r.ReadUInt32Fixed(),
            sender = r.ReadVarUInt(),
            stampMicros = r.ReadVarUInt(),
            targetByte = r.ReadByte(),
        };
        if (h.TargetKind == RpcTarget.Kind.Client) h.targetClient = r.ReadVarUInt();
        if (h.IsNumbered) h.number = (uint)r.ReadVarUInt(32);
        return h;
    }

    public readonly void Write(NetWriter w)
    {
        w.WriteVarUInt(networkId);
        w.WriteVarUInt(behaviourIndex);
        w.WriteUInt32Fixed(rpcId);
        w.WriteVarUInt(sender);
        w.WriteVarUInt(stampMicros);
        w.WriteByte(targetByte);
        if (TargetKind == RpcTarget.Kind.Client) w.WriteVarUInt(targetClient);
        if (IsNumbered) w.WriteVarUInt(number);
    }
}

/// <summary>
/// One stream's heads in the short form, on either side: each field told against the message before it (the receiver
/// has always run that one by the time this one runs, since it runs them in order), the RPC id as one of the last
/// three used where it is, the clock in steps of <see cref="StampStep"/> µs (a frame's step then takes two bytes). The
/// first byte of a short message also carries its channel.
/// </summary>
internal sealed class HeadChain
{
    private const byte ChannelBits = 7, SameObject = 8, SameSender = 16, SameTarget = 32, IdShift = 6;

    /// <summary>The sender's clock travels to this many microseconds: a thousandth of a frame.</summary>
    public const ulong StampStep = 16;

    private RpcHeader last;
    private uint older1, older2; // the ids used before the last one's, the latest first

    public static int ChannelOf(byte flags) => flags & ChannelBits;

    public byte Flags(in RpcHeader h, int channel)
    {
        int f = channel & ChannelBits;
        if (h.networkId == last.networkId && h.behaviourIndex == last.behaviourIndex) f |= SameObject;
        if (h.sender == last.sender) f |= SameSender;
        if (h.targetByte == last.targetByte && h.targetClient == last.targetClient) f |= SameTarget;
        int id = h.rpcId == last.rpcId ? 1 : h.rpcId == older1 ? 2 : h.rpcId == older2 ? 3 : 0;
        return (byte)(f | id << IdShift);
    }

    /// <summary>Writes the fields <paramref name="flags"/> does not name as before; the chain moves on to it.</summary>
    public void Write(RpcHeader h, byte flags, NetWriter w)
    {
        h.stampMicros -= h.stampMicros % StampStep;
        if ((flags & SameObject) == 0) { w.WriteVarUInt(h.networkId); w.WriteVarUInt(h.behaviourIndex); }
        if (flags >> IdShift == 0) w.WriteUInt32Fixed(h.rpcId);
        if ((flags & SameSender) == 0) w.WriteVarUInt(h.sender);
        if ((flags & SameTarget) == 0)
        {
            w.WriteByte(h.targetByte);
            if (h.TargetKind == RpcTarget.Kind.Client) w.WriteVarUInt(h.targetClient);
        }
        // Messages of several senders share a relayed stream, so the clock may step back.
        w.WriteLong((long)(h.stampMicros - last.stampMicros) / (long)StampStep);
        if (h.IsNumbered) w.WriteVarUInt(h.number);
        Advance(h);
    }

    /// <summary>Reads the fields after the flags; the caller moves the chain on (<see cref="Advance"/>) if it is whole.</summary>
    public RpcHeader Read(byte flags, ref NetReader r)
    {
        var h = last;
        if ((flags & SameObject) == 0) { h.networkId = (uint)r.ReadVarUInt(32); h.behaviourIndex = (uint)r.ReadVarUInt(32); }
        h.rpcId = (flags >> IdShift) switch { 0 => r.ReadUInt32Fixed(), 1 => last.rpcId, 2 => older1, _ => older2 };
        if ((flags & SameSender) == 0) h.sender = r.ReadVarUInt();
        if ((flags & SameTarget) == 0)
        {
            h.targetByte = r.ReadByte();
            h.targetClient = h.TargetKind == RpcTarget.Kind.Client ? r.ReadVarUInt() : 0;
        }
        h.stampMicros = last.stampMicros + (ulong)(r.ReadLong() * (long)StampStep);
        h.number = h.IsNumbered ? (uint)r.ReadVarUInt(32) : 0;
        return h;
    }

    public void Advance(in RpcHeader h)
    {
        uint id = h.rpcId, a = last.rpcId, b = older1;
        if (id != a)
        {
            if (id != b) older2 = b;
            older1 = a;
        }
        last = h;
    }
}
