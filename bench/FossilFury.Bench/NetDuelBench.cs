/*
 * Plays computer duels between two worlds stepped in turn on one thread, and prints what the link
 * costs in delay, drawn error, bytes and allocation. Run warms up, then Measure repeats Duel for
 * each link setting and pools the samples into a Result, which Print and Goal turn into text. Duel
 * opens the host first, because the guest's transport is pointed at the host's, and steps both
 * worlds once per loop pass, so that a frame number means the same moment in both. The command
 * taps read that number from a shared static, which Duel must set before it steps either world.
 */
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.NetDuel;
using FossilFury.Game.Fighter;
using FossilFury.Game.NetMatch;
using FossilFury.Netcode;

namespace FossilFury.Bench;

/// <summary>
/// The two-device duel as two worlds in one process over the framework's in-memory transport, both sides played
/// by the computer at 60 frames a second: clean, and at a 150 ms round trip (75 ms each way) with 5 % loss. For
/// each it prints how many frames beyond the link's one-way delay a command takes from its owner to the other world,
/// how far the other world draws each fighter from where its owner has it at the same frame, the bytes on the wire
/// per second per fighter, and what each world allocates per frame once warm.
/// </summary>
internal static class NetDuelBench
{
    /// <summary>
    /// The latency conversions below use a literal 60 (ms / 1000 * 60), so this step has to stay a
    /// sixtieth of a second for their frame counts to hold.
    /// </summary>
    private const float Dt = 1f / 60f;

    private sealed class Device
    {
        /// <summary>
        /// Open fills these three. The transport is set inside the makeTransport callback, and the
        /// guest's Open needs the host's.
        /// </summary>
        public World world = null!;
        public NetDuelScene.Parts parts = null!;
        public MemoryTransport transport = null!;
        // Frame numbers at which each fighter's commands passed this world's command tap, in order.
        public readonly List<int>[] commandFrames = [new(4096), new(4096)];
        /// <summary>
        /// Sum over the frames counted in measuredFrames; Duel divides the two to get bytes per
        /// frame.
        /// </summary>
        public long allocated;
        public int hits;
        public int measuredFrames;
    }

    /// <summary>
    /// The two arrays hold the raw samples of all duels together, so a percentile is taken over the
    /// pool and not averaged from duel to duel.
    /// </summary>
    private sealed record Result(string name, double oneWayFrames, double[] beyond, double[] drawn, double bytesPerSecondPerFighter,
        double allocHost, double allocGuest, int duels, int hits);

    public static void Run(int duels = 3)
    {
        // Probe mode replaces the normal report. The first duel runs before the probe is attached,
        // so what is allocated only on first use stays out of the counts.
        if (Environment.GetEnvironmentVariable("FF_ALLOC_PROBE") == "1")
        {
            using var probe = new AllocProbe();
            Duel(seed: 1, latencyMs: 0, lossPercent: 0);
            watching = probe;
            for (int i = 0; i < 8; i++) Duel(seed: 2 + i, latencyMs: 75, lossPercent: 5);
            watching = null;
            foreach (var (type, n) in probe.byType.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"  {n,5}  {type}");
            return;
        }
        // Warm-up: code compiled, pools filled, in worlds of their own.
        Duel(seed: 1, latencyMs: 0, lossPercent: 0);
        var clean = Measure("clean link", duels, 0, 0);
        var bad = Measure("150 ms round trip, 5 % loss", duels, 75, 5);
        var clean150 = Measure("150 ms round trip, no loss", duels, 75, 0);
        Console.WriteLine("two-device duel, computer against computer, 60 frames a second, in-memory transport");
        foreach (var r in new[] { clean, clean150, bad }) Print(r);
        Console.WriteLine($"for comparison, a one-device computer duel allocates {OneDeviceAlloc():0.#} B per frame once warm");
        Console.WriteLine();
        Console.WriteLine("goals:");
        Goal("command beyond the one-way delay, p99 <= 2 frames (clean)", P(clean.beyond, 0.99), 2);
        Goal("command beyond the one-way delay, p99 <= 2 frames (clean 150 ms)", P(clean150.beyond, 0.99), 2);
        Goal("command beyond the one-way delay, p99 <= 2 frames (150 ms, 5 % loss)", P(bad.beyond, 0.99), 2);
        Goal("drawn position p99 <= 0.3 units on a clean 150 ms link", P(clean150.drawn, 0.99), 0.3);
        Goal("wire bytes per second per fighter < 4096 (150 ms, 5 % loss)", bad.bytesPerSecondPerFighter, 4096, strict: true);
        // The limit of 0 passes because Goal compares with <= unless strict is set: one byte in
        // one measured frame is enough to miss it.
        Goal("allocation per frame, host world = 0 B", clean.allocHost, 0);
        Goal("allocation per frame, guest world = 0 B", clean.allocGuest, 0);
    }

    // The same fighters on one device, fought to the end: what the fight itself costs without the network.
    private static double OneDeviceAlloc()
    {
        // Run 0 only warms the code up; runs 1 and 2 are measured, and there only frames that
        // begin with the fight started. Each run is cut off after 3600 frames, one minute of game
        // time.
        double total = 0;
        int frames = 0;
        for (int run = 0; run < 3; run++)
        {
            var world = new World(new WorldOptions { Seed = 20 + run });
            GameSetup.Configure(world, withSounds: false);
            var parts = FossilFury.Game.Scenes.Fight.FightScenes.BuildDuel(world, FossilFury.Game.Scenes.Fight.DuelSides.ComputerVersusComputer);
            for (int i = 0; i < 60 * 60 && !parts.manager.gameEnd; i++)
            {
                bool warm = run > 0 && parts.manager.IsStarted;
                // The counter is the calling thread's own, so allocation on other threads does not
                // show up here.
                long before = GC.GetAllocatedBytesForCurrentThread();
                world.Frame(Dt);
                world.Input.NewFrame();
                if (!warm) continue;
                total += GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
            }
            world.Quit();
        }
        return frames > 0 ? total / frames : 0;
    }

    private static void Goal(string what, double value, double limit, bool strict = false)
    {
        // A NaN, which P gives for an empty sample, fails both comparisons and is reported as not
        // reached.
        bool ok = strict ? value < limit : value <= limit;
        Console.WriteLine($"  {what}: {value:0.###} -> {(ok ? "reached" : "NOT reached")}");
    }

    private static void Print(Result r)
    {
        Console.WriteLine($"{r.name} ({r.duels} duels, {r.hits} hits, one-way delay {r.oneWayFrames:0.##} frames):");
        Console.WriteLine($"  command to its effect on the other world, frames beyond the one-way delay: median {P(r.beyond, 0.5):0.##}, p99 {P(r.beyond, 0.99):0.##} ({r.beyond.Length} commands)");
        Console.WriteLine($"  other world's drawn fighter against its owner's, same frame: median {P(r.drawn, 0.5):0.###} units, p99 {P(r.drawn, 0.99):0.###}");
        Console.WriteLine($"  wire: {r.bytesPerSecondPerFighter:0} B/s per fighter (payload, transport header and 28 B of UDP/IP per datagram)");
        Console.WriteLine($"  allocated per frame once warm: host {r.allocHost:0.#} B, guest {r.allocGuest:0.#} B");
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, so the caller's order is kept. With 50 samples and
    /// q = 0.99, the ceiling of 49.5 is 50, giving index 49, the largest; with 4 samples and q =
    /// 0.5 it is index 1, the lower of the middle two.
    /// </summary>
    private static double P(double[] v, double q)
    {
        if (v.Length == 0) return double.NaN;
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * q) - 1)];
    }

    private static Result Measure(string name, int duels, float latencyMs, float lossPercent)
    {
        var beyond = new List<double>();
        var drawn = new List<double>();
        double bytes = 0, seconds = 0, allocHost = 0, allocGuest = 0;
        int hits = 0;
        for (int i = 0; i < duels; i++)
        {
            // Seeds depend only on the duel's index, so each link setting is measured on the same
            // set of seeds.
            var d = Duel(seed: 10 + i, latencyMs, lossPercent);
            beyond.AddRange(d.beyond);
            drawn.AddRange(d.drawn);
            bytes += d.bytes;
            seconds += d.seconds;
            allocHost += d.allocHost;
            allocGuest += d.allocGuest;
            hits += d.hits;
        }
        // A latency of 75 ms becomes 4.5 frames. The byte rate is total bytes over total seconds,
        // halved for the two fighters, so longer duels weigh more; the allocation figures are
        // plain means of the duels' means.
        return new Result(name, latencyMs / 1000.0 * 60, [.. beyond], [.. drawn], bytes / seconds / 2, allocHost / duels, allocGuest / duels, duels, hits);
    }

    private static (List<double> beyond, List<double> drawn, double bytes, double seconds, double allocHost, double allocGuest, int hits)
        Duel(int seed, float latencyMs, float lossPercent)
    {
        var host = Open(seed, NetDuelRole.Host, null, latencyMs, lossPercent);
        var guest = Open(seed + 1, NetDuelRole.Join, host.transport, latencyMs, lossPercent);
        var devices = new[] { host, guest };
        int frame = 0;
        var drawn = new List<double>(8192);
        int hits = 0;
        bool counting = false;
        double fightStart = 0;
        // Ends after two minutes of frames at the latest, even if no result is ever shown.
        for (; frame < 60 * 120; frame++)
        {
            current = frame;
            foreach (var d in devices)
            {
                // Read before the step and only after counting was latched in an earlier pass, so
                // the frame in which the fight begins is left out.
                bool warm = counting && host.parts.game.IsFighting && guest.parts.game.IsFighting;
                long before = warm ? GC.GetAllocatedBytesForCurrentThread() : 0;
                // The probe is on only while a world is stepped, which keeps the bench's own lists
                // and samples out of its counts.
                if (watching != null) watching.on = warm;
                d.world.Frame(Dt);
                d.world.Input.NewFrame();
                if (watching != null) watching.on = false;
                if (warm)
                {
                    d.allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    d.measuredFrames++;
                }
            }
            // Happens once per duel. The fighters are in use by now, and a second pass through
            // here would subscribe the hit counters twice and double the tally.
            if (!counting && host.parts.game.IsFighting && guest.parts.game.IsFighting)
            {
                counting = true;
                fightStart = host.world.Time.unscaledTimeAsDouble;
                CountHits(host);
                CountHits(guest);
            }
            if (counting && !host.parts.game.gameEnd)
            {
                // Each fighter as the other world draws it, against where its owner has it.
                var h1 = host.parts.game.fighter1!.control!.transform.position.X;
                var g1 = guest.parts.game.fighter1!.control!.transform.position.X;
                var h2 = host.parts.game.fighter2!.control!.transform.position.X;
                var g2 = guest.parts.game.fighter2!.control!.transform.position.X;
                // The owner's position is the reference: the host's for the first fighter, the
                // guest's for the second. Only X is compared, and both distances go into one pool.
                drawn.Add(Math.Abs(g1 - h1));
                drawn.Add(Math.Abs(h2 - g2));
            }
            if (host.parts.game.IsResultShown && guest.parts.game.IsResultShown) break;
        }
        double seconds = host.world.Time.unscaledTimeAsDouble - fightStart;
        // Owner of fighter 0 is the host, of fighter 1 the guest: pair each command with its arrival, in order.
        var beyond = new List<double>();
        double oneWay = latencyMs / 1000.0 * 60;
        Pair(host.commandFrames[0], guest.commandFrames[0], oneWay, beyond);
        Pair(guest.commandFrames[1], host.commandFrames[1], oneWay, beyond);
        long wire = 0;
        // Each side adds what it sent to its peer, so the sum covers both directions. The 28 bytes
        // per packet are 20 of IPv4 and 8 of UDP header. This has to come before the worlds quit.
        foreach (var d in devices)
            foreach (var id in d.parts.network.ConnectedClientsIds)
                if (id != d.parts.network.LocalClientId && d.parts.network.TryGetLinkStats(id, out var s))
                    wire += s.bytesSent + 28 * s.packetsSent;
        hits = host.hits;
        var result = (beyond, drawn, (double)wire, seconds,
            host.measuredFrames > 0 ? (double)host.allocated / host.measuredFrames : 0,
            guest.measuredFrames > 0 ? (double)guest.allocated / guest.measuredFrames : 0, hits);
        foreach (var d in devices) d.world.Quit();
        return result;
    }

    /// <summary>
    /// Pairs by position, so both lists must hold the same commands in the same order; a tail
    /// without a partner is dropped. Sent in frame 100 and arrived in frame 106 with 4.5 frames one
    /// way gives 1.5.
    /// </summary>
    private static void Pair(List<int> sent, List<int> arrived, double oneWay, List<double> into)
    {
        int n = Math.Min(sent.Count, arrived.Count);
        for (int i = 0; i < n; i++) into.Add(arrived[i] - sent[i] - oneWay);
    }

    /// <summary>
    /// One value per thread: the tap sees Duel's frame number only because the worlds are stepped
    /// on Duel's own thread.
    /// </summary>
    [ThreadStatic] private static int current;
    private static AllocProbe? watching;

    // From the scene's start, so every command is seen on both sides (none is in flight when counting starts).
    private static void WatchCommands(Device d)
    {
        // The cast to uint turns a negative fighter index into a huge one, so a single comparison
        // rejects both ends of the range.
        CommandTap.Of(d.world).Passed += c =>
        {
            // The skill stays on its own device.
            if (c.command != FighterCommand.Skill && (uint)c.fighter < 2) d.commandFrames[c.fighter].Add(current);
        };
    }

    private static void CountHits(Device d)
    {
        foreach (var f in new[] { d.parts.game.fighter1!, d.parts.game.fighter2! })
            f.stats!.HitAgreed += (_, _, _) => d.hits++;
    }

    private static Device Open(int seed, NetDuelRole role, MemoryTransport? hostTransport, float latencyMs, float lossPercent)
    {
        var d = new Device { world = new World(new WorldOptions { Seed = seed }) };
        GameSetup.Configure(d.world, withSounds: false);
        // Build is handed only the world, so role, computer play, character and transport factory
        // have to be in the setup before it is called.
        var setup = NetDuelSetup.Of(d.world);
        setup.role = role;
        setup.computerPlays = true;
        setup.character = (role == NetDuelRole.Host ? 0 : 1, 0);
        // Both sides simulate the link with their own seed, so their losses do not fall in step.
        // With no latency and no loss the simulation is switched off. Only the guest is given a
        // host transport.
        setup.makeTransport = obj =>
        {
            var t = obj.AddComponent<MemoryTransport>();
            t.connectionKey = NetDuelScene.ConnectionKey;
            t.simulatedLink = new LinkSimulation { enabled = latencyMs > 0 || lossPercent > 0, latencyMs = latencyMs, lossPercent = lossPercent, seed = seed };
            if (hostTransport != null) t.host = hostTransport;
            d.transport = t;
            return t;
        };
        d.parts = NetDuelScene.Build(d.world);
        WatchCommands(d);
        return d;
    }
}
