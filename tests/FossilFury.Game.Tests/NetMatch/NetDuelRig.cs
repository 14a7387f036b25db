using System.Diagnostics;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.NetDuel;
using FossilFury.Game.NetMatch;
using FossilFury.Game.Progression;
using FossilFury.Netcode;

namespace FossilFury.Game.Tests.NetMatch;

/// <summary>One device of a two-device duel: a world with the game set up, the duel scene and its fight log.</summary>
public sealed class NetDevice
{
    public readonly World world;
    public readonly string name;
    public NetDuelScene.Parts parts = null!;
    public readonly StringWriter log = new();
    public readonly List<bool> results = [];
    public readonly List<string> failures = [];
    public readonly List<string> abandoned = [];

    public NetDevice(string name, int seed, int character = 0, int costume = 0)
    {
        this.name = name;
        world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
        RecordingAudioOutput.AttachTo(world);
        GameSetup.Configure(world, withSounds: false);
        world.Prefs.SetInt(DuelSelection.IdKey(DuelSelection.PlayerPrefix), character);
        world.Prefs.SetInt(DuelSelection.TypeKey(DuelSelection.PlayerPrefix, character), costume);
    }

    public NetDuelSetup Setup => NetDuelSetup.Of(world);

    /// <summary>Builds the duel scene (the setup must be filled in first).</summary>
    public NetDevice Open()
    {
        parts = NetDuelScene.Build(world);
        parts.game.ResultDecided += results.Add;
        parts.game.Abandoned += abandoned.Add;
        parts.control.Failed += failures.Add;
        var fightLog = parts.game.gameObject.AddComponent<NetFightLog>();
        fightLog.game = parts.game;
        fightLog.writer = log;
        return this;
    }

    public MultiplayerGameManager Game => parts.game;

    public void Frame()
    {
        world.Frame(1f / 60f);
        world.Input.NewFrame();
    }

    public string Problems => $"t={world.Time.time:F1} listening={parts?.network.IsListening} connected={parts?.network.IsConnectedClient} "
        + $"entries={parts?.data.clientSelectionIds.Count} f1={parts?.game.fighter1?.IsBound} f2={parts?.game.fighter2?.IsBound} "
        + $"initialized={parts?.game.initialized} end={parts?.game.gameEnd} clock={parts?.game.timeCounter} results={results.Count}\n"
        + string.Join("\n", world.Log.Lines.Where(l => l.Level >= LogLevel.Info).TakeLast(30).Select(l => l.Message));

    public string[] HitLines => log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("\"hit\"")).ToArray();
}

/// <summary>Steps devices together until something holds; the bound is real time and generous (busy CI machines).</summary>
public static class NetRun
{
    public static void Until(Func<bool> done, double seconds, params NetDevice[] devices)
    {
        var sw = Stopwatch.StartNew();
        // Over real sockets the frames wait a little for the wire, as a window's would: game time may not outrun
        // the datagrams by so much that a second of it passes before a hit sent in it arrives.
        bool pace = devices.Any(d => d.parts?.transport is FossilFury.Netcode.UdpTransport);
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"not done after {seconds} s\n" + string.Join("\n---\n", devices.Select(d => d.name + ":\n" + d.Problems)));
            foreach (var d in devices) d.Frame();
            if (pace) Thread.Sleep(1);
        }
    }

    /// <summary>Devices over <paramref name="link"/>, made together (so their clocks agree) and opened; the computer
    /// plays each side unless <paramref name="computer"/> is false. Entry 0 hosts, the others join.</summary>
    public static NetDevice[] OverMemory(WireTapLink link, int seed, int devices = 2, bool computer = true, string[]? keys = null)
    {
        var all = new NetDevice[devices];
        for (int i = 0; i < devices; i++)
        {
            var d = all[i] = new NetDevice(i == 0 ? "host" : "guest" + i, seed + i, character: i % 6, costume: 0);
            d.Setup.role = i == 0 ? NetDuelRole.Host : NetDuelRole.Join;
            d.Setup.computerPlays = computer;
            // A player would pick first; these ones come with their pick made.
            if (!computer) d.Setup.character = (i % 6, 0);
            d.Setup.playerName = i == 0 ? "Hosta" : "Gästé" + (i > 1 ? i.ToString() : "");
            string key = keys?[i] ?? NetDuelScene.ConnectionKey;
            d.Setup.makeTransport = obj => link.Attach(obj, key);
        }
        foreach (var d in all) d.Open();
        return all;
    }

    /// <summary>Devices over the framework's in-memory transport, made together (their clocks agree) and opened,
    /// each sending through <paramref name="link"/> (off: a clean, instant link). Entry 0 hosts, the others join.</summary>
    public static NetDevice[] OverFramework(int seed, LinkSimulation link = default, int devices = 2, string[]? keys = null, bool computer = true, bool pick = true)
    {
        var all = new NetDevice[devices];
        MemoryTransport? host = null;
        for (int i = 0; i < devices; i++)
        {
            var d = all[i] = new NetDevice(i == 0 ? "host" : "guest" + i, seed + i, character: i % 6, costume: 0);
            d.Setup.role = i == 0 ? NetDuelRole.Host : NetDuelRole.Join;
            d.Setup.computerPlays = computer;
            if (!computer && pick) d.Setup.character = (i % 6, 0);
            d.Setup.playerName = i == 0 ? "Hosta" : "Gästé" + (i > 1 ? i.ToString() : "");
            string key = keys?[i] ?? NetDuelScene.ConnectionKey;
            var sim = link;
            if (sim.enabled) sim.seed = seed * 31 + i;
            d.Setup.makeTransport = obj =>
            {
                var t = obj.AddComponent<MemoryTransport>();
                t.connectionKey = key;
                t.disconnectTimeoutMs = d.Setup.disconnectTimeoutMs;
                t.simulatedLink = sim;
                if (host == null) host = t;
                else t.host = host;
                return t;
            };
        }
        foreach (var d in all) d.Open();
        return all;
    }

    /// <summary>A host and a guest over loopback UDP, both played by the computer, connected and placed.</summary>
    public static (NetDevice host, NetDevice guest) Connect(int seed, int hostCharacter = 0, int guestCharacter = 1)
    {
        var host = new NetDevice("host", seed, hostCharacter);
        host.Setup.role = NetDuelRole.Host;
        host.Setup.port = "0";
        host.Setup.computerPlays = true;
        host.Setup.playerName = "Hosta";
        host.Open();
        var udp = (FossilFury.Netcode.UdpTransport)host.parts.transport;
        Until(() => udp.BoundPort != 0, 30, host);
        var guest = new NetDevice("guest", seed + 1, guestCharacter);
        guest.Setup.role = NetDuelRole.Join;
        guest.Setup.port = udp.BoundPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        guest.Setup.computerPlays = true;
        guest.Setup.playerName = "Gästé";
        guest.Open();
        return (host, guest);
    }
}
