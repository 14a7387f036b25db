/*
 * Measures how closely one world's copy of a networked fighter follows the original in another
 * world, and prints the figures, in Execute's report each against a goal. Execute covers two
 * set-ups: InMemory steps both worlds in turn on one thread, while OverUdp gives each world a
 * thread in real time; Device runs a single side in a process of its own. All of them build Side
 * objects, connect, warm up and then fill a Run frame by frame with Sample and Busy. The true
 * position depends on the session clock alone, so the host can compute it without asking the
 * guest.
 */
using System.Diagnostics;
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Netcode;

namespace FossilFury.Bench;

/// <summary>
/// Two devices on a late, jittery, lossy link: the guest's fighter moves on a sine at a fighter's top speed (6.3
/// units a second, from the shared clock) with its animator busy, and throws a hit RPC ten times a second. Measured on
/// the host: how far its copy of the fighter is from where the fighter really is at the same moment of the session
/// clock, frames the copy stood still while the fighter moved, how long hits took beyond the one-way delay, the guest's
/// clock against the host's, the bytes on the wire, the link figures the session measured against the link's real
/// ones, and what the world threads allocate per frame. First over the in-memory transport (the worlds' own clocks,
/// frame by frame), then over UDP through the link simulation in real time, a thread per device.
/// </summary>
internal static class NetLinkBench
{
    /// <summary>
    /// The peak is amplitude times omega, 3.15 * 2. That is at most 0.105 units a frame, so an
    /// error of 0.3 units is nearly three frames of travel at top speed.
    /// </summary>
    private const float Amplitude = 3.15f, Omega = 2f; // peak speed 6.3 units a second
    /// <summary>
    /// Hit is registered and sent under this one id, so both uses have to agree.
    /// </summary>
    private const uint HitRpc = 90002;
    /// <summary>
    /// Also sizes the hit arrays and turns a hit's number back into the frame it was sent in
    /// (number * 6).
    /// </summary>
    private const int HitEvery = 6;                    // frames: ten a second

    /// <summary>
    /// Mover places the fighter with this and Sample checks the copy with it, so the two cannot
    /// drift apart. The product is formed in double and narrowed afterwards, which keeps precision
    /// as the session time grows.
    /// </summary>
    private static float TrueX(double t) => Amplitude * MathF.Sin((float)(Omega * t));

    /// <summary>
    /// The guest's instance sends numbered hits, and the host's instance of the same object notes
    /// when each was sent and when it was handled.
    /// </summary>
    private sealed class Hitter : NetworkBehaviour
    {
        /// <summary>
        /// Null until the bench hands over a Run's arrays, and until then hits are ignored. Hit
        /// tests only arrived, so the two must be set together and be of equal length.
        /// </summary>
        [NotCopied] public double[]? arrived, sent;

        protected override void RegisterRpcs(RpcRegistry r) => r.Add<int>(HitRpc, Hit, RpcOptions.Urgent with { requireOwnership = true });

        private void Hit(int seq)
        {
            // The unsigned comparison rejects negative numbers and those past the end at once. The
            // owner's own instance records nothing.
            if (arrived == null || (uint)seq >= (uint)arrived.Length || IsOwner) return;
            // Stamped when the handler runs, so the delay includes the wait for the receiver's
            // next frame. A repeated number would overwrite the earlier entry.
            arrived[seq] = NetworkManager!.ServerTime;
            sent![seq] = RpcSentTime;
        }

        public void Send(int seq) => SendRpc(HitRpc, seq);
    }

    /// <summary>Moves its fighter by the session clock (on the owner only), so "where it really is" is known anywhere.</summary>
    private sealed class Mover : NetworkBehaviour
    {
        public override void Update()
        {
            // On the other device the copy must be moved by the synced transform alone; writing
            // the true position there would hide the error being measured.
            if (!IsOwner) return;
            double t = NetworkManager!.ServerTime;
            transform.localPosition = new Vector3(TrueX(t), 0, 0);
            // The cosine is the sign of the velocity: -1 while X grows, 1 while it falls. The
            // scale therefore flips at both ends of the sweep and gives the transform a second
            // thing to sync.
            transform.localScale = new Vector3(MathF.Cos((float)(Omega * t)) >= 0 ? -1 : 1, 1, 1);
        }
    }

    /// <summary>
    /// Mover writes only on the owner, so the owner's transform has to be the source and not the
    /// server's.
    /// </summary>
    private sealed class OwnerTransform : NetworkTransform { protected override bool OnIsServerAuthoritative() => false; }

    /// <summary>
    /// Busy sets the parameters on the guest's animator, so here too the owner leads.
    /// </summary>
    private sealed class OwnerAnimator : NetworkAnimator { protected override bool OnIsServerAuthoritative() => false; }

    /// <summary>
    /// One device: a world with its transport, manager and player template. Host and guest build
    /// the template with the same code, so the objects they spawn have the same layout.
    /// </summary>
    private sealed class Side
    {
        public readonly World world = new(new WorldOptions());
        public readonly NetworkManager manager;
        public readonly NetworkTransport transport;

        public Side(AnimatorController controller, bool inMemory)
        {
            world.Log.MinimumLevel = LogLevel.Warning;
            var root = world.CreateObject("Network");
            if (inMemory) transport = root.AddComponent<MemoryTransport>();
            else
            {
                var udp = root.AddComponent<UdpTransport>();
                // Port 0 lets the system pick a free port. Connect or Device puts in the real
                // address before a client starts.
                udp.SetConnectionData("127.0.0.1", 0);
                transport = udp;
            }
            manager = root.AddComponent<NetworkManager>();
            manager.transport = transport;
            var t = SceneObject.CreateTemplate(world, "Player");
            t.AddComponent<NetworkObject>();
            t.AddComponent<Hitter>();
            // The moving parts sit on a child of the networked player object, and FighterOf finds
            // that child by this name.
            var body = new SceneObject(world, "Fighter", t.transform);
            body.AddComponent<Mover>();
            body.AddComponent<OwnerTransform>();
            body.AddComponent<Animator>().runtimeAnimatorController = controller;
            body.AddComponent<OwnerAnimator>();
            manager.playerTemplate = t;
        }

        /// <summary>
        /// Both lookups need the player object to exist, so they may be called only after the wait
        /// for the join has ended. The host is client 0 and the guest client 1.
        /// </summary>
        public Transform FighterOf(ulong client) => manager.GetPlayerObject(client)!.transform.Find("Fighter")!;
        public Hitter HitterOf(ulong client) => manager.GetPlayerObject(client)!.GetComponent<Hitter>()!;
    }

    /// <summary>What one run collected (arrays sized up front: the world threads must not allocate for it).</summary>
    private sealed class Run
    {
        public readonly float[] error, clockError;
        public readonly long[] hostAlloc, clientAlloc;
        public readonly double[] hitArrived, hitSent;
        /// <summary>
        /// clockSamples is the fill level of clockError, which can end below the frame count if a
        /// session breaks off. still is counted only within the moving frames.
        /// </summary>
        public int frames, still, moving, clockSamples;
        public float lastX;
        public bool hits = true;
        /// <summary>
        /// Link counters at the start of the measured part; the report subtracts them from the
        /// closing ones, so joining and warm-up are not billed.
        /// </summary>
        public LinkStats hostBefore, clientBefore;
        public LinkStats hostLink, clientLink;
        public double seconds;

        public Run(int frames)
        {
            this.frames = frames;
            error = new float[frames];
            clockError = new float[frames];
            hostAlloc = new long[frames];
            clientAlloc = new long[frames];
            // 3600 frames send hits 0 to 599 into 601 slots. The extra slot is needed when the
            // frame count is no multiple of 6: 3601 frames also send hit 600.
            hitArrived = new double[frames / HitEvery + 1];
            hitSent = new double[frames / HitEvery + 1];
            // NaN marks a hit that has not arrived. hitSent needs no such mark, as it is read only
            // where an arrival was noted.
            Array.Fill(hitArrived, double.NaN);
        }
    }

    /// <summary>
    /// Busy sets parameters by these names, so a rename has to be made in both. With one state and
    /// no transition added here, the load is in the parameters.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("Fighter");
        c.AddBool("isWalking").AddFloat("speed").AddInt("combo").AddTrigger("hitUp").AddTrigger("jump");
        c.AddState("Idle");
        return c;
    }

    public static void Execute()
    {
        Console.WriteLine("net link: a guest's fighter on a sine at 6.3 units/s (shared clock), animator busy, a hit RPC (urgent) 10 times a second; measured on the host");
        var cases = new (string name, LinkSimulation link)[]
        {
            ("in memory, clean", new LinkSimulation { enabled = true }),
            ("in memory, 75 ms each way +-10 ms (150 ms round trip)", new LinkSimulation { enabled = true, latencyMs = 75, jitterMs = 10 }),
            ("in memory, 75 ms each way +-10 ms, 10 % loss each way", new LinkSimulation { enabled = true, latencyMs = 75, jitterMs = 10, lossPercent = 10 }),
        };
        // 3600 frames are a minute of session time, but run as fast as the machine allows, since
        // nothing in the in-memory run waits for real time.
        foreach (var (name, link) in cases) Report(name, link, InMemory(link, 60 * 60, hits: true));
        // The wire cost of one synced fighter, without the test's hits.
        var late = cases[1].link;
        Report("in memory, 75 ms each way +-10 ms, the fighter alone (no hits)", late, InMemory(late, 60 * 60, hits: false));
        var shaped = new LinkSimulation { enabled = true, latencyMs = 75, jitterMs = 10, lossPercent = 10, seed = 3 };
        // Half a minute in real time. The result is null when the two sides could not connect, and
        // then no report is printed.
        var r = OverUdp(shaped, 60 * 30);
        if (r != null) Report("UDP through the link simulation, 75 ms each way +-10 ms, 10 % loss each way, real time", shaped, r);
    }

    /// <summary>
    /// One device of a run across a real link (two processes, one in each network namespace of netlink.sh):
    /// <c>bench -- netlink host ADDRESS PORT SECONDS CLOCKFILE</c> and <c>bench -- netlink guest HOSTADDRESS PORT
    /// SECONDS CLOCKFILE</c>. Both processes read the machine's one monotonic clock, so the guest can set its estimate
    /// of the host's clock against the truth the host writes to CLOCKFILE. The host prints what its copy of the guest's
    /// fighter did; the guest prints its clock error and what it put on the wire.
    /// </summary>
    public static void Device(string[] args)
    {
        // The first argument is the word netlink itself, so the five values make six.
        if (args.Length < 6) { Console.Error.WriteLine("usage: netlink host|guest ADDRESS PORT SECONDS CLOCKFILE"); return; }
        bool isHost = args[1] == "host";
        string address = args[2], clockFile = args[5];
        ushort port = ushort.Parse(args[3]);
        int frames = (int)(double.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) * 60);
        var side = new Side(Controller(), inMemory: false);
        var udp = (UdpTransport)side.transport;
        udp.SetConnectionData(address, port);
        // Kept as a fraction. Each deadline is computed as start + i * tick and cut to a whole
        // count only then, so rounding does not add up over the run.
        double tick = Stopwatch.Frequency / 60.0;
        var r = new Run(frames);
        if (isHost)
        {
            if (!side.manager.StartHost()) { Console.Error.WriteLine("the host did not start"); return; }
            // Writes the machine time at which the host's session clock stood at zero. With a
            // machine clock of 1000 s and a session clock of 2.5 s that is 997.5; when the guest
            // later reads 1010, the true session time is 12.5. The R format keeps the full value
            // of the double.
            File.WriteAllText(clockFile, (udp.Now - side.manager.Clock.Now).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            long t = Stopwatch.GetTimestamp();
            // Frames have to run while waiting, since joining happens inside them. After 3600
            // frames, about a minute, the host gives up.
            for (int i = 0; side.manager.GetPlayerObject(1) == null; i++)
            {
                WaitUntil(t + (long)(i * tick));
                side.world.Frame(1 / 60f);
                if (i > 60 * 60) { Console.Error.WriteLine("nobody joined in a minute"); return; }
            }
        }
        else
        {
            if (!side.manager.StartClient()) { Console.Error.WriteLine("the guest did not start"); return; }
            long t = Stopwatch.GetTimestamp();
            for (int i = 0; side.manager.GetPlayerObject(0) == null || !side.manager.IsConnectedClient; i++)
            {
                WaitUntil(t + (long)(i * tick));
                side.world.Frame(1 / 60f);
                if (i > 60 * 60) { Console.Error.WriteLine("could not join"); return; }
                if (!side.manager.IsListening) side.manager.StartClient(); // the host may still be starting
            }
        }
        double hostZero = 0;
        // Up to 100 tries 50 ms apart, about five seconds, because the file may not be there yet
        // when the guest gets here.
        for (int k = 0; k < 100 && !double.TryParse(File.Exists(clockFile) ? File.ReadAllText(clockFile) : "", System.Globalization.NumberStyles.Float,
                 System.Globalization.CultureInfo.InvariantCulture, out hostZero); k++) Thread.Sleep(50);
        // Each of these is null on the side that does not use it; the uses below are guarded by
        // isHost.
        var copy = isHost ? side.FighterOf(1) : null;
        var anim = isHost ? null : side.FighterOf(1).GetComponent<Animator>();
        var hitter = isHost ? null : side.HitterOf(1);
        // Recording is on before the warm-up here, which adds nothing: the guest sends its first
        // hit only when its own warm-up is over.
        if (isHost) { var receiver = side.HitterOf(1); receiver.arrived = r.hitArrived; receiver.sent = r.hitSent; }
        // Warm-up: ten seconds, then the measured run.
        long start = Stopwatch.GetTimestamp();
        int warm = 600;
        LinkStats before = default, lastStats = default;
        for (int i = 0; i < warm + frames; i++)
        {
            WaitUntil(start + (long)(i * tick));
            if (i == warm) side.manager.TryGetLinkStats(isHost ? 1ul : 0ul, out before);
            // Index into the measured arrays, negative during the warm-up.
            int m = i - warm;
            // Done before the allocation counter is read, so the frame's figure holds only the
            // world's own work.
            if (!isHost && m >= 0) { Busy(anim!, m); if (m % HitEvery == 0) hitter!.Send(m / HitEvery); }
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            side.world.Frame(1 / 60f);
            long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (!side.manager.IsListening) { Console.Error.WriteLine("the session ended: " + string.Join("; ", side.world.Log.Lines.TakeLast(3).Select(l => l.Message))); break; }
            // Refreshed after each frame that still had a session, so if the session breaks off,
            // the figures of the last live frame are the ones reported.
            side.manager.TryGetLinkStats(isHost ? 1ul : 0ul, out lastStats);
            if (m < 0) continue;
            if (isHost) { r.hostAlloc[m] = alloc; Sample(r, m, side, copy!); }
            else
            {
                r.clientAlloc[m] = alloc;
                // The guest's estimate of the host's clock against the truth worked out from the
                // machine clock and the offset in the file.
                r.clockError[r.clockSamples++] = (float)Math.Abs(side.manager.Clock.Now - (udp.Now - hostZero));
            }
        }
        var after = lastStats;
        // The host stays a few seconds more, so the guest ends its own run still connected.
        if (isHost)
        {
            long end = Stopwatch.GetTimestamp();
            for (int i = 0; i < 180; i++) { WaitUntil(end + (long)(i * tick)); side.world.Frame(1 / 60f); }
        }
        r.seconds = frames / 60.0;
        // These settings shape nothing. They tell the report how the real link was set up, and the
        // latency is subtracted from the hit delays.
        var link = new LinkSimulation { latencyMs = float.Parse(Environment.GetEnvironmentVariable("FF_LINK_MS") ?? "0", System.Globalization.CultureInfo.InvariantCulture),
            jitterMs = float.Parse(Environment.GetEnvironmentVariable("FF_LINK_JITTER") ?? "0", System.Globalization.CultureInfo.InvariantCulture),
            lossPercent = float.Parse(Environment.GetEnvironmentVariable("FF_LINK_LOSS") ?? "0", System.Globalization.CultureInfo.InvariantCulture) };
        Console.WriteLine($"netlink {(isHost ? "host" : "guest")}, link set to {link.latencyMs} ms +-{link.jitterMs} each way, {link.lossPercent} % loss:");
        if (isHost)
        {
            var e = Stats.Of(r.error.Select(x => (double)x).ToArray());
            Console.WriteLine($"  copy's distance from the fighter at the same moment: p50 {e.median:F3}  p99 {e.p99:F3}  max {r.error.Max():F3} units");
            Console.WriteLine($"  frames the copy stood still while the fighter moved: {r.still} of {r.moving}");
            var beyond = new List<double>();
            int lost = 0;
            // Hits from the last 120 frames are left out, as they may still be on their way and
            // would count as lost. An arrival 83 ms after sending on a 75 ms link counts as 8 ms
            // beyond.
            for (int k = 0; k * HitEvery < frames - 120; k++)
                if (double.IsNaN(r.hitArrived[k])) lost++;
                else beyond.Add((r.hitArrived[k] - r.hitSent[k]) * 1000 - link.latencyMs);
            if (beyond.Count > 0)
            {
                var b = Stats.Of(beyond.ToArray());
                Console.WriteLine($"  hit RPC beyond the one-way delay ({link.latencyMs} ms set): p50 {b.median:F1}  p99 {b.p99:F1}  max {beyond.Max():F1} ms, {lost} not arrived");
            }
            // The first 60 measured frames are skipped. Average throws on an empty sequence, so a
            // run has to be longer than one second.
            Console.WriteLine($"  alloc per frame on the world thread: mean {r.hostAlloc.Skip(60).Average():F1} B, max {r.hostAlloc.Skip(60).Max()} B");
        }
        else
        {
            var c = Stats.Of(r.clockError.Take(r.clockSamples).Select(x => x * 1000.0).ToArray());
            Console.WriteLine($"  clock against the host's (one machine clock): p50 {c.median:F3}  p99 {c.p99:F3}  max {r.clockError.Take(r.clockSamples).Max() * 1000:F3} ms");
            long packets = after.packetsSent - before.packetsSent, bytes = after.bytesSent - before.bytesSent;
            Console.WriteLine($"  wire guest -> host with IPv4+UDP headers: {(bytes + 28.0 * packets) / r.seconds:F0} B/s ({packets / r.seconds:F0} datagrams/s; the fighter, hits, acks, pings)");
            Console.WriteLine($"  alloc per frame on the world thread: mean {r.clientAlloc.Skip(60).Average():F1} B, max {r.clientAlloc.Skip(60).Max()} B");
        }
        Console.WriteLine($"  link as measured here: round trip {after.roundTripMs:F1} ms, jitter {after.jitterMs:F2} ms, loss to peer {after.lossToPeerPercent:F1} % / from peer {after.lossFromPeerPercent:F1} %, {after.pingsAnswered} pings answered");
        side.manager.Shutdown();
        udp.Shutdown(false);
    }

    private static void Connect(Side host, Side client, Action step)
    {
        if (!host.manager.IsListening && !host.manager.StartHost()) throw new InvalidOperationException("the host did not start");
        // The host bound port 0, so its real port is known only after StartHost; this has to stand
        // between the two starts.
        if (host.transport is UdpTransport udp) ((UdpTransport)client.transport).SetConnectionData("127.0.0.1", (ushort)udp.BoundPort);
        if (!client.manager.StartClient()) throw new InvalidOperationException("the client did not start");
        var sw = Stopwatch.StartNew();
        // Both ends must see the other's player object, since later code looks up players on
        // either side. The caller's step drives both worlds, and the limit is 20 seconds of real
        // time.
        while (client.manager.GetPlayerObject(0) == null || host.manager.GetPlayerObject(1) == null)
        {
            step();
            if (sw.Elapsed.TotalSeconds > 20) throw new TimeoutException("the client did not connect");
        }
    }

    private static Run InMemory(LinkSimulation link, int frames, bool hits)
    {
        var controller = Controller();
        var host = new Side(controller, inMemory: true);
        var client = new Side(controller, inMemory: true);
        ((MemoryTransport)host.transport).simulatedLink = link with { seed = 11 };
        ((MemoryTransport)client.transport).simulatedLink = link with { seed = 12 };
        ((MemoryTransport)client.transport).host = (MemoryTransport)host.transport;
        // The simulated links and the guest's reference to its host are set by now, before either
        // manager starts. The two seeds, 11 and 12, give each side its own sequence of delays and
        // losses.
        Connect(host, client, () => { host.world.Frame(1 / 60f); client.world.Frame(1 / 60f); });
        var r = new Run(frames) { hits = hits };
        var copy = host.FighterOf(1);
        var hitter = client.HitterOf(1);
        var anim = client.FighterOf(1).GetComponent<Animator>()!;
        var receiver = host.HitterOf(1);
        // Warm-up: the clock measured, buffers grown, code jitted.
        for (int i = 0; i < 60 * 30; i++) { host.world.Frame(1 / 60f); client.world.Frame(1 / 60f); }
        // Handed over only after the warm-up, together with the baseline counters and the last
        // position, so nothing earlier enters the figures.
        receiver.arrived = r.hitArrived;
        receiver.sent = r.hitSent;
        host.manager.TryGetLinkStats(1, out r.hostBefore);
        client.manager.TryGetLinkStats(0, out r.clientBefore);
        // Without this the first sample would be compared with 0 and not with where the copy
        // stood.
        r.lastX = copy.localPosition.X;
        for (int i = 0; i < frames; i++)
        {
            // The order of a pass matters: the host steps and is sampled, then the guest's
            // parameters and hit are set, then the guest steps. Sampling and setting stay outside
            // the two allocation readings.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            host.world.Frame(1 / 60f);
            r.hostAlloc[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            Sample(r, i, host, copy);
            Busy(anim, i);
            if (hits && i % HitEvery == 0) hitter.Send(i / HitEvery);
            a0 = GC.GetAllocatedBytesForCurrentThread();
            client.world.Frame(1 / 60f);
            r.clientAlloc[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            // Both worlds stand at the same moment here: the guest's clock against the host's.
            r.clockError[r.clockSamples++] = (float)Math.Abs(client.manager.ServerTime - host.manager.ServerTime);
        }
        Finish(r, host, client, frames / 60.0);
        return r;
    }

    private static void Sample(Run r, int i, Side host, Transform copy)
    {
        // The copy is held against the present moment and not a delayed one, so lag counts as
        // error: a copy trailing by 75 ms at top speed would be 0.47 units off.
        double now = host.manager.Clock.Now;
        float x = copy.localPosition.X;
        r.error[i] = MathF.Abs(x - TrueX(now));
        // Near the ends of the sweep the fighter itself hardly moves, and a copy at rest there is
        // right. The threshold keeps those frames out of both counts.
        bool moved = MathF.Abs(TrueX(now) - TrueX(now - 1 / 60.0)) > 1e-4f;
        if (moved) r.moving++;
        // Exact equality is meant: the smallest change counts as movement. It relies on one call
        // per frame, in order, as lastX is the previous call's value.
        if (moved && x == r.lastX) r.still++;
        r.lastX = x;
    }

    /// <summary>
    /// The speed changes every frame, isWalking flips every 30 frames, combo goes up by one every
    /// 20, and hitUp fires once a second. For i = 45 that is isWalking false and combo 2.
    /// </summary>
    private static void Busy(Animator anim, int i)
    {
        anim.SetFloat("speed", MathF.Cos(i / 60f));
        anim.SetBool("isWalking", (i / 30) % 2 == 0);
        anim.SetInteger("combo", i / 20);
        if (i % 60 == 0) anim.SetTrigger("hitUp");
    }

    private static void Finish(Run r, Side host, Side client, double seconds)
    {
        r.seconds = seconds;
        // Closing counters are read before the shutdown, while the peers are still connected. The
        // guest leaves first, and the transports close after both managers.
        host.manager.TryGetLinkStats(1, out r.hostLink);
        client.manager.TryGetLinkStats(0, out r.clientLink);
        client.manager.Shutdown();
        host.manager.Shutdown();
        client.transport.Shutdown(false);
        host.transport.Shutdown(false);
    }

    private static Run? OverUdp(LinkSimulation link, int frames)
    {
        var controller = Controller();
        var host = new Side(controller, inMemory: false);
        var client = new Side(controller, inMemory: false);
        ((UdpTransport)client.transport).simulatedLink = link;
        try
        {
            // Real datagrams need real time to travel, so the step sleeps a millisecond between
            // frames instead of spinning through them.
            Connect(host, client, () => { host.world.Frame(1 / 60f); client.world.Frame(1 / 60f); Thread.Sleep(1); });
        }
        catch (Exception e)
        {
            // A failed connection costs only this case: the message is printed and the in-memory
            // reports stand.
            Console.WriteLine("  UDP run: " + e.Message);
            return null;
        }
        var r = new Run(frames);
        var copy = host.FighterOf(1);
        var hitter = client.HitterOf(1);
        var anim = client.FighterOf(1).GetComponent<Animator>()!;
        var receiver = host.HitterOf(1);
        double tick = Stopwatch.Frequency / 60.0;
        // Ten seconds of warm-up at 60 frames a second: the clock and the link figures settle.
        RunThreads(host, client, 600, tick, null, null, null);
        // Set between two calls of RunThreads, when the warm-up threads have been joined and the
        // next ones not yet started, so no world is running while the arrays change hands.
        receiver.arrived = r.hitArrived;
        receiver.sent = r.hitSent;
        host.manager.TryGetLinkStats(1, out r.hostBefore);
        client.manager.TryGetLinkStats(0, out r.clientBefore);
        r.lastX = copy.localPosition.X;
        // The sampling runs on the host's thread and the animator and hits on the guest's, each
        // beside the world it touches.
        RunThreads(host, client, frames, tick,
            i => Sample(r, i, host, copy),
            i => { Busy(anim, i); if (i % HitEvery == 0) hitter.Send(i / HitEvery); },
            r);
        Finish(r, host, client, frames / 60.0);
        return r;
    }

    private static void RunThreads(Side host, Side client, int frames, double tick, Action<int>? afterHost, Action<int>? beforeClient, Run? r)
    {
        // Starts 50 ms ahead, so both threads are up before their first deadline.
        long start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 20;
        var h = new Thread(() =>
        {
            for (int i = 0; i < frames; i++)
            {
                // Deadlines are absolute: after a slow frame the wait returns at once until the
                // thread has caught up, so both worlds keep to the same timeline.
                WaitUntil(start + (long)(i * tick));
                // The counter belongs to the calling thread, so it has to be read on the thread
                // that steps the world.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                host.world.Frame(1 / 60f);
                if (r != null) r.hostAlloc[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
                afterHost?.Invoke(i);
            }
        }) { Name = "host world" };
        var c = new Thread(() =>
        {
            // The guest's frames fall half a frame after the host's, as two devices' would, somewhere.
            for (int i = 0; i < frames; i++)
            {
                WaitUntil(start + (long)((i + 0.5) * tick));
                beforeClient?.Invoke(i);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                client.world.Frame(1 / 60f);
                if (r != null)
                {
                    r.clientAlloc[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
                    // Clock samples are written only by this thread, while position, movement and
                    // hit arrivals belong to the host's. No lock is taken, so a new figure should
                    // keep to one of the two.
                    r.clockError[r.clockSamples++] = (float)Math.Abs(client.manager.Clock.Now - host.manager.Clock.Now);
                }
            }
        }) { Name = "client world" };
        h.Start();
        c.Start();
        // The caller reads the results and changes the setup only after both threads have ended.
        h.Join();
        c.Join();
    }

    /// <summary>
    /// Sleeps while more than 1.5 ms are left and spins for the rest, since a sleep of 1 ms may
    /// take longer than asked and overshoot the deadline. A time already past returns at once.
    /// </summary>
    private static void WaitUntil(long timestamp)
    {
        while (true)
        {
            long left = timestamp - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left * 1000.0 / Stopwatch.Frequency > 1.5) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
    }

    private static string Goal(bool reached) => reached ? "reached" : "NOT reached";

    private static void Report(string name, LinkSimulation link, Run r)
    {
        Console.WriteLine($"  {name}:");
        var err = r.error.Select(e => (double)e).ToArray();
        var e = Stats.Of(err);
        bool lossy = link.lossPercent > 0;
        // A lossy link is allowed more error, since the copy has to bridge updates that never
        // came.
        double errGoal = lossy ? 0.5 : 0.3;
        Console.WriteLine($"    copy's distance from the fighter at the same moment: p50 {e.median:F3}  p99 {e.p99:F3}  max {err.Max():F3} units; " +
                          $"goal p99 <= {errGoal} units: {Goal(e.p99 <= errGoal)}");
        Console.WriteLine($"    frames the copy stood still while the fighter moved: {r.still} of {r.moving}; goal 0: {Goal(r.still == 0)}");
        var beyond = new List<double>();
        int lost = 0;
        for (int k = 0; k < r.hitArrived.Length; k++)
        {
            // With 3600 frames this stops at hit 580, sent in frame 3480.
            if (k * HitEvery >= r.frames - 120) break; // the last two seconds may still be on their way
            if (double.IsNaN(r.hitArrived[k])) { lost++; continue; }
            beyond.Add((r.hitArrived[k] - r.hitSent[k]) * 1000 - link.latencyMs);
        }
        double rtt = 2 * link.latencyMs;
        // In the run without hits every slot is NaN, so beyond stays empty and the line is left
        // out.
        if (r.hits && beyond.Count > 0)
        {
            var b = Stats.Of(beyond.ToArray());
            // The goal needs both a p99 within one round trip and no hit lost, and is shown only
            // for lossy links.
            Console.WriteLine($"    hit RPC beyond the one-way delay ({link.latencyMs} ms; waiting for the receiver's frame included): p50 {b.median:F1}  p99 {b.p99:F1}  max {beyond.Max():F1} ms, " +
                              $"{lost} not arrived" + (lossy ? $"; goal p99 <= one round trip ({rtt:F0} ms) at 10 % loss: {Goal(b.p99 <= rtt && lost == 0)}" : ""));
        }
        var ce = Stats.Of(r.clockError.Take(r.clockSamples).Select(x => x * 1000.0).ToArray());
        double clockMax = r.clockError.Take(r.clockSamples).Max() * 1000;
        Console.WriteLine($"    guest's clock against the host's: p50 {ce.median:F3}  p99 {ce.p99:F3}  max {clockMax:F3} ms; goal <= 2 ms: {Goal(clockMax <= 2)}");
        long upPackets = r.clientLink.packetsSent - r.clientBefore.packetsSent, up = r.clientLink.bytesSent - r.clientBefore.bytesSent;
        long downPackets = r.hostLink.packetsSent - r.hostBefore.packetsSent, down = r.hostLink.bytesSent - r.hostBefore.bytesSent;
        // The counters leave out IP and UDP headers, so 20 + 8 bytes are added per datagram: 60
        // datagrams a second add 1680 B/s.
        double upRate = (up + 28.0 * upPackets) / r.seconds, downRate = (down + 28.0 * downPackets) / r.seconds;
        Console.WriteLine($"    wire, with IPv4+UDP headers: guest -> host {upRate:F0} B/s ({upPackets / r.seconds:F0} datagrams/s), host -> guest {downRate:F0} B/s " +
                          $"({downPackets / r.seconds:F0} datagrams/s)" +
                          (r.hits ? "; the fighter with hits, acks and pings" : $"; the fighter and pings alone: goal <= 3 KB/s per synced fighter: {Goal(upRate <= 3072)}"));
        // A delay spread evenly over plus or minus j has a standard deviation of j / sqrt(3), so
        // 10 ms of jitter should be measured as about 5.77 ms.
        double trueJitter = link.jitterMs / Math.Sqrt(3);
        foreach (var (who, s) in new[] { ("host", r.hostLink), ("guest", r.clientLink) })
            Console.WriteLine($"    link as the {who} measured it: round trip {s.roundTripMs:F1} ms (link {rtt:F0}), jitter {s.jitterMs:F2} ms (link {trueJitter:F2}: sd of the one-way delay), " +
                              $"loss to peer {s.lossToPeerPercent:F1} % / from peer {s.lossFromPeerPercent:F1} % (link {link.lossPercent:F0} % each way), {s.pingsAnswered} pings answered; " +
                              $"goal within 10 %: {Goal(Within(s.roundTripMs, rtt) && Within(s.jitterMs, trueJitter) && Within(s.lossToPeerPercent, link.lossPercent) && Within(s.lossFromPeerPercent, link.lossPercent))}");
        // Leaves out the first measured second. The goal looks at the maximum, so a single
        // allocating frame in either world misses it.
        var h = r.hostAlloc.Skip(60).ToArray();
        var c = r.clientAlloc.Skip(60).ToArray();
        Console.WriteLine($"    alloc per frame on the world threads: host mean {h.Average():F1} B (max {h.Max()}, {h.Count(x => x > 0)} frames > 0), " +
                          $"guest mean {c.Average():F1} B (max {c.Max()}, {c.Count(x => x > 0)} frames > 0); goal 0 B: {Goal(h.Max() == 0 && c.Max() == 0)}");
    }

    /// <summary>Within 10 % of the truth (for a truth of 0: within a tenth of a unit).</summary>
    private static bool Within(double measured, double truth) => truth == 0 ? Math.Abs(measured) <= 0.1 : Math.Abs(measured - truth) <= 0.1 * truth;
}
