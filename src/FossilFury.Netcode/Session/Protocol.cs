namespace FossilFury.Netcode;

/// <summary>
/// The session's own wire format. A batch is the protocol version byte followed by messages; each message is a kind
/// byte, its body length (packed) and the body, so one bad message can be skipped without losing the rest.
/// </summary>
internal static class Protocol
{
    /// <summary>Bumped whenever the format changes; checked at connect and on every batch.</summary>
    public const byte Version = 1;

    /// <summary>Largest message body either side writes or accepts.</summary>
    public const int MaxMessageBytes = 16 * 1024;

    /// <summary>Network ids of spawned objects start here; in-scene objects are numbered from 1 below it.</summary>
    public const uint FirstSpawnedId = 8192;

    public enum Kind : byte
    {
        /// <summary>Host to a new client: its client id, the capacity, the host's in-scene object count, the clients.</summary>
        Welcome = 1,
        ClientJoined = 2,
        ClientLeft = 3,
        /// <summary>Host to clients: network id and owner of a player object.</summary>
        SpawnPlayer = 4,
        Despawn = 5,
        /// <summary>Network id, behaviour index, RPC id (4 bytes), then the arguments.</summary>
        Rpc = 6,
        /// <summary>Network id, behaviour index, then the state of a synced behaviour.</summary>
        State = 7,
    }

    public static bool IsHostOnly(Kind k) => k is Kind.Welcome or Kind.ClientJoined or Kind.ClientLeft or Kind.SpawnPlayer or Kind.Despawn;
}
