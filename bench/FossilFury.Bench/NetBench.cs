using System.Diagnostics;
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Netcode;

namespace FossilFury.Bench;

/// <summary>
/// Two worlds over loopback, each on a thread of its own at 60 frames per second (as two devices would run), the
/// receiver's frames shifted by a random phase every second. Measures how soon an RPC called on the host runs on the
/// client (in frames, and in ms past the start of the client's first frame after the host's frame ended), the bytes
/// on the wire per RPC and per synced fighter per second, and the bytes allocated per frame with traffic flowing.
/// </summary>
internal static class NetBench
{
    private const double FrameMs = 1000.0 / 60.0;
    private const int PhaseFrames = 600;

    private sealed class Pinger : NetworkBehaviour
    {
        public const uint Ping = 90001;
        [NotCopied] public long[]? bodyAt;
        [NotCopied] public int[]? bodyFrame;
        [NotCopied] public int frame;

        protected override void RegisterRpcs(RpcRegistry r) => r.Add<int>(Ping, Body);

        private void Body(int seq)
        {
            if (bodyAt == null || (uint)seq >= (uint)bodyAt.Length) return;
            bodyAt[seq] = Stopwatch.GetTimestamp();
            bodyFrame![seq] = frame;
        }

        public void Send(int seq) => SendRpc(Ping, seq);
    }

    private sealed class OwnerTransform : NetworkTransform { protected override bool OnIsServerAuthoritative() => false; }

    private sealed class OwnerAnimator : NetworkAnimator { protected override bool OnIsServerAuthoritative() => false; }

    private sealed class Side
    {
        public readonly World world = new(new WorldOptions());
        public readonly NetworkManager manager;
        public readonly UdpTransport transport;

        public Side(AnimatorController controller)
        {
            world.Log.MinimumLevel = LogLevel.Warning;
            var root = world.CreateObject("Network");
            transport = root.AddComponent<UdpTransport>();
            transport.SetConnectionData("127.0.0.1", 0);
            manager = root.AddComponent<NetworkManager>();
            manager.transport = transport;
            var t = SceneObject.CreateTemplate(world, "Player");
            t.AddComponent<NetworkObject>();
            t.AddComponent<Pinger>();
            var body = new SceneObject(world, "Fighter", t.transform);
            body.AddComponent<OwnerTransform>();
            body.AddComponent<Animator>().runtimeAnimatorController = controller;
            body.AddComponent<OwnerAnimator>();
            manager.playerTemplate = t;
        }

        public Pinger PingerOf(ulong client) => manager.GetPlayerObject(client)!.GetComponent<Pinger>()!;
        public Transform FighterOf(ulong client) => manager.GetPlayerObject(client)!.transform.Find("Fighter")!;
    }

    /// <summary>What the host does in a frame: send an RPC, move its fighter, or both.</summary>
    private enum Traffic { Rpc, Sync, Both }

    private sealed class Measured
    {
        public Traffic traffic;
        public int frames;
        public long[] callAt = [], flushAt = [], bodyAt = [];
        public int[] bodyFrame = [];
        public long[] clientFrameStart = [];
        public long[] hostAlloc = [], clientAlloc = [];
        public long processAllocStart, processAllocEnd;
        public LinkStats hostBefore, hostAfter, clientBefore, clientAfter;
        public double seconds;
    }

    public static void Run(int framesArg)
    {
        Console.WriteLine("net: two worlds over loopback at 60 fps on two threads; host -> client; receiver phase reshuffled every 60 frames");
#if DEBUG
        Console.WriteLine("warning: Debug build; run with -c Release for figures");
#endif
        // Thread wake-ups decide the misses: say how busy the machine was.
        if (File.Exists("/proc/loadavg"))
            Console.WriteLine($"  load average at start: {File.ReadAllText("/proc/loadavg").Trim()} on {Environment.ProcessorCount} cores");
        int frames = Math.Clamp(framesArg, 120, 60 * 120);
        var controller = new AnimatorController("Fighter");
        controller.AddBool("isWalking").AddFloat("speed").AddInt("combo").AddTrigger("hitUp").AddTrigger("jump");
        controller.AddState("Idle");
        var host = new Side(controller);
        var client = new Side(controller);
        if (!host.manager.StartHost()) { Console.Error.WriteLine("host did not start"); return; }
        client.transport.SetConnectionData("127.0.0.1", (ushort)host.transport.BoundPort);
        client.manager.StartClient();
        var sw = Stopwatch.StartNew();
        while (client.manager.GetPlayerObject(0) == null || host.manager.GetPlayerObject(1) == null)
        {
            host.world.Frame(1 / 60f);
            client.world.Frame(1 / 60f);
            Thread.Sleep(1);
            if (sw.Elapsed.TotalSeconds > 10) { Console.Error.WriteLine("client did not connect"); return; }
        }

        Execute(host, client, Traffic.Both, Math.Min(frames, 300)); // warm-up: code paths jitted, buffers grown
        var rpc = Execute(host, client, Traffic.Rpc, frames);
        var sync = Execute(host, client, Traffic.Sync, frames);
        var both = Execute(host, client, Traffic.Both, frames);

        ReportLatency(rpc);
        long rpcBytes = WireBytes(rpc);
        Console.WriteLine($"  wire per RPC: {rpcBytes / (double)rpc.frames:F1} B (UDP payload both ways, acks and keep-alives included; " +
                          $"{(rpcBytes + 28 * Packets(rpc)) / (double)rpc.frames:F1} B with IPv4+UDP headers)");
        long syncBytes = WireBytes(sync);
        Console.WriteLine($"  wire per synced fighter (transform + 5 animator parameters changing every frame, 30 states/s): " +
                          $"{syncBytes / sync.seconds:F0} B/s ({(syncBytes + 28 * Packets(sync)) / sync.seconds:F0} B/s with IPv4+UDP headers)");
        ReportAlloc("rpc only", rpc);
        ReportAlloc("sync only", sync);
        ReportAlloc("rpc + sync", both);
        Console.WriteLine($"  log lines at warning level (either side): host {host.world.Log.Lines.Count}, client {client.world.Log.Lines.Count} lines");

        client.manager.Shutdown();
        host.manager.Shutdown();
        host.transport.Shutdown(false);
        client.transport.Shutdown(false);
        NetLinkBench.Execute();
    }

    private static long WireBytes(Measured r)
        => (r.hostAfter.bytesSent - r.hostBefore.bytesSent) + (r.clientAfter.bytesSent - r.clientBefore.bytesSent);

    private static long Packets(Measured r)
        => (r.hostAfter.packetsSent - r.hostBefore.packetsSent) + (r.clientAfter.packetsSent - r.clientBefore.packetsSent);

    private static Measured Execute(Side host, Side client, Traffic traffic, int frames)
    {
        var r = new Measured
        {
            traffic = traffic, frames = frames,
            callAt = new long[frames], flushAt = new long[frames], bodyAt = new long[frames], bodyFrame = new int[frames],
            clientFrameStart = new long[frames + 600], hostAlloc = new long[frames], clientAlloc = new long[frames + 600],
        };
        Array.Fill(r.bodyFrame, -1);
        var receiver = client.PingerOf(0);
        receiver.bodyAt = r.bodyAt;
        receiver.bodyFrame = r.bodyFrame;
        var sender = host.PingerOf(0);
        var fighter = host.FighterOf(0);
        var anim = fighter.GetComponent<Animator>()!;
        int speed = anim.GetParameterIndex("speed"), walking = anim.GetParameterIndex("isWalking"),
            combo = anim.GetParameterIndex("combo"), hitUp = anim.GetParameterIndex("hitUp");
        host.manager.TryGetLinkStats(1, out r.hostBefore);
        client.manager.TryGetLinkStats(0, out r.clientBefore);
        bool moving = traffic != Traffic.Rpc, pinging = traffic != Traffic.Sync;
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 20;
        double tick = Stopwatch.Frequency / 1000.0;
        r.processAllocStart = GC.GetTotalAllocatedBytes(true);

        var hostThread = new Thread(() =>
        {
            for (int i = 0; i < frames; i++)
            {
                WaitUntil(start + (long)(i * FrameMs * tick));
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                if (moving)
                {
                    float t = i / 60f;
                    fighter.localPosition = new Vector3(MathF.Sin(t * 2) * 4, MathF.Abs(MathF.Sin(t * 5)), 0);
                    fighter.localScale = new Vector3((i / 60) % 2 == 0 ? 1 : -1, 1, 1);
                    anim.SetFloatAt(speed, MathF.Cos(t));
                    anim.SetBoolAt(walking, (i / 30) % 2 == 0);
                    anim.SetIntegerAt(combo, i / 20);
                    if (i % 60 == 0) anim.SetTriggerAt(hitUp);
                }
                if (pinging)
                {
                    r.callAt[i] = Stopwatch.GetTimestamp();
                    sender.Send(i);
                }
                host.world.Frame(1 / 60f);
                r.flushAt[i] = Stopwatch.GetTimestamp();
                r.hostAlloc[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }) { Name = "host world" };

        int clientFrames = frames + 60;
        var rng = new Random(11);
        var clientThread = new Thread(() =>
        {
            long phase = start;
            for (int k = 0; k < clientFrames; k++)
            {
                if (k % 60 == 0) phase = start + (long)(k * FrameMs * tick) + (long)(rng.NextDouble() * FrameMs * tick);
                WaitUntil(phase + (long)((k % 60) * FrameMs * tick));
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                r.clientFrameStart[k] = Stopwatch.GetTimestamp();
                receiver.frame = k;
                client.world.Frame(1 / 60f);
                r.clientAlloc[k] = GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }) { Name = "client world" };
        hostThread.Start();
        clientThread.Start();
        hostThread.Join();
        clientThread.Join();
        r.processAllocEnd = GC.GetTotalAllocatedBytes(true);
        r.seconds = frames / 60.0;
        host.manager.TryGetLinkStats(1, out r.hostAfter);
        client.manager.TryGetLinkStats(0, out r.clientAfter);
        Array.Resize(ref r.clientFrameStart, clientFrames);
        Array.Resize(ref r.clientAlloc, clientFrames);
        receiver.bodyAt = null;
        return r;
    }


    private static void WaitUntil(long timestamp)
    {
        while (true)
        {
            long left = timestamp - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            double ms = left * 1000.0 / Stopwatch.Frequency;
            if (ms > 1.5) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
    }

    private static void ReportLatency(Measured r)
    {
        var frames = new List<double>();
        var beyond = new List<double>();
        var raw = new List<double>();
        int lost = 0;
        for (int i = 0; i < r.frames; i++)
        {
            if (r.bodyFrame[i] < 0) { lost++; continue; }
            // The client's first frame that starts after the host's frame (and its send) ended.
            int next = Array.FindIndex(r.clientFrameStart, t => t > r.flushAt[i]);
            if (next < 0) { lost++; continue; }
            frames.Add(r.bodyFrame[i] - next + 1);
            beyond.Add(Stats.Ms(r.bodyAt[i] - r.clientFrameStart[next]));
            raw.Add(Stats.Ms(r.bodyAt[i] - r.callAt[i]));
        }
        if (frames.Count == 0) { Console.WriteLine("  no RPC arrived"); return; }
        // How close after the sender's frame a receiver frame may start and still get the message: the transit.
        double lateWindow = 0, earlyMiss = double.MaxValue;
        var missGaps = new List<double>();
        for (int i = 0; i < r.frames; i++)
        {
            if (r.bodyFrame[i] < 0) continue;
            int next = Array.FindIndex(r.clientFrameStart, t => t > r.flushAt[i]);
            if (next < 0) continue;
            double gap = Stats.Ms(r.clientFrameStart[next] - r.flushAt[i]);
            if (r.bodyFrame[i] == next) earlyMiss = Math.Min(earlyMiss, gap);
            else { lateWindow = Math.Max(lateWindow, gap); missGaps.Add(gap); }
        }

        var f = Stats.Of(frames.ToArray());
        var b = Stats.Of(beyond.ToArray());
        var w = Stats.Of(raw.ToArray());
        int onNext = frames.Count(x => x == 1);
        Console.WriteLine($"  RPC host -> client, {frames.Count} calls ({lost} not seen):");
        Console.WriteLine($"    frames until the body ran (1 = receiver's next frame): median {f.median:F0}  p99 {f.p99:F0}  max {frames.Max():F0}  ({100.0 * onNext / frames.Count:F2} % on the next frame)");
        Console.WriteLine($"    ms beyond the start of the receiver's next frame: median {b.median:F3}  p99 {b.p99:F3}  max {beyond.Max():F3}");
        Console.WriteLine($"    ms from the call to the body (includes waiting for the receiver's frame): median {w.median:F3}  p99 {w.p99:F3}");
        missGaps.Sort();
        Console.WriteLine("    receiver frames that began after the send but missed it, by ms after the send: " + string.Join(" ", missGaps.Select(g => g.ToString("F2"))));
        Console.WriteLine($"    missed the next frame only when it began within {lateWindow:F3} ms of the sender's frame end; the closest start that still got it: {earlyMiss:F3} ms");
        Console.WriteLine($"    goal: body on the receiver's next frame, <= 1 ms beyond it at p99: {(f.p99 <= 1 && b.p99 <= 1.0 ? "reached" : "not reached")}");
    }

    private static void ReportAlloc(string name, Measured r)
    {
        // Steady state: the first second of each run is left out.
        var h = r.hostAlloc.Skip(60).ToArray();
        var c = r.clientAlloc.Skip(60).Take(r.frames - 60).ToArray();
        double process = (r.processAllocEnd - r.processAllocStart) / (double)r.frames;
        Console.WriteLine($"  alloc per frame, {name}: host world thread mean {h.Average():F1} B (max {h.Max()} B, {h.Count(x => x > 0)} frames > 0), " +
                          $"client world thread mean {c.Average():F1} B (max {c.Max()} B, {c.Count(x => x > 0)} frames > 0); " +
                          $"whole process incl. LiteNetLib threads {process:F1} B/frame; goal 0 B/frame on the world threads: " +
                          $"{(h.Max() == 0 && c.Max() == 0 ? "reached" : "not reached")}");
    }
}
