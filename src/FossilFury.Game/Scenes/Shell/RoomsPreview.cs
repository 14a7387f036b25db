using System.Net;
using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Netcode;
using FossilFury.Services.Client;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>
/// The room screen with made-up rooms and links, to look at without a network or services: two LAN rooms and
/// three online lobbies (one of another version, without the host's half), links good, fair and poor; and the
/// room panel as a host with an online guest, and as a guest in an online room. Nothing is sent anywhere.
/// </summary>
public static class RoomsPreview
{
    public const string ListName = "Rooms Preview", HostName = "Rooms Preview Host", GuestName = "Rooms Preview Guest";
    const string Region = "home";
    static readonly IPEndPoint Relay = new(IPAddress.Parse("127.0.0.9"), 9);

    public static void Register(World world)
    {
        world.Scenes.Register(ListName, w => Build(w, 0));
        world.Scenes.Register(HostName, w => Build(w, 1));
        world.Scenes.Register(GuestName, w => Build(w, 2));
    }

    static void Build(World world, int panel)
    {
        // The rooms' addresses and the relay are made up: no socket is opened for them. The run's own network
        // settings, when it has them, are left as they are for the screens opened after this one.
        if (LanSettings.Of(world) == null) new LanSettings { discoveryPort = 9 }.Register(world);
        world.Prefs.SetString(MultiplayerDataHandler.NameKey, panel == 2 ? "TrikeFan" : "Rex-Lover");
        var built = RoomsScene.BuildParts(world);
        built.discovery.enabled = false;
        built.online.enabled = false;
        built.online.initialized = true;
        built.browser.lanEntryLifetime = 0;
        built.online.regions = [new RelayRegion { Id = Region, Description = "Home", RelayHost = Relay.Address.ToString(), RelayPort = Relay.Port }];
        built.online.lobbyRegion = Region;
        built.meter.measure = (target, _) => new Fed(Figures(target));

        built.browser.AddNewLobbyData("Rex-Lover", "127.0.0.21", "7777");
        built.browser.AddNewLobbyData("Stego Steve", "127.0.0.22", "7777");
        var lobbies = new List<Lobby>
        {
            Lobby("ANKY01", "Ankylo Annie", 2, new LinkFigure(24, 3, 0)),
            Lobby("PTERO2", "Pterodactyl", 1, new LinkFigure(160, 28, 4)),
            Lobby("OLDVER", "Old Version", 3, null),
        };
        built.online.foundLobbies = lobbies;
        foreach (var l in lobbies)
        {
            var host = LobbyFormat.ReadHost(l, out _)!.Value;
            built.browser.AddNewOnlineLobbyData(l.LobbyCode!, host.name, host.charId, host.charType, host.joinCode);
        }
        if (panel == 1)
        {
            var mine = Lobby("REX777", "Rex-Lover", 0, new LinkFigure(18, 2, 0));
            mine.Players.Add(Player("guest", "Ankylo Annie", 2, new LinkFigure(22, 3, 0)));
            built.online.currentLobby = mine;
            built.online.isHost = true;
            built.screen.PreviewHosting();
        }
        else if (panel == 2)
        {
            var theirs = lobbies[0];
            theirs.Players.Add(Player("me", "TrikeFan", 1, null));
            built.online.currentLobby = theirs;
            built.online.isHost = false;
        }
    }

    // The LAN rooms good and fair, the relay fair on this side: the far lobby ends up poor.
    static LinkStats Figures(IPEndPoint target) => target.Address.ToString() switch
    {
        "127.0.0.21" => new LinkStats(6, 1, 0, 0, 0, 0, 0, 0, 0, 12),
        "127.0.0.22" => new LinkStats(92, 14, 2, 2, 2, 0, 0, 0, 0, 12),
        _ => new LinkStats(21, 2, 0, 0, 0, 0, 0, 0, 0, 40),
    };

    static Lobby Lobby(string code, string host, int charId, LinkFigure? half)
    {
        var data = LobbyFormat.LobbyEntries(host, charId, 0);
        if (half is { } f) data[LobbyFormat.HostLink] = new DataEntry(LobbyFormat.LinkEntry(Region, f), DataVisibility.Public);
        return new Lobby { Id = "preview-" + code, LobbyCode = code, Name = "Preview", MaxPlayers = 2, Players = [Player("host-" + code, host, charId, null)], Data = data };
    }

    static LobbyPlayer Player(string id, string name, int charId, LinkFigure? half)
    {
        var data = LobbyFormat.PlayerEntries(name, charId, 0);
        if (half is { } f) data[LobbyFormat.Link] = new DataEntry(LobbyFormat.LinkEntry(Region, f), DataVisibility.Public);
        return new LobbyPlayer { Id = id, Data = data };
    }

    /// <summary>A measurement that is over at once with the given figures.</summary>
    sealed class Fed(LinkStats stats) : ILinkMeasurement
    {
        public void Start() { }
        public bool isFinished => true;
        public bool isMeasured => true;
        public string? failure => null;
        public LinkStats Stats => stats;
        public void Dispose() { }
    }
}
