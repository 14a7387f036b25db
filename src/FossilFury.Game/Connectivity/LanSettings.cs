using System.Net;
using FossilFury.Engine;

namespace FossilFury.Game.Connectivity;

/// <summary>
/// Where LAN discovery listens and sends: the discovery port, the scan destination, the game port handed to the
/// session and this device's own addresses. A world without these settings never touches the network (a scratch
/// world, a test that only looks at the screen), so a host that wants discovery registers them.
/// </summary>
public sealed class LanSettings
{
    public const string ServiceKey = "FossilFury.LanSettings";
    public const int DefaultDiscoveryPort = 8888;
    public const string DefaultGamePort = "7777";

    public int discoveryPort = DefaultDiscoveryPort;
    /// <summary>Where a scan is sent: the limited broadcast address unless set.</summary>
    public IPAddress scanTo = IPAddress.Broadcast;
    /// <summary>The session port passed on to the duel, as text.</summary>
    public string gamePort = DefaultGamePort;
    /// <summary>This device's IPv4 addresses in dotted form; null reads them from the machine.</summary>
    public List<string>? ownAddresses;
    /// <summary>
    /// The address the room's responder listens on. Unset: the first own address when those are set (so several
    /// games on one machine can each hold a room on their own loopback address), otherwise every address.
    /// </summary>
    public IPAddress? listenAddress;
    /// <summary>Open a room as soon as the LAN screen opens (once per run).</summary>
    public bool openRoomAtStart;

    public IPAddress ListenAddress =>
        listenAddress ?? (ownAddresses is { Count: > 0 } && IPAddress.TryParse(ownAddresses[0], out var first) ? first : IPAddress.Any);

    public static LanSettings? Of(World world) =>
        world.Services.TryGetValue(ServiceKey, out var found) ? found as LanSettings : null;

    public void Register(World world) => world.Services[ServiceKey] = this;
}
