using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.Shell;
using FossilFury.Services.Client;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>
/// One game on the room screen as the game builds it: LAN discovery on loopback addresses of its own (when given),
/// the services at <c>services</c> (none: the online part is off). Frames advance game time by the real time that
/// passed (at most 0.1 s), as a window would, so the services and the threads see their real rates.
/// </summary>
internal sealed class RoomsRig : IAsyncDisposable
{
    const string Scene = "Rooms Under Test";
    public readonly World world = new(new WorldOptions { Seed = 3, RethrowExceptions = true });
    public readonly HeadlessHost host;
    public RoomsScene.Built built = null!;
    readonly RealTimeFrames frames;

    public RoomsRig(string? services, LanSettings? lan, string playerName, Action<RoomsScene.Built>? configure = null)
    {
        GameSetup.Configure(world, withSounds: false);
        lan?.Register(world);
        world.Prefs.SetString(MultiplayerDataHandler.NameKey, playerName);
        OnlineLink.Configure(world, services == null
            ? _ => throw new ServicesException(ServicesError.Unreachable, "No game service in this test.")
            : _ => OnlineServices.ConnectAsync(services, _ => throw new InvalidOperationException("no embedded services in tests"), TimeSpan.FromSeconds(10)));
        world.Scenes.Register(Scene, w =>
        {
            built = RoomsScene.BuildParts(w);
            configure?.Invoke(built);
        });
        world.Scenes.LoadSceneNow(Scene);
        host = new HeadlessHost(world, buildDrawList: false);
        frames = new RealTimeFrames(host);
    }

    public RoomsScreen screen => built.screen;
    public NetworkDiscovery discovery => built.discovery;
    public OnlineLobbyControl online => built.online;

    public void Step() => frames.Step();

    /// <summary>Steps this world and the others (rigs, or anything with a step) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 40, params Action[] others) =>
        RealTimeFrames.Until(condition, what, seconds, () =>
        {
            Step();
            foreach (var o in others) o();
        }, () => "Rows: " + string.Join(", ", built.browser.Snapshot().Select(e => $"{e.lobbyName} ({(e.isOnline ? "online" : "LAN")})"))
            + ". Log:\n" + string.Join("\n", world.Log.Tail(30)));

    /// <summary>The shown row of the room named <paramref name="name"/> found the given way, or null.</summary>
    public LobbyDisplayData? Row(string name, bool online) =>
        built.browser.lobbyDisplayData.FirstOrDefault(r => !r.IsDestroyed && r.lobbyData.lobbyName == name && r.lobbyData.isOnline == online);

    public LinkCell CellOf(LobbyDisplayData row) => row.GetComponent<RoomRow>()!.link!;

    public async ValueTask DisposeAsync()
    {
        discovery.CloseAllConnections();
        await OnlineLink.Of(world).DisposeAsync();
        world.Quit();
    }
}
