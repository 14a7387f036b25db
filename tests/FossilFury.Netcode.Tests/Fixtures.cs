using System.Diagnostics;
using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Netcode.Tests;

/// <summary>Records every RPC it runs, with its arguments, in arrival order.</summary>
public sealed class Probe : NetworkBehaviour
{
    public const uint Ping = 4201469130, Seq = 12, Bool = 21, Float = 22, Int = 23, Long = 24, UInt = 25, Str = 26, Vec2 = 27, Vec3 = 28, Mixed = 29, Byte = 30;

    /// <summary>
    /// Values are boxed, so a lookup must use the registered type: Contains(5) finds an int 5 but
    /// not a long 5.
    /// </summary>
    [NotCopied] public readonly List<object?> calls = new();
    /// <summary>
    /// Seq goes here and not into calls, so the order between Seq and the other RPCs isn't
    /// recorded.
    /// </summary>
    [NotCopied] public readonly List<int> seq = new();

    protected override void RegisterRpcs(RpcRegistry r)
    {
        r.Add(Ping, () => calls.Add("ping"));
        r.Add<int>(Seq, v => seq.Add(v));
        r.Add<bool>(Bool, v => calls.Add(v));
        r.Add<float>(Float, v => calls.Add(v));
        r.Add<int>(Int, v => calls.Add(v));
        r.Add<long>(Long, v => calls.Add(v));
        r.Add<uint>(UInt, v => calls.Add(v));
        r.Add<string>(Str, v => calls.Add(v));
        r.Add<Vector2>(Vec2, v => calls.Add(v));
        r.Add<Vector3>(Vec3, v => calls.Add(v));
        r.Add<byte>(Byte, v => calls.Add(v));
        // Stored as one tuple, so a test compares against a tuple such as (1, 2, "x").
        r.Add<int, int, string>(Mixed, (a, b, s) => calls.Add((a, b, s)));
    }

    public void Send(uint id) => SendRpc(id);
    /// <summary>
    /// T is inferred from the argument and not checked against the id, so the caller must pass the
    /// type that was registered: a plain 5 suits Int, while Byte needs a cast.
    /// </summary>
    public void Send<T>(uint id, T value) => SendRpc(id, value);
    public void SendMixed(int a, int b, string? s) => SendRpc(Mixed, a, b, s);
}

/// <summary>The owner drives its transform and animator.</summary>
public sealed class OwnerTransform : NetworkTransform
{
    protected override bool OnIsServerAuthoritative() => false;
}

public sealed class OwnerAnimator : NetworkAnimator
{
    protected override bool OnIsServerAuthoritative() => false;
}

/// <summary>One device: a world with a session manager, a transport (UDP on loopback, or in memory) and a player
/// template.</summary>
public sealed class Device
{
    public readonly string name;
    public readonly World world;
    public readonly NetworkManager manager;
    public readonly NetworkTransport net;
    public readonly List<string> events = new();
    public readonly List<string> reasons = new();
    public static readonly AnimatorController Controller = MakeController();

    public UdpTransport transport => (UdpTransport)net;
    public MemoryTransport memory => (MemoryTransport)net;

    public Device(string name, Action<SceneObject>? buildTemplate = null, bool inMemory = false)
    {
        this.name = name;
        world = new World(new WorldOptions { RethrowExceptions = false });
        world.Log.MinimumLevel = LogLevel.Info;
        var root = world.CreateObject(name + " network");
        if (inMemory) net = root.AddComponent<MemoryTransport>();
        else
        {
            var udp = root.AddComponent<UdpTransport>();
            udp.SetConnectionData("127.0.0.1", 0);
            udp.disconnectTimeoutMs = 10_000;
            net = udp;
        }
        manager = root.AddComponent<NetworkManager>();
        manager.transport = net;
        var template = SceneObject.CreateTemplate(world, "Player");
        template.AddComponent<NetworkObject>();
        template.AddComponent<Probe>();
        var body = new SceneObject(world, "Body", template.transform);
        body.AddComponent<OwnerTransform>();
        var anim = body.AddComponent<Animator>();
        anim.runtimeAnimatorController = Controller;
        body.AddComponent<OwnerAnimator>().animator = anim;
        buildTemplate?.Invoke(template);
        manager.playerTemplate = template;
        manager.ClientConnected += id => events.Add($"connected {id}");
        manager.ClientDisconnected += (id, why) => { events.Add($"disconnected {id}"); reasons.Add(why); };
        manager.StartFailed += why => events.Add("failed: " + why);
        manager.SessionStopped += why => events.Add("stopped");
    }

    /// <summary>
    /// Idle goes to Hit on the "hit" trigger, and Hit returns by exit time without needing another
    /// parameter.
    /// </summary>
    private static AnimatorController MakeController()
    {
        var c = new AnimatorController("Test");
        c.AddBool("walking").AddFloat("speed").AddInt("combo").AddTrigger("hit");
        var idle = c.AddState("Idle");
        var hit = c.AddState("Hit");
        idle.AddTransition(hit).If("hit");
        hit.AddTransition(idle).ExitTime(1f);
        return c;
    }

    /// <summary>
    /// Game time moves by a fixed 1/60 s per call, however much real time has passed.
    /// </summary>
    public void Frame() => world.Frame(1f / 60f);

    /// <summary>
    /// Sorted by network id, so the order doesn't depend on how the dictionary enumerates.
    /// </summary>
    public IEnumerable<NetworkObject> Players => manager.SpawnedObjects.Values.Where(o => o.IsPlayerObject).OrderBy(o => o.NetworkObjectId);

    public NetworkObject PlayerOf(ulong client) => manager.GetPlayerObject(client) ?? throw new InvalidOperationException($"no player object of client {client}");

    public Probe ProbeOf(ulong client) => PlayerOf(client).GetComponent<Probe>()!;

    /// <summary>
    /// Searches the world and not the manager's table, so it also counts a copy that the manager no
    /// longer tracks. It goes by name, so it relies on the template being called "Player".
    /// </summary>
    public int LivePlayerCopies => world.FindObjectsOfType<NetworkObject>(includeInactive: true).Count(o => !o.IsDestroyed && o.gameObject.name.StartsWith("Player"));

    public string Problems => string.Join("\n", world.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message));

    /// <summary>What a timed-out wait shows of this device: its session's state, its events and its last log lines.</summary>
    public string State => $"{name}: listening {manager.IsListening}, client {manager.IsConnectedClient}, " +
        $"players {Players.Count()}, events [{string.Join(", ", events)}]\n" +
        string.Join("\n", world.Log.Lines.TakeLast(15).Select(l => "  " + l));
}

/// <summary>Steps devices together on real time until something holds (the bound is generous: CI machines are busy).
/// Over sockets the session clock is the machine's, while these frames of 1/60 s run many to a millisecond: a pause
/// of the test process looks like a long wait to the copies. Socket tests check where copies end up; how they move
/// is tested in memory (<see cref="MemoryPair"/>), where the clocks are the worlds' own.</summary>
public static class Net
{
    public static void RunUntil(Func<bool> condition, double seconds, params Device[] devices)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"condition not met after {seconds} s\n" + string.Join("\n---\n", devices.Select(d => d.State)));
            foreach (var d in devices) d.Frame();
            Thread.Sleep(1);
        }
    }

    public static void RunFor(int frames, params Device[] devices)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var d in devices) d.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>A host on a free loopback port and a client admitted by it, both holding two player objects.</summary>
    public static (Device host, Device client) Pair(Action<SceneObject>? template = null, LinkSimulation? clientLink = null,
        Action<Device>? configure = null)
    {
        var host = new Device("host", template);
        configure?.Invoke(host);
        Assert.True(host.manager.StartHost(), host.Problems);
        var client = new Device("client", template);
        configure?.Invoke(client);
        client.transport.SetConnectionData("127.0.0.1", (ushort)host.transport.BoundPort);
        // The link's losses start once the pair is joined: at a fifth or more lost each way, all of the few connect
        // attempts fail now and then, and joining over a bad link is not what these tests are about.
        if (clientLink is { } link) client.transport.simulatedLink = link with { lossPercent = 0 };
        Assert.True(client.manager.StartClient(), client.Problems);
        RunUntil(() => client.manager.IsConnectedClient && client.Players.Count() == 2 && host.Players.Count() == 2, 30, host, client);
        if (clientLink is { lossPercent: > 0 } lossy) Assert.Null(client.transport.SetSimulatedLink(lossy));
        return (host, client);
    }

    /// <summary>Steps devices in memory frame by frame (no sleeps: their own clocks are all that moves) until
    /// something holds, within <paramref name="seconds"/> of simulated time.</summary>
    public static void StepUntil(Func<bool> condition, double seconds, params Device[] devices)
    {
        int frames = (int)(seconds * 60);
        for (int i = 0; !condition(); i++)
        {
            if (i >= frames)
                throw new TimeoutException($"condition not met after {seconds} s of frames\n" + string.Join("\n---\n", devices.Select(d => d.Problems)));
            foreach (var d in devices) d.Frame();
        }
    }

    public static void Step(int frames, params Device[] devices)
    {
        for (int i = 0; i < frames; i++)
            foreach (var d in devices) d.Frame();
    }

    /// <summary>A host and a client joined in memory; <paramref name="link"/> shapes both directions.</summary>
    public static (Device host, Device client) MemoryPair(Action<SceneObject>? template = null, LinkSimulation? link = null,
        Action<Device>? configure = null)
    {
        var host = new Device("host", template, inMemory: true);
        var client = new Device("client", template, inMemory: true);
        if (link is { } l)
        {
            host.memory.simulatedLink = l;
            client.memory.simulatedLink = l with { seed = l.seed + 1 };
        }
        configure?.Invoke(host);
        configure?.Invoke(client);
        Assert.True(host.manager.StartHost(), host.Problems);
        client.memory.host = host.memory;
        Assert.True(client.manager.StartClient(), client.Problems);
        StepUntil(() => client.manager.IsConnectedClient && client.Players.Count() == 2 && host.Players.Count() == 2, 10, host, client);
        return (host, client);
    }

    /// <summary>A host with room for three and clients a (1) and b (2) joined in memory, every device seeing all three
    /// players. <paramref name="link"/> shapes the host's side as it is and each client's with a seed of its own.</summary>
    public static Device[] MemoryTrio(Action<SceneObject>? template = null, LinkSimulation? link = null)
    {
        var host = new Device("host", template, inMemory: true);
        host.manager.maxPlayers = 3;
        var a = new Device("a", template, inMemory: true);
        var b = new Device("b", template, inMemory: true);
        var devices = new[] { host, a, b };
        if (link is { } l) host.memory.simulatedLink = l;
        Assert.True(host.manager.StartHost(), host.Problems);
        foreach (var (c, i) in new[] { (a, 1), (b, 2) })
        {
            if (link is { } cl) c.memory.simulatedLink = cl with { seed = cl.seed * 10 + i };
            c.memory.host = host.memory;
            Assert.True(c.manager.StartClient(), c.Problems);
            StepUntil(() => c.manager.IsConnectedClient, 5, devices);
        }
        StepUntil(() => devices.All(d => d.Players.Count() == 3), 5, devices);
        return devices;
    }

    public static void Close(params Device[] devices)
    {
        foreach (var d in devices)
        {
            d.manager.Shutdown(true);
            d.net.Shutdown(false);
        }
    }
}
