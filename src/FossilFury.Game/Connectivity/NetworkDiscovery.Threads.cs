using System.Net;
using System.Net.Sockets;
using System.Text;
using FossilFury.Engine;
using FossilFury.Services.Client;

namespace FossilFury.Game.Connectivity;

public sealed partial class NetworkDiscovery
{
    /// <summary>The largest UDP payload: a datagram is always read whole, and only as far as it goes.</summary>
    internal const int MaxDatagram = 65535;
    /// <summary>Longest room name taken from an answer; a longer one is cut.</summary>
    public const int MaxListedName = 24;
    /// <summary>Most characters of a received datagram shown on the room's debug line.</summary>
    internal const int MaxShownText = 40;
    /// <summary>After a socket error the loop waits this long before sending again, so it never spins.</summary>
    private const int ErrorPauseMilliseconds = 100;

    private static readonly byte[] ScanBytes = Encoding.ASCII.GetBytes(ScanText);
    private static readonly byte[] JoinBytes = Encoding.ASCII.GetBytes(JoinText);

    /// <summary>
    /// One worker thread and the socket it was started with. The loops get everything they use from the main
    /// thread when they start (the log, addresses, the reply); they never reach into the world. Each worker has
    /// its own stop flag, so a worker told to stop ends even when a newer one is already running.
    /// </summary>
    private sealed class Worker(Socket socket)
    {
        public readonly Socket socket = socket;
        private volatile bool isRunning = true;
        public bool running => isRunning;

        public void Start(string name, Action loop)
        {
            var thread = new Thread(() => loop()) { IsBackground = true, Name = name };
            thread.Start();
        }

        public void Stop()
        {
            isRunning = false;
            // Closing the socket ends a receive in progress.
            socket.Dispose();
        }
    }

    /// <summary>The text as sent: ASCII, any other character as "?".</summary>
    internal static byte[] WireText(string text) => Encoding.ASCII.GetBytes(text);

    /// <summary>The printable text of <paramref name="count"/> received bytes, cut to <paramref name="max"/> characters.</summary>
    internal static string Printable(byte[] buffer, int count, int max)
    {
        int n = Math.Min(count, max);
        var chars = new char[n];
        for (int i = 0; i < n; i++)
        {
            byte b = buffer[i];
            chars[i] = b is >= 0x20 and < 0x7F ? (char)b : '?';
        }
        var s = new string(chars);
        return count > max ? s + Text.Ellipsis : s;
    }

    private static bool IsJoin(byte[] buffer, int count) =>
        count == JoinBytes.Length && buffer.AsSpan(0, count).SequenceEqual(JoinBytes);

    /// <summary>Link probes a room echoes per second from one source, and in a burst: enough for a probe at its
    /// usual pace (so the figures show the link, not this limit), still a bound on what a forged source can draw.</summary>
    internal const double ProbesPerSecond = 30, ProbeBurst = 10;

    /// <summary>The room's thread: answers every datagram (within the rate limit) with its name, a link probe with
    /// the probe itself, and a "JOIN" starts the duel.</summary>
    private void ServerListener(Worker w, Log log, byte[] reply, List<string> own, string gamePort)
    {
        var buffer = new byte[MaxDatagram];
        var limiter = new ReplyRateLimiter();
        var joinLimiter = new ReplyRateLimiter();
        var probeLimiter = new ReplyRateLimiter(ProbesPerSecond, ProbeBurst);
        long refused = 0;
        while (w.running)
        {
            try
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = w.socket.ReceiveFrom(buffer, ref from);
                var source = (IPEndPoint)from;
                if (RelayProtocol.IsProbe(buffer.AsSpan(0, n)))
                {
                    // Probes have a budget of their own too: a probe's pace is above the scans' few a second,
                    // and a guest's scans must not show up in its figures as loss. The echo is never longer.
                    if (probeLimiter.Allow(source.Address)) w.socket.SendTo(buffer, n, SocketFlags.None, source);
                    else if (++refused % 1000 == 1) log.Info($"LAN room: too many probes from {source.Address}; some go unanswered");
                    continue;
                }
                bool join = IsJoin(buffer, n);
                // Joins have a budget of their own, so a guest's scans just before never hold up its join.
                if (!(join ? joinLimiter : limiter).Allow(source.Address))
                {
                    // Counted, not logged one by one: a flood must not become a flood of log lines either.
                    if (++refused % 1000 == 1) log.Info($"LAN room: too many datagrams from {source.Address}; some go unanswered");
                    continue;
                }
                string line = $"Received {Printable(buffer, n, MaxShownText)} from {source.Address}, sending response";
                debugLines.Enqueue(line);
                log.Debug(line);
                w.socket.SendTo(reply, source);
                if (!join) continue;
                string part3 = GetIPSegment(3, source.Address.ToString());
                string? match = null;
                foreach (var address in own)
                    if (GetIPSegment(3, address) == part3) match = address;
                if (match == null)
                {
                    log.Info($"LAN room: a join from {source.Address} is not on this device's networks");
                    continue;
                }
                CloseAllConnections();
                HandOff(match, gamePort, true);
            }
            catch (ObjectDisposedException) { break; }
            catch (SocketException ex)
            {
                if (!w.running) break;
                log.Warning("Socket exception: " + ex.Message);
            }
            catch (Exception ex)
            {
                log.Error("LAN room stopped", ex);
                break;
            }
        }
    }

    /// <summary>A scan window: "SCAN" to the scan destination, each answer listed as a room, then at once the next scan.</summary>
    private void ScanLoop(Worker w, Log log, IPEndPoint destination, string gamePort)
    {
        var buffer = new byte[MaxDatagram];
        try { w.socket.EnableBroadcast = true; }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { return; }
        while (w.running)
        {
            try
            {
                w.socket.SendTo(ScanBytes, destination);
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = w.socket.ReceiveFrom(buffer, ref from);
                var source = (IPEndPoint)from;
                string name = Printable(buffer, n, MaxListedName).Trim();
                if (name.Length > 0) rooms.Enqueue(new FoundRoom(name, source.Address.ToString(), gamePort));
                log.Debug($"Received {name} from {source.Address}");
            }
            catch (ObjectDisposedException) { break; }
            catch (SocketException ex)
            {
                log.Debug("Socket exception: " + ex.Message);
                if (!w.running) break;
                Thread.Sleep(ErrorPauseMilliseconds);
            }
            catch (Exception ex)
            {
                log.Error("LAN scan stopped", ex);
                break;
            }
        }
    }

    /// <summary>
    /// The join: "JOIN" to the room, again every half second, until the room itself answers. Only an answer from
    /// the room's address and port counts: a stray datagram cannot send the guest elsewhere.
    /// </summary>
    private void JoinLoop(Worker w, Log log, IPEndPoint room, string gamePort)
    {
        var buffer = new byte[MaxDatagram];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (w.running)
        {
            if (clock.ElapsedMilliseconds >= JoinTimeoutMilliseconds)
            {
                lock (gate)
                    if (w.running) joinGaveUp = true;
                return;
            }
            try
            {
                w.socket.SendTo(JoinBytes, room);
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = w.socket.ReceiveFrom(buffer, ref from);
                var source = (IPEndPoint)from;
                if (!source.Address.Equals(room.Address) || source.Port != room.Port) continue;
                CloseAllConnections();
                HandOff(source.Address.ToString(), gamePort, false);
                log.Info($"Received {Printable(buffer, n, MaxListedName)} from {source.Address}");
                return;
            }
            catch (ObjectDisposedException) { break; }
            catch (SocketException ex) when (ex.SocketErrorCode == SocketError.TimedOut) { }
            catch (SocketException ex)
            {
                if (!w.running) break;
                log.Warning("Socket exception: " + ex.Message);
                Thread.Sleep(ErrorPauseMilliseconds);
            }
            catch (Exception ex)
            {
                log.Error("LAN join stopped", ex);
                break;
            }
        }
    }
}
