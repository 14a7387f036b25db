/*
 * Relays UDP datagrams on one background thread, which the constructor starts once the front
 * socket is bound. Each pass of Run sends what has fallen due, waits briefly for readable sockets
 * and passes each received datagram to Schedule, by way of FromSender when it came in at the
 * front. Schedule rolls the dice and queues copies by due time, which a later pass sends. The
 * socket maps, queue and dice are used without a lock because they belong to that thread while it
 * runs; other threads reach it through two volatile fields, the stop flag and the boxed figures.
 */
using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>
/// The forwarder behind <see cref="LinkSimulation"/>: datagrams arriving at its front socket go to the target from a
/// socket of their own per sender (so the target still sees one peer per sender), answers go back the same way, and
/// every datagram in either direction waits, vanishes, doubles or falls behind as the simulation says. It sends only
/// to the target and to senders that reached it first.
/// </summary>
internal sealed class LinkShaper : IDisposable
{
    private readonly struct Pending
    {
        public Pending(Socket via, EndPoint to, byte[] data, int length) { this.via = via; this.to = to; this.data = data; this.length = length; }
        public readonly Socket via;
        public readonly EndPoint to;
        public readonly byte[] data;
        /// <summary>
        /// Needed beside the array because a rented array may be longer than the datagram it holds.
        /// </summary>
        public readonly int length;
    }

    private readonly Socket front;
    private readonly IPEndPoint target;
    private readonly IPAddress backBind;
    /// <summary>
    /// Inverse of the map below it; both gain their entry together, and entries stay until Dispose.
    /// </summary>
    private readonly Dictionary<EndPoint, Socket> backs = new();
    private readonly Dictionary<Socket, EndPoint> remoteOfBack = new();
    private readonly PriorityQueue<Pending, (long due, long order)> queue = new();
    private readonly List<Socket> readable = new();
    private readonly Random dice;
    private readonly Log log;
    private readonly Thread thread;
    private volatile bool stopping;
    private long order;
    /// <summary>
    /// A struct of several fields cannot be swapped atomically, so Update replaces one reference
    /// and the loop sees either the old figures or the new ones, not a mixture.
    /// </summary>
    private volatile StrongBox<LinkSimulation> sim;
    private const int MaxSenders = 64;

    /// <summary>Sees every datagram before the dice (tests capture real traffic with it).</summary>
    private readonly Action<byte[], int>? tap;

    public LinkShaper(IPEndPoint frontBind, IPEndPoint target, LinkSimulation sim, Log log, Action<byte[], int>? tap = null)
    {
        this.tap = tap;
        this.target = target;
        this.sim = new StrongBox<LinkSimulation>(sim);
        this.log = log;
        // Seeded only here: a different seed passed to Update leaves the running sequence as it
        // is.
        dice = new Random(sim.seed);
        backBind = IPAddress.IsLoopback(target.Address) ? IPAddress.Loopback : (target.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any);
        front = new Socket(frontBind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        IgnoreConnectionResets(front);
        front.Bind(frontBind);
        thread = new Thread(Run) { IsBackground = true, Name = "link simulation" };
        thread.Start();
    }

    /// <summary>New figures take effect for the next datagram.</summary>
    public void Update(LinkSimulation figures) => sim = new StrongBox<LinkSimulation>(figures);

    /// <summary>
    /// Gives the port really bound, which matters when the caller asked for port 0.
    /// </summary>
    public IPEndPoint FrontEndPoint => (IPEndPoint)front.LocalEndPoint!;

    private static void IgnoreConnectionResets(Socket s)
    {
        // On Windows an ICMP "port unreachable" would otherwise fail the next receive.
        if (OperatingSystem.IsWindows()) s.IOControl(-1744830452, [0], null);
    }

    private void Run()
    {
        var buffer = new byte[65536];
        var sw = Stopwatch.StartNew();
        while (!stopping)
        {
            try
            {
                long now = sw.ElapsedTicks;
                // The time is read once per pass, so a datagram queued during this pass goes out
                // in the next at the earliest.
                while (queue.TryPeek(out var p, out var at) && at.due <= now)
                {
                    queue.Dequeue();
                    try { p.via.SendTo(p.data, 0, p.length, SocketFlags.None, p.to); }
                    catch (SocketException) { /* the other end went away; the session notices by itself */ }
                    catch (ObjectDisposedException) { }
                    ArrayPool<byte>.Shared.Return(p.data);
                }
                int waitUs = 2000;
                // Ticks become microseconds: at 10,000,000 ticks a second, 5,000 ticks ahead gives
                // 500. The 2000 ceiling also bounds how long a stop request goes unnoticed.
                if (queue.TryPeek(out _, out var next))
                    waitUs = (int)Math.Clamp((next.due - now) * 1_000_000 / Stopwatch.Frequency, 0, 2000);
                // Select strips the sockets that are not ready from the list, so it is rebuilt on
                // each pass.
                readable.Clear();
                readable.Add(front);
                foreach (var b in remoteOfBack.Keys) readable.Add(b);
                Socket.Select(readable, null, null, Math.Max(waitUs, 100));
                foreach (var s in readable)
                {
                    while (s.Available > 0)
                    {
                        EndPoint from = new IPEndPoint(s.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
                        int n;
                        try { n = s.ReceiveFrom(buffer, ref from); }
                        catch (SocketException) { break; }
                        if (s == front) FromSender(from, buffer, n, sw.ElapsedTicks);
                        else if (remoteOfBack.TryGetValue(s, out var remote)) Schedule(front, remote, buffer, n, sw.ElapsedTicks);
                    }
                }
            }
            catch (ObjectDisposedException) { break; }
            catch (Exception ex)
            {
                if (!stopping) log.Warning($"Link simulation: {ex.Message}");
            }
        }
    }

    private void FromSender(EndPoint from, byte[] buffer, int n, long now)
    {
        // A sender's first datagram opens its back socket on a port the system picks; answers
        // arriving there identify the sender. With 64 senders known, datagrams from a new one are
        // dropped.
        if (!backs.TryGetValue(from, out var back))
        {
            if (backs.Count >= MaxSenders) return;
            back = new Socket(target.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            IgnoreConnectionResets(back);
            back.Bind(new IPEndPoint(backBind, 0));
            backs[from] = back;
            remoteOfBack[back] = from;
        }
        Schedule(back, target, buffer, n, now);
    }

    private void Schedule(Socket via, EndPoint to, byte[] buffer, int n, long now)
    {
        // The tap runs on the loop's thread and gets the shared receive buffer, of which only the
        // first n bytes count; the next receive overwrites it, so a tap that keeps data must copy
        // it.
        tap?.Invoke(buffer, n);
        var sim = this.sim.Value;
        if (!sim.enabled) { Send(via, to, buffer, n, now); return; }
        // NextDouble stays below 1, so 0 percent drops nothing and 100 drops everything.
        if (dice.NextDouble() * 100 < sim.lossPercent) return;
        int copies = dice.NextDouble() * 100 < sim.duplicatePercent ? 2 : 1;
        for (int c = 0; c < copies; c++)
        {
            // Drawn per copy, so duplicates can arrive apart. Latency 60 and jitter 20 give 40 to
            // 80 ms; a reordered copy waits 70 more (20 * 2 + 60 * 0.5).
            double ms = sim.latencyMs + (dice.NextDouble() * 2 - 1) * sim.jitterMs;
            if (dice.NextDouble() * 100 < sim.reorderPercent) ms += Math.Max(5, sim.jitterMs * 2 + sim.latencyMs * 0.5);
            if (ms < 0) ms = 0;
            var data = ArrayPool<byte>.Shared.Rent(n);
            Buffer.BlockCopy(buffer, 0, data, 0, n);
            long due = now + (long)(ms * Stopwatch.Frequency / 1000);
            // Ties keep arrival order, so only the dice reorder.
            queue.Enqueue(new Pending(via, to, data, n), (due, order++));
        }
    }

    /// <summary>
    /// With the simulation off, a datagram still passes through the queue, due at once, and can
    /// overtake ones delayed earlier.
    /// </summary>
    private void Send(Socket via, EndPoint to, byte[] buffer, int n, long now)
    {
        var data = ArrayPool<byte>.Shared.Rent(n);
        Buffer.BlockCopy(buffer, 0, data, 0, n);
        queue.Enqueue(new Pending(via, to, data, n), (now, order++));
    }

    public void Dispose()
    {
        // The flag comes first so the loop can end before its sockets close; whatever is still
        // queued is not sent.
        stopping = true;
        thread.Join(1000);
        front.Dispose();
        foreach (var b in backs.Values) b.Dispose();
        backs.Clear();
        remoteOfBack.Clear();
    }
}
