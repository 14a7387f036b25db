using System.Net;
using System.Net.Sockets;
using FossilFury.Engine;
using FossilFury.Netcode;
using FossilFury.Services.Client;

namespace FossilFury.Game.Connectivity;

/// <summary>One measurement of a path in flight: the framework's probe, or what a test puts in its place.</summary>
public interface ILinkMeasurement : IDisposable
{
    void Start();
    bool isFinished { get; }
    bool isMeasured { get; }
    string? failure { get; }
    LinkStats Stats { get; }
}

/// <summary>
/// Measures the link of every room listed, before any duel, with the framework's probe. A LAN room's path is
/// the room itself (its responder echoes probes on the discovery port). An online lobby's path runs through the
/// relay of the lobby's region: this device measures its own half (to that relay, shared by every lobby there),
/// and the host's half comes from the lobby's data, where the host publishes what it measured while its lobby is
/// open. A lobby that does not say its half (another version) shows this device's half, marked so. Each path is
/// measured when it first shows and again every <see cref="reprobeAfter"/> seconds, a few at a time; probes end
/// with the screen. In a world without <see cref="LanSettings"/> nothing is measured (no socket is opened).
/// </summary>
public sealed class RoomLinkMeter : Behaviour
{
    public const float CheckRate = 0.25f;

    public LobbyDisplayManager? browser;
    public OnlineLobbyControl? online;
    public float reprobeAfter = 15f;
    public int maxAtOnce = 3;
    /// <summary>A path no row has shown for this long is forgotten.</summary>
    public float forgetAfter = 60f;
    /// <summary>How a room (its responder) and a relay are probed: the probe's own pace, which both answer in full.</summary>
    public LinkProbeOptions lanProbe = new();
    public LinkProbeOptions relayProbe = new();
    /// <summary>Starts a measurement of a path (the framework's probe unless a test sets another).</summary>
    [NotCopied] public Func<IPEndPoint, LinkProbeOptions, ILinkMeasurement>? measure;
    /// <summary>A figure changed: the screen shows the rows again.</summary>
    [NotCopied] public Action? changed;

    sealed class Path
    {
        public ILinkMeasurement? probe;
        public LinkFigure? figure;
        public bool noAnswer;
        public bool lan;
        public float nextAt, wantedAt;
        public int version;
    }

    [NotCopied] readonly Dictionary<IPEndPoint, Path> paths = new();
    [NotCopied] readonly HashSet<string> told = new();
    [NotCopied] readonly List<LobbyData> listed = new();
    [NotCopied] string publishedFor = "";
    [NotCopied] int publishedVersion = -1;
    [NotCopied] bool isOff;

    /// <summary>Paths being measured now (tests read it).</summary>
    public int running
    {
        get
        {
            int n = 0;
            foreach (var p in paths.Values) if (p.probe != null) n++;
            return n;
        }
    }

    public override void Start()
    {
        var lan = LanSettings.Of(World);
        if (lan == null)
        {
            isOff = true;
            World.Log.Info("Room links: not measured, this run has no network settings");
            return;
        }
        // The probes go out from the address the LAN duel uses (loopback in tests).
        var bind = lan.ListenAddress;
        lanProbe.bindAddress ??= bind;
        relayProbe.bindAddress ??= bind;
        measure ??= (target, options) => new ProbeMeasurement(new LinkProbe(target, options));
        InvokeRepeating(nameof(Check), 0f, CheckRate);
    }

    public override void OnDestroy()
    {
        foreach (var p in paths.Values)
        {
            p.probe?.Dispose();
            p.probe = null;
        }
        paths.Clear();
    }

    /// <summary>Collects finished measurements, starts the due ones, and publishes this device's half of its lobby.</summary>
    public void Check()
    {
        if (isOff) return;
        float now = World.Time.unscaledTime;
        if (browser != null)
        {
            browser.Snapshot(listed);
            foreach (var entry in listed)
                if (TargetOf(entry) is { } t) Want(t.endpoint, t.lan, now);
            listed.Clear();
        }
        if (OwnRelay() is { } own) Want(own.endpoint, false, now);

        bool anyChange = false;
        int busy = 0;
        foreach (var (target, path) in paths)
        {
            var probe = path.probe;
            if (probe == null) continue;
            if (!probe.isFinished && probe.failure == null)
            {
                busy++;
                continue;
            }
            if (probe.isMeasured)
            {
                var s = probe.Stats;
                path.figure = new LinkFigure(s.roundTripMs, s.jitterMs, s.packetLossPercent);
                path.noAnswer = false;
                World.Log.Debug($"Room links: {target} measured {path.figure.Value.Short()}");
            }
            else
            {
                path.figure = null;
                path.noAnswer = true;
                World.Log.Debug($"Room links: {target} did not answer");
                if (probe.failure != null) Tell("probe " + target, $"Room links: measuring {target} failed: {probe.failure}");
            }
            probe.Dispose();
            path.probe = null;
            path.nextAt = now + reprobeAfter;
            path.version++;
            anyChange = true;
        }

        while (busy < maxAtOnce && measure != null && Due(now) is { } next)
        {
            var (target, path) = next;
            try
            {
                path.probe = measure(target, path.lan ? lanProbe : relayProbe);
                path.probe.Start();
                busy++;
            }
            catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
            {
                path.probe?.Dispose();
                path.probe = null;
                path.noAnswer = true;
                path.nextAt = now + reprobeAfter;
                Tell("start " + target, $"Room links: {target} cannot be measured: {e.Message}");
                anyChange = true;
            }
        }

        Forget(now);
        PublishOwnHalf();
        if (anyChange) changed?.Invoke();
    }

    /// <summary>What the row of <paramref name="entry"/> shows of its link.</summary>
    public LinkView ViewOf(LobbyData entry)
    {
        if (TargetOf(entry) is not { } t || !paths.TryGetValue(t.endpoint, out var path)) return LinkView.Measuring;
        var mine = ViewOf(path);
        if (!entry.isOnline || !mine.IsMeasured) return mine;
        var lobby = FoundLobby(entry.lobbyCode);
        return Through(mine.figure, lobby?.Data, LobbyFormat.HostLink, "lobby " + lobby?.Id);
    }

    /// <summary>
    /// The link of the online lobby this device is in: a guest's whole path to its host; a host's path to its
    /// guest once the guest has said its half, else the host's own half (marked so).
    /// </summary>
    public LinkView LobbyView()
    {
        var lobby = online?.currentLobby;
        if (lobby == null || OwnRelay() is not { } own || !paths.TryGetValue(own.endpoint, out var path)) return LinkView.Measuring;
        var mine = ViewOf(path);
        if (!mine.IsMeasured) return mine;
        if (!online!.isHost) return Through(mine.figure, lobby.Data, LobbyFormat.HostLink, "lobby " + lobby.Id);
        if (lobby.Players.Count < 2) return mine with { guestLegOnly = true };
        var guest = lobby.Players[1];
        return Through(mine.figure, guest.Data, LobbyFormat.Link, "player " + guest.Id);
    }

    /// <summary>This device's half of a path, the other side's half as it told it (when it did, readably).</summary>
    LinkView Through(LinkFigure mine, Dictionary<string, DataEntry>? data, string key, string what)
    {
        if (data == null) return View(mine, true);
        if (LobbyFormat.ReadLink(data, key, out _, out var theirs, out var why)) return View(Combine(mine, theirs), false);
        if (data.ContainsKey(key)) Tell(what, $"Room links: {what} is left at this side's half: {why}");
        return View(mine, true);
    }

    /// <summary>Two halves of a path as the framework adds them up.</summary>
    public static LinkFigure Combine(LinkFigure a, LinkFigure b)
    {
        var whole = Stats(a).Through(Stats(b));
        return new LinkFigure(whole.roundTripMs, whole.jitterMs, whole.packetLossPercent);
    }

    static LinkStats Stats(LinkFigure f) => new(f.roundTripMs, f.jitterMs, f.lossPercent, f.lossPercent, f.lossPercent, 0, 0, 0, 0, 0);

    LinkView ViewOf(Path path) =>
        path.figure is { } f ? View(f, false) : path.noAnswer ? LinkView.NoAnswer : LinkView.Measuring;

    LinkView View(LinkFigure f, bool halfOnly) => new(LinkState.Measured, f, LinkThresholds.Of(World).Grade(f), halfOnly);

    void Want(IPEndPoint target, bool lan, float now)
    {
        if (!paths.TryGetValue(target, out var path))
        {
            path = new Path { lan = lan, nextAt = now };
            paths[target] = path;
        }
        path.wantedAt = now;
    }

    (IPEndPoint, Path)? Due(float now)
    {
        (IPEndPoint, Path)? best = null;
        foreach (var (target, path) in paths)
        {
            if (path.probe != null || path.nextAt > now || now - path.wantedAt > CheckRate * 2) continue;
            if (best == null || path.nextAt < best.Value.Item2.nextAt) best = (target, path);
        }
        return best;
    }

    void Forget(float now)
    {
        List<IPEndPoint>? gone = null;
        foreach (var (target, path) in paths)
            if (path.probe == null && now - path.wantedAt > forgetAfter) (gone ??= new()).Add(target);
        if (gone != null) foreach (var t in gone) paths.Remove(t);
    }

    /// <summary>The host publishes its half for its guests to add up; a guest its own, for its host's panel.</summary>
    void PublishOwnHalf()
    {
        var c = online;
        var lobby = c?.currentLobby;
        if (c == null || lobby == null || OwnRelay() is not { } own || !paths.TryGetValue(own.endpoint, out var path) || path.figure is not { } f) return;
        if (publishedFor == lobby.Id && publishedVersion == path.version) return;
        publishedFor = lobby.Id;
        publishedVersion = path.version;
        c.PublishLink(LobbyFormat.LinkEntry(own.region, f));
    }

    (IPEndPoint endpoint, bool lan)? TargetOf(LobbyData entry)
    {
        if (!entry.isOnline)
            return browser?.networkDiscovery?.ProbeTargetOf(entry.ipAddress) is { } room ? (room, true) : null;
        return RelayOf(HostRegion(FoundLobby(entry.lobbyCode))) is { } relay ? (relay.endpoint, false) : null;
    }

    /// <summary>The relay this device's own half of its lobby runs to: the host's chosen region, or its host's.</summary>
    (IPEndPoint endpoint, string region)? OwnRelay()
    {
        var c = online;
        var lobby = c?.currentLobby;
        if (c == null || lobby == null) return null;
        if (c.isHost)
        {
            // Chosen once for the lobby; the start then allocates in the same region.
            if (c.lobbyRegion.Length == 0) c.lobbyRegion = c.GetRegionOrQosDefault() ?? "";
            return RelayOf(c.lobbyRegion);
        }
        return RelayOf(HostRegion(lobby));
    }

    /// <summary>The region of the relay a lobby's host measured its half to ("" when it did not say).</summary>
    static string HostRegion(Lobby? lobby) =>
        lobby != null && LobbyFormat.ReadLink(lobby.Data, LobbyFormat.HostLink, out var region, out _, out _) ? region : "";

    /// <summary>The relay of a region (the first region with a relay when that one is not listed).</summary>
    (IPEndPoint endpoint, string region)? RelayOf(string region)
    {
        var regions = online?.regions;
        if (regions == null || regions.Count == 0) return null;
        RelayRegion? pick = null;
        foreach (var r in regions)
        {
            if (r.RelayHost.Length == 0) continue;
            if (r.Id == region) { pick = r; break; }
            pick ??= r;
        }
        if (pick == null || pick.RelayPort is <= 0 or > 65535) return null;
        // A name, not an address (a relay behind a domain): only "localhost" is known without asking a resolver.
        var address = IPAddress.TryParse(pick.RelayHost, out var a) ? a
            : pick.RelayHost.Equals("localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback : null;
        if (address == null)
        {
            Tell("relay " + pick.RelayHost, $"Room links: the relay of {pick.Id} is named '{pick.RelayHost}', not an address; not measured");
            return null;
        }
        return (new IPEndPoint(address, pick.RelayPort), pick.Id);
    }

    Lobby? FoundLobby(string code)
    {
        var found = online?.foundLobbies;
        if (found == null || code.Length == 0) return null;
        foreach (var l in found) if (l.LobbyCode == code) return l;
        return null;
    }

    void Tell(string what, string line)
    {
        if (told.Add(what)) World.Log.Warning(line);
    }

    /// <summary>The framework's probe as a measurement.</summary>
    sealed class ProbeMeasurement(LinkProbe probe) : ILinkMeasurement
    {
        public void Start() => probe.Start();
        public bool isFinished => probe.isFinished;
        public bool isMeasured => probe.isMeasured;
        public string? failure => probe.failure;
        public LinkStats Stats => probe.Stats;
        public void Dispose() => probe.Dispose();
    }
}
