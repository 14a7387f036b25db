/*
 * Gives the online tests their services, a game world and a breakable connection. TestServices
 * starts the services, and OnlineRig builds a world that reaches them, with fields for the parts
 * that tests read or press. RealTimeFrames drives its frames, and StepUntil and StepFor move
 * several rigs in turn on the calling thread. The relay starter only records what it is handed, so
 * a duel start can be checked without a connection. CuttableProxy sits between a client and the
 * services, and runs its forwarding on background tasks.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Game.Progression;
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>Real services on free loopback ports, rate limits off.</summary>
internal static class TestServices
{
    public static Task<EmbeddedServices> StartAsync(Action<ServiceOptions>? configure = null) =>
        EmbeddedServices.StartAsync(o =>
        {
            o.RateLimits.Enabled = false;
            // Applied last, so a caller can override the setting above and turn rate limits on
            // again.
            configure?.Invoke(o);
        });
}

/// <summary>
/// Keeps each allocation it is handed, split by role, and opens no connection, so a test can tell
/// which side was started and with what.
/// </summary>
internal sealed class RecordingRelayStarter : IRelaySessionStarter
{
    public readonly List<RelayAllocation> hosts = new(), clients = new();
    public void ConnectHostRelay(RelayAllocation allocation) => hosts.Add(allocation);
    public void ConnectClientRelay(RelayAllocation allocation) => clients.Add(allocation);
}

/// <summary>
/// One game world with the online duel screen built as a plain scene (the control, its waiter, labels, panels)
/// and a "Menu" to wait in, reaching the services at <c>address</c>. Frames advance game time by the real time
/// that passed (at most 0.1 s), as a window would, so the services see the polls at their real rates.
/// </summary>
internal sealed class OnlineRig : IAsyncDisposable
{
    public const string Scene = "Multiplayer Duel Online";
    public readonly World world = new(new WorldOptions { RethrowExceptions = true });
    public readonly HeadlessHost host;
    public LobbyDisplayManager list = null!;
    public readonly RecordingRelayStarter relay = new();
    public readonly OnlineLink link;
    /// <summary>
    /// Filled by Build during the constructor and overwritten whenever the scene loads again, so a
    /// test that needs the earlier control or waiter must keep its own reference.
    /// </summary>
    public OnlineLobbyControl control = null!;
    public OnlineLobbyWaiter waiter = null!;
    public SceneObject hostPanel = null!, clientPanel = null!, createButton = null!, startButton = null!, kickButton = null!, waitButton = null!, startingPanel = null!, problemLine = null!;
    public Text host1 = null!, host2 = null!, client1 = null!, client2 = null!, status = null!;
    public SceneObject widget = null!, arrow = null!, checkButton = null!;
    public Behaviour checkPulse = null!, startPulse = null!;
    readonly Action<OnlineLobbyControl, OnlineLobbyWaiter>? configure;
    readonly RealTimeFrames frames;

    /// <summary>
    /// The order matters: the prefs and the link are in place before the scene loads, because
    /// loading it runs Build and the screen's components then work from them.
    /// </summary>
    public OnlineRig(string address, string playerName, int charId = 0, int charType = 0, Action<OnlineLobbyControl, OnlineLobbyWaiter>? configure = null)
    {
        // Stored first, since the scene load at the end of this constructor already calls it
        // through Build.
        this.configure = configure;
        world.Prefs.SetString("multiplayerPlayerName", playerName);
        world.Prefs.SetInt(DuelSelection.IdKey("Online"), charId);
        // The type is stored under a key that includes the fighter's id, so both must use the same
        // charId.
        world.Prefs.SetInt(DuelSelection.TypeKey("Online", charId), charType);
        link = OnlineLink.Configure(world, _ => OnlineServices.ConnectAsync(address, _ => throw new InvalidOperationException("no embedded services in tests"), TimeSpan.FromSeconds(10)));
        host = new HeadlessHost(world, buildDrawList: false);
        frames = new RealTimeFrames(host);
        world.Scenes.Register(Scene, Build);
        world.Scenes.Register("Menu", w => w.CreateObject("Menu"));
        // Loads at once, so the non-null fields are set by the time the constructor returns.
        world.Scenes.LoadSceneNow(Scene);
    }

    /// <summary>
    /// Runs on each load of the online scene, making new objects and pointing the rig's fields at
    /// them.
    /// </summary>
    void Build(World w)
    {
        var root = w.CreateObject("Online");
        SceneObject Obj(string name, bool active = true)
        {
            var o = w.CreateObject(name, root.transform);
            o.SetActive(active);
            return o;
        }
        Text Label(string name) => Obj(name).AddComponent<Text>();
        Image Avatar(string name) => Obj(name).AddComponent<Image>();
        var shower = Obj("Shower").AddComponent<DuelCharacterShower>();
        shower.selectionTitle = "Online";
        control = root.AddComponent<OnlineLobbyControl>();
        list = Obj("Browser").AddComponent<LobbyDisplayManager>();
        // Browser and control refer to each other, and both links are needed: rows join through
        // the control, and the control reports its lobby code to the list.
        list.onlineLobbyControl = control;
        control.lobbyDisplayManager = list;
        control.networkControl = relay;
        control.duelCharacterShower = shower;
        // The double assignments here and below give the control and the rig the same object, so a
        // test sees exactly what the control switches.
        control.createMatchButton = createButton = Obj("Create");
        control.hostPanel = hostPanel = Obj("Host Panel");
        control.clientPanel = clientPanel = Obj("Client Panel");
        control.hostPlayer1NameText = host1 = Label("Host 1");
        control.hostPlayer2NameText = host2 = Label("Host 2");
        control.clientPlayer1NameText = client1 = Label("Client 1");
        control.clientPlayer2NameText = client2 = Label("Client 2");
        control.hostPlayer1Avatar = Avatar("Host Avatar 1");
        control.hostPlayer2Avatar = Avatar("Host Avatar 2");
        control.clientPlayer1Avatar = Avatar("Client Avatar 1");
        control.clientPlayer2Avatar = Avatar("Client Avatar 2");
        control.hostStartButton = startButton = Obj("Start");
        control.hostKickButton = kickButton = Obj("Kick");
        control.hostWaitButton = waitButton = Obj("Wait");
        control.hostStartButtonAnim = startPulse = Obj("Start Pulse").AddComponent<Idle>();
        control.gameStartingPanel = startingPanel = Obj("Starting");
        // Starts hidden, unlike the other parts.
        problemLine = Obj("Problem", false);
        control.problemText = problemLine.AddComponent<Text>();
        // Created outside the Online root, with the widget beneath it, so the waiter and its
        // display can stay together when the host leaves for the menu.
        var waiterObject = w.CreateObject("Waiter");
        waiter = waiterObject.AddComponent<OnlineLobbyWaiter>();
        waiter.onlineLobbyControl = control;
        waiter.activeHostingPanel = widget = w.CreateObject("Widget", waiterObject.transform);
        waiter.status = status = w.CreateObject("Status", widget.transform).AddComponent<Text>();
        checkButton = w.CreateObject("Check", widget.transform);
        waiter.checkButtonAnimator = checkPulse = checkButton.AddComponent<Idle>();
        waiter.checkButtonArrow = arrow = w.CreateObject("Arrow", widget.transform);
        waiter.avatar = w.CreateObject("Avatar", widget.transform).AddComponent<Image>();
        control.onlineLobbyWaiter = waiter;
        // Called once everything is linked, so a test can change any value or reference before the
        // first frame.
        configure?.Invoke(control, waiter);
    }

    /// <summary>Loads the online scene again (the control and waiter fields then name the new ones).</summary>
    public void Reload() => world.Scenes.LoadScene(Scene);

    public void Step() => frames.Step();

    /// <summary>Steps this world (and the others given) until the condition holds; fails with what was awaited.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 30, params OnlineRig[] others) =>
        RealTimeFrames.Until(condition, what, seconds, () =>
        {
            // Each round gives every named world one frame. A rig left out stands still, and since
            // a frame covers at most 0.1 s, it does not catch up on the time it missed.
            Step();
            foreach (var o in others) o.Step();
        }, () => "Log:\n" + string.Join("\n", world.Log.Lines.TakeLast(25)));

    /// <summary>Steps for a stretch of game time.</summary>
    public void StepFor(double gameSeconds, params OnlineRig[] others)
    {
        // Measured on this world's clock only. The last frame can overshoot the end by up to 0.1
        // s, so exact counts need a margin.
        double end = world.Time.timeAsDouble + gameSeconds;
        while (world.Time.timeAsDouble < end)
        {
            Step();
            foreach (var o in others) o.Step();
        }
    }

    /// <summary>
    /// Passing the other rigs keeps their polls going while this one connects.
    /// </summary>
    public void SignedIn(params OnlineRig[] others) => StepUntil(() => control.initialized, "sign-in", others: others);

    /// <summary>The online rows the browser holds now.</summary>
    public List<(string code, string name, int charId, int charType, string joinCode)> Rows =>
        list.Snapshot().Where(e => e.isOnline).Select(e => (e.lobbyCode, e.lobbyName, e.charId, e.charType, e.joinCode)).ToList();

    public int Refreshes => control.listRefreshes;

    /// <summary>
    /// Matches any part of a line, with case counting, so a prefix such as "Deleted lobby " is
    /// enough.
    /// </summary>
    public bool Logged(string text) => world.Log.Lines.Any(l => l.ToString().Contains(text, StringComparison.Ordinal));
    public int CountLogged(string text) => world.Log.Lines.Count(l => l.ToString().Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Awaiting the link lets calls still under way finish, which is why a rig must be disposed
    /// before the services it talks to.
    /// </summary>
    public async ValueTask DisposeAsync() => await link.DisposeAsync();
}

/// <summary>Stands for an animation whose only use here is being enabled or not.</summary>
internal sealed class Idle : Behaviour;

/// <summary>A TCP forwarder on a loopback port that the test can cut and restore, so the services can "go away"
/// and come back at the same address with their state intact.</summary>
internal sealed class CuttableProxy : IDisposable
{
    readonly IPEndPoint target;
    /// <summary>
    /// Both ends of each forwarded connection. Pipe tasks add to it while a test may be cutting, so
    /// it is touched only under its own lock.
    /// </summary>
    readonly List<TcpClient> live = new();
    TcpListener? listener;
    CancellationTokenSource? run;

    public CuttableProxy(Uri target)
    {
        // The host must be a literal IP address; a name such as localhost would throw here.
        this.target = new IPEndPoint(IPAddress.Parse(target.Host), target.Port);
        // Binding to port 0 lets the system pick a free port. The probe then releases it for Open,
        // and the number is kept so that the address stays the same after a cut.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Open();
    }

    public int Port { get; }
    public string Address => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// Needs the port to be free, so a second Open must follow a Cut. A cancelled token source
    /// cannot be used again, hence a new one for each run.
    /// </summary>
    public void Open()
    {
        run = new CancellationTokenSource();
        listener = new TcpListener(IPAddress.Loopback, Port);
        listener.Start();
        // Held in locals so that this accept loop stays with its own run after a later Open
        // replaces the fields.
        var token = run.Token;
        var l = listener;
        _ = Task.Run(async () =>
        {
            while (!token.IsCancellationRequested)
            {
                TcpClient inbound;
                // Cancelling or stopping the listener makes the accept throw, which is the normal
                // way out of the loop.
                try { inbound = await l.AcceptTcpClientAsync(token); }
                catch (Exception) { return; }
                // Each connection gets its own task, so a long-lived one does not hold up the next
                // accept.
                _ = Task.Run(() => PipeAsync(inbound, token));
            }
        });
    }

    async Task PipeAsync(TcpClient inbound, CancellationToken token)
    {
        var outbound = new TcpClient();
        // Listed before connecting, so a cut also reaches a connection that is still being set up.
        lock (live) { live.Add(inbound); live.Add(outbound); }
        try
        {
            await outbound.ConnectAsync(target, token);
            var a = inbound.GetStream();
            var b = outbound.GetStream();
            // As soon as one direction ends, both sockets are closed below, which ends the other
            // copy too.
            await Task.WhenAny(a.CopyToAsync(b, token), b.CopyToAsync(a, token));
        }
        catch (Exception) { }
        finally
        {
            // Closed pairs stay in the list until the next cut, which disposes them again;
            // TcpClient allows that.
            inbound.Dispose();
            outbound.Dispose();
        }
    }

    /// <summary>Refuses new connections and breaks every open one.</summary>
    public void Cut()
    {
        // Accepting is stopped before the open connections are broken, so a client that retries at
        // once is refused.
        run?.Cancel();
        listener?.Stop();
        lock (live)
        {
            foreach (var c in live) c.Dispose();
            live.Clear();
        }
    }

    /// <summary>
    /// A test may cut first and dispose later, since a second cut finds the list empty and the
    /// listener already stopped.
    /// </summary>
    public void Dispose() => Cut();
}
