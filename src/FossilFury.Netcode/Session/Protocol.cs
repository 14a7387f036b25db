namespace FossilFury.Netcode;

/// <summary>
/// The session's own wire format. A batch is the protocol version byte, for datagrams that may be lost a 16-bit
/// batch number (little-endian; the receiver counts the gaps as loss), then messages; each message is a kind byte,
/// its body length (packed) and the body, so one bad message can be skipped without losing the rest. Times travel
/// as microseconds of the session clock (the host's), packed.
/// </summary>
internal static class Protocol
{
    /// <summary>Bumped whenever the format changes; checked at connect and on every batch.</summary>
    public const byte Version = 5;

    /// <summary>Largest message body either side writes or accepts.</summary>
    public const int MaxMessageBytes = 16 * 1024;

    /// <summary>Network ids of spawned objects start here; in-scene objects are numbered from 1 below it.</summary>
    public const uint FirstSpawnedId = 8192;

    /// <summary>Control messages, reliable states and RPCs that ask for nothing else share this channel, so that
    /// a spawn always comes before what is said about the spawned object.</summary>
    public const int ControlChannel = 0;

    /// <summary>Set in an RPC's target byte when a message number follows (an RPC sent with extra copies).</summary>
    public const byte NumberedRpc = 0x80;

    public enum Kind : byte
    {
        /// <summary>Host to a new client: its client id, the capacity, the host's in-scene object count, the clients,
        /// the session clock, and the token with which the client may take its place again after a cut.</summary>
        Welcome = 1,
        ClientJoined = 2,
        ClientLeft = 3,
        /// <summary>Host to clients: network id and owner of a player object.</summary>
        SpawnPlayer = 4,
        Despawn = 5,
        /// <summary>Network id, behaviour index, RPC id (4 bytes), sender's client id, sender's clock, target, then
        /// the arguments.</summary>
        Rpc = 6,
        /// <summary>Network id, behaviour index, sender's clock, then the state of a synced behaviour.</summary>
        State = 7,
        /// <summary>A timed ping: its number.</summary>
        Ping = 8,
        /// <summary>The answer: the ping's number, how long it was held here, this side's clock, and the share of the
        /// other side's datagrams that this side saw go missing.</summary>
        Pong = 9,
        /// <summary>The sender is leaving the session, with the reason.</summary>
        Bye = 10,
        /// <summary>Client to host right after connecting: the token of the session it takes up again (0: a new one).</summary>
        Hello = 11,
        /// <summary>An RPC that runs in its sender's order though it travels as datagrams, with copies: the channel
        /// (a byte), the message's number on this link and channel (packed), then the body of an RPC message.</summary>
        OrderedRpc = 12,
        /// <summary>Every ordered RPC of a channel below a number has come: the channel (a byte), the number (packed).</summary>
        OrderedAck = 13,
    }

    public static bool IsHostOnly(Kind k) => k is Kind.Welcome or Kind.ClientJoined or Kind.ClientLeft or Kind.SpawnPlayer or Kind.Despawn;

    /// <summary>Whether batches of this delivery carry a batch number.</summary>
    public static bool IsNumbered(NetDelivery d) => d is NetDelivery.Unreliable or NetDelivery.UnreliableSequenced;

    public static ulong ToMicros(double seconds) => seconds <= 0 ? 0 : (ulong)Math.Min(Math.Round(seconds * 1e6), 1e15);

    public static double FromMicros(ulong micros) => micros / 1e6;
}
