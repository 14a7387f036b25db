namespace FossilFury.Netcode;

/// <summary>
/// The head of an RPC message (who it is for, which RPC, from whom, when), read and written in the plain form every
/// RPC travels in, and in the short form of the ordered RPCs sent with copies: there each field is told against the
/// message before it in the same stream (the same link and channel), which the receiver has always run by the time
/// this one runs, since it runs them in order. A fighter's commands (one object, one sender, a few ids) then cost a
/// few bytes each, copies included.
/// </summary>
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

    private const byte SameObject = 1, SameId = 2, SameSender = 4, SameTarget = 8;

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

    /// <summary>The short form, against <paramref name="before"/> (default for the first of a stream).</summary>
    public readonly void WriteAgainst(in RpcHeader before, NetWriter w)
    {
        byte same = 0;
        if (networkId == before.networkId && behaviourIndex == before.behaviourIndex) same |= SameObject;
        if (rpcId == before.rpcId) same |= SameId;
        if (sender == before.sender) same |= SameSender;
        if (targetByte == before.targetByte && targetClient == before.targetClient) same |= SameTarget;
        w.WriteByte(same);
        if ((same & SameObject) == 0) { w.WriteVarUInt(networkId); w.WriteVarUInt(behaviourIndex); }
        if ((same & SameId) == 0) w.WriteUInt32Fixed(rpcId);
        if ((same & SameSender) == 0) w.WriteVarUInt(sender);
        if ((same & SameTarget) == 0)
        {
            w.WriteByte(targetByte);
            if (TargetKind == RpcTarget.Kind.Client) w.WriteVarUInt(targetClient);
        }
        // Messages of several senders share a relayed stream, so the clock may step back.
        w.WriteLong((long)(stampMicros - before.stampMicros));
        if (IsNumbered) w.WriteVarUInt(number);
    }

    public static RpcHeader ReadAgainst(in RpcHeader before, ref NetReader r)
    {
        byte same = r.ReadByte();
        var h = before;
        if ((same & SameObject) == 0) { h.networkId = (uint)r.ReadVarUInt(32); h.behaviourIndex = (uint)r.ReadVarUInt(32); }
        if ((same & SameId) == 0) h.rpcId = r.ReadUInt32Fixed();
        if ((same & SameSender) == 0) h.sender = r.ReadVarUInt();
        if ((same & SameTarget) == 0)
        {
            h.targetByte = r.ReadByte();
            h.targetClient = h.TargetKind == RpcTarget.Kind.Client ? r.ReadVarUInt() : 0;
        }
        h.stampMicros = before.stampMicros + (ulong)r.ReadLong();
        if (h.IsNumbered) h.number = (uint)r.ReadVarUInt(32);
        if ((same & ~(SameObject | SameId | SameSender | SameTarget)) != 0) r.failed = true;
        return h;
    }
}
