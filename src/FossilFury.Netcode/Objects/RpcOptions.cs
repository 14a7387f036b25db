namespace FossilFury.Netcode;

/// <summary>Who runs an RPC's body.</summary>
public readonly struct RpcTarget : IEquatable<RpcTarget>
{
    public enum Kind : byte
    {
        /// <summary>Every device, the sender included (the sender at once, inside the call).</summary>
        Everyone = 0,
        /// <summary>The host only (at once when the host sends it).</summary>
        Host = 1,
        /// <summary>One client, by id (at once when that client sends it; through the host otherwise).</summary>
        Client = 2,
        /// <summary>Every device but the sender.</summary>
        Others = 3,
    }

    private RpcTarget(Kind kind, ulong clientId) { this.kind = kind; this.clientId = clientId; }

    public readonly Kind kind;

    /// <summary>The client of <see cref="Kind.Client"/>.</summary>
    public readonly ulong clientId;

    public static RpcTarget Everyone => default;
    public static RpcTarget Host => new(Kind.Host, 0);
    public static RpcTarget Others => new(Kind.Others, 0);
    public static RpcTarget Client(ulong clientId) => new(Kind.Client, clientId);

    public bool Equals(RpcTarget other) => kind == other.kind && (kind != Kind.Client || clientId == other.clientId);
    public override bool Equals(object? obj) => obj is RpcTarget t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(kind, kind == Kind.Client ? clientId : 0);
    public static bool operator ==(RpcTarget a, RpcTarget b) => a.Equals(b);
    public static bool operator !=(RpcTarget a, RpcTarget b) => !a.Equals(b);
    public override string ToString() => kind == Kind.Client ? $"client {clientId}" : kind.ToString().ToLowerInvariant();
}

/// <summary>
/// How an RPC travels and who may send it, given where it is registered:
/// <code>
/// r.Add(HitUpRpc, HitUp, RpcOptions.Ordered(channel: 1) with { requireOwnership = true });
/// r.Add&lt;float&gt;(AimRpc, Aim, RpcOptions.Sequenced(channel: 2));
/// r.Add(ClockRpc, Tick, RpcOptions.Unordered);
/// </code>
/// The default (all fields at their defaults) is reliable, in order on the control channel, to everyone, sent by
/// anyone: the RPC then also keeps its order with spawns and with the other default RPCs of the session.
/// </summary>
public readonly record struct RpcOptions
{
    /// <summary>How the message travels. <see cref="NetDelivery.ReliableOrdered"/> keeps its order with everything
    /// else on its channel; <see cref="NetDelivery.ReliableUnordered"/> waits for nothing;
    /// <see cref="NetDelivery.UnreliableSequenced"/> may be lost, and a late one is dropped for a newer one;
    /// <see cref="NetDelivery.Unreliable"/> may be lost, doubled or reordered.</summary>
    public NetDelivery delivery { get; init; }

    /// <summary>The channel of its delivery kind (0 to <see cref="NetworkTransport.MaxChannels"/> − 1). Reliable
    /// ordered RPCs on different channels never wait for each other.</summary>
    public int channel { get; init; }

    /// <summary>Who runs the body when the RPC is sent with <c>SendRpc</c>; <c>SendRpcTo</c> names another.</summary>
    public RpcTarget target { get; init; }

    /// <summary>Only the owner of the object may send it: the host drops it from any other device (and a
    /// non-owner's own call does nothing), so a body that drives an owned object is driven by its owner alone.</summary>
    public bool requireOwnership { get; init; }

    /// <summary>Extra copies of each message, sent as datagrams in the frames that follow (0 to 4), for an RPC whose
    /// arrival time matters more than its bytes (a hit, a fighter's command): the first copy to arrive runs the body,
    /// the others are dropped, so a lost datagram costs a frame instead of a resend. With
    /// <see cref="NetDelivery.ReliableOrdered"/> (not on the control channel) the messages are numbered per link and
    /// channel, sent as datagrams until acknowledged, and run strictly in that order: a later one waits only until the
    /// first copy of each earlier one has come. They keep their order among themselves, not with RPCs of the same
    /// channel sent without copies.
    /// Not for <see cref="NetDelivery.UnreliableSequenced"/>.</summary>
    public int redundancy { get; init; }

    /// <summary>Numbered per link and channel and sent as datagrams until acknowledged, instead of through the
    /// transport's ordered channel.</summary>
    internal bool IsOrderedWithCopies => redundancy > 0 && delivery == NetDelivery.ReliableOrdered;

    /// <summary>A hit: reliable, waiting for nothing, and sent twice more in the next frames.</summary>
    public static RpcOptions Urgent => new() { delivery = NetDelivery.ReliableUnordered, redundancy = 2 };

    /// <summary>Commands that must keep their order and may not wait for a resend: reliable, in order on
    /// <paramref name="channel"/> (1 to 7), and sent twice more in the next frames. Two copies, because one that
    /// waits for a resend holds back every later one of its channel.</summary>
    public static RpcOptions UrgentOrdered(int channel) => new() { delivery = NetDelivery.ReliableOrdered, channel = channel, redundancy = 2 };

    public static RpcOptions Ordered(int channel = 0) => new() { delivery = NetDelivery.ReliableOrdered, channel = channel };
    public static RpcOptions Unordered => new() { delivery = NetDelivery.ReliableUnordered };
    public static RpcOptions Sequenced(int channel = 0) => new() { delivery = NetDelivery.UnreliableSequenced, channel = channel };
    public static RpcOptions Unreliable => new() { delivery = NetDelivery.Unreliable };

    internal string? Validate()
    {
        if ((uint)channel >= NetworkTransport.MaxChannels) return $"channel {channel} is outside 0..{NetworkTransport.MaxChannels - 1}";
        if (!Enum.IsDefined(delivery)) return $"unknown delivery {(int)delivery}";
        if (redundancy is < 0 or > 4) return $"redundancy {redundancy} is outside 0..4";
        if (redundancy > 0 && delivery == NetDelivery.UnreliableSequenced)
            return "extra copies would undo the dropping of late messages of a sequenced delivery";
        if (redundancy > 0 && delivery == NetDelivery.ReliableOrdered && channel == Protocol.ControlChannel)
            return "extra copies on the control channel would let an RPC pass the spawn of its object; use another channel";
        return null;
    }
}
