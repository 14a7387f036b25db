using FossilFury.Engine;

namespace FossilFury.Game.Scenes.NetDuel;

/// <summary>Which part this device plays in a two-device duel.</summary>
public enum NetDuelRole { None, Host, Join, Watch }

/// <summary>
/// How the next two-device duel scene of a world connects: host on a port or join an address, the player's name,
/// and whether the computer plays this device's side. Set it (<see cref="Of"/>) before the scene loads; the scene
/// starts the session from it. Without a role the scene waits for a connect from its own screens.
/// </summary>
public sealed class NetDuelSetup
{
    private const string ServiceKey = "FossilFury.NetDuelSetup";

    /// <summary>The game port of direct duels.</summary>
    public const ushort DefaultPort = 7777;

    public NetDuelRole role;
    /// <summary>The host's address when joining; the host's own when hosting.</summary>
    public string address = "127.0.0.1";
    public string port = DefaultPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>Where a host listens ("0.0.0.0": every address of the machine; empty: <see cref="address"/>).</summary>
    public string listenAddress = "";
    public string playerName = "";
    /// <summary>Where a duel that could not start goes back to: the duel screen it came from, else the menu.</summary>
    public string returnScene = "";
    public bool computerPlays;
    /// <summary>Devices a host lets watch its duel besides the two players.</summary>
    public int spectators = 4;
    /// <summary>This device's fighter as (character id, costume); null takes the saved duel choice.</summary>
    public (int id, int type)? character;
    /// <summary>Where the duel's events go as JSON lines ("host" and "guest"); null writes none.</summary>
    public TextWriter? fightLog;
    /// <summary>How long a silent connection lasts before it counts as gone.</summary>
    public int disconnectTimeoutMs = 4000;
    /// <summary>Sets up the transport before the session starts (tests put a simulated link in the path).</summary>
    public Action<FossilFury.Netcode.UdpTransport>? configureTransport;
    /// <summary>The relay allocation of an internet duel (the host's own, or the guest's join); null for a direct one.</summary>
    public FossilFury.Services.Client.RelayAllocation? relay;
    /// <summary>Another transport than UDP for the session (two worlds linked in memory).</summary>
    public Func<SceneObject, FossilFury.Netcode.NetworkTransport>? makeTransport;

    public static NetDuelSetup Of(World world)
    {
        if (world.Services.TryGetValue(ServiceKey, out var o) && o is NetDuelSetup s) return s;
        s = new NetDuelSetup();
        world.Services[ServiceKey] = s;
        return s;
    }
}
