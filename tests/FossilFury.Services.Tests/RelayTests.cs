/*
 * Runs the relay end to end against an embedded server started for each test, with two signed-in
 * clients, one as host and one as guest. Most tests first get an allocation over HTTP, then use
 * its connection ids and key on UDP, either through RelayClient or through a bare socket that can
 * send malformed, forged or oversized datagrams. A connection has to bind before its data is
 * forwarded, so tests that expect delivery bind both ends first. Silence is checked by waiting a
 * short time and finding nothing.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace FossilFury.Services.Tests;

/// <summary>The relay: regions and allocations over HTTP, and the datagram rules on the wire.</summary>
public sealed class RelayTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so these are never shared: every
    /// test has its own server, allocations and echo counter.
    /// </summary>
    EmbeddedServices services = null!;
    ServicesClient host = null!, guest = null!;

    public async Task InitializeAsync()
    {
        services = await TestServers.StartAsync();
        host = await TestServers.SignedInAsync(services);
        guest = await TestServers.SignedInAsync(services);
    }

    public async Task DisposeAsync()
    {
        // The clients go first, while the server they talk to is still up.
        host.Dispose();
        guest.Dispose();
        await services.DisposeAsync();
    }

    /// <summary>Collects what a relay client hears.</summary>
    sealed class Inbox
    {
        /// <summary>
        /// Received only queues, and the test thread blocks on the queue, so a datagram that
        /// arrives before Next is called is not lost.
        /// </summary>
        readonly BlockingCollection<(uint from, string text)> items = new();
        public Inbox(RelayClient c) => c.Received += (from, data) => items.Add((from, Encoding.UTF8.GetString(data)));
        /// <summary>
        /// Null means nothing came within ms. Tests pass 300 to show silence and keep the 5000
        /// default where a datagram must arrive, which returns as soon as it does.
        /// </summary>
        public (uint from, string text)? Next(int ms = 5000) => items.TryTake(out var x, ms) ? x : null;
    }

    /// <summary>
    /// Takes the host through allocate and join code, then lets the guest join by that code. Asking
    /// twice for the code must give the same one, so a code already passed on stays the current
    /// one.
    /// </summary>
    async Task<(RelayAllocation host, RelayAllocation guest)> AllocateAsync(int maxConnections = 4)
    {
        var regions = await host.ListRegionsAsync();
        var a = await host.CreateAllocationAsync(maxConnections, regions[0].Id);
        var code = await host.GetJoinCodeAsync(a.AllocationId);
        Assert.Equal(code, await host.GetJoinCodeAsync(a.AllocationId));
        return (a, await guest.JoinAllocationAsync(code));
    }

    /// <summary>
    /// A bare UDP socket on a free loopback port, unknown to the relay until it binds. The
    /// one-second receive timeout is what lets Answer report silence instead of blocking forever.
    /// </summary>
    static Socket Stranger()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        s.ReceiveTimeout = 1000;
        return s;
    }

    /// <summary>
    /// Gives the length of the datagram read into the buffer, or null after the socket's timeout.
    /// Other socket errors still fail the test.
    /// </summary>
    static int? Answer(Socket s, byte[] into)
    {
        try { return s.Receive(into); }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { return null; }
    }

    [Fact]
    public async Task Host_and_guest_talk_only_after_a_signed_bind()
    {
        var (ha, ga) = await AllocateAsync();
        Assert.Equal(ha.AllocationId, ga.AllocationId);
        Assert.NotEqual(ha.ConnectionId, ga.ConnectionId);
        Assert.Equal(ha.ConnectionId, ga.HostConnectionId);
        Assert.Equal("local", ha.Region);

        using var h = new RelayClient(ha);
        using var g = new RelayClient(ga);
        var hostInbox = new Inbox(h);
        var guestInbox = new Inbox(g);
        await h.BindAsync(new CancellationTokenSource(10_000).Token);

        // Before its bind the guest's datagram reaches nobody.
        g.Send(ga.HostConnectionId, "early"u8);
        // This must come before the guest's bind below; afterwards the same Send is delivered.
        Assert.Null(hostInbox.Next(300));

        await g.BindAsync(new CancellationTokenSource(10_000).Token);
        g.Send(ga.HostConnectionId, "hello host"u8);
        // Send names the receiver, while Received names the sender: the host sees the guest's
        // connection id here, which is the id it then replies to.
        Assert.Equal((ga.ConnectionId, "hello host"), hostInbox.Next());
        h.Send(ga.ConnectionId, "hello guest"u8);
        Assert.Equal((ha.ConnectionId, "hello guest"), guestInbox.Next());
    }

    [Fact]
    public async Task Binds_that_are_forged_replayed_stale_or_for_nothing_are_refused()
    {
        var (ha, ga) = await AllocateAsync();
        var relay = services.RelayEndPoint;
        var key = Convert.FromBase64String(ga.Key);
        // Read once, so that the stamps below differ by exact amounts: now - 1 is older than the
        // accepted bind and now + 1 newer, however long the calls take.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        byte[] Bind(Guid id, uint conn, long stamp, byte[] k)
        {
            var b = new byte[RelayProtocol.BindLength];
            RelayProtocol.WriteBind(b, id, conn, stamp, 42, k);
            return b;
        }
        using var s = Stranger();
        var answer = new byte[64];
        // Null stands for an accepted bind. Otherwise the answer must be a refusal of the fixed
        // length, with its reason in the second byte.
        RelayRefusal? Try(byte[] bind)
        {
            s.SendTo(bind, relay);
            int n = Answer(s, answer) ?? throw new TimeoutException("no answer");
            if (answer[0] == RelayProtocol.BindAck) return null;
            Assert.Equal(RelayProtocol.Refused, answer[0]);
            Assert.Equal(RelayProtocol.RefusedLength, n);
            return (RelayRefusal)answer[1];
        }

        // The order of the cases matters. The refused binds before the good one carry the same
        // stamp, now, and the good one is still accepted, so a refused bind must not use up a
        // stamp.
        Assert.Equal(RelayRefusal.BadSignature, Try(Bind(ga.AllocationId, ga.ConnectionId, now, RandomNumberGenerator.GetBytes(32))));
        // The guest's key does not sign for the host's connection.
        Assert.Equal(RelayRefusal.BadSignature, Try(Bind(ga.AllocationId, ha.ConnectionId, now, key)));
        Assert.Equal(RelayRefusal.UnknownAllocation, Try(Bind(Guid.NewGuid(), ga.ConnectionId, now, key)));
        Assert.Equal(RelayRefusal.UnknownConnection, Try(Bind(ga.AllocationId, 99, now, key)));
        // Two minutes old and correctly signed, so only its age can be the reason.
        Assert.Equal(RelayRefusal.Stale, Try(Bind(ga.AllocationId, ga.ConnectionId, now - 120_000, key)));
        var good = Bind(ga.AllocationId, ga.ConnectionId, now, key);
        Assert.Null(Try(good));
        // An accepted stamp has to be beaten, not matched: after now, both now and now - 1 are
        // replays, and now + 1 binds again.
        Assert.Equal(RelayRefusal.Replayed, Try(good));
        Assert.Equal(RelayRefusal.Replayed, Try(Bind(ga.AllocationId, ga.ConnectionId, now - 1, key)));
        Assert.Null(Try(Bind(ga.AllocationId, ga.ConnectionId, now + 1, key)));
    }

    [Fact]
    public async Task Strangers_get_nothing_through_and_never_a_larger_answer()
    {
        var (ha, ga) = await AllocateAsync();
        using var h = new RelayClient(ha);
        var hostInbox = new Inbox(h);
        await h.BindAsync();
        using var s = Stranger();
        var answer = new byte[2048];
        // These range from a single byte to 1200 zero bytes, and include message types sent
        // without a valid body. The two added below are a data header naming the real host, from a
        // socket that never bound, and a bind with nothing but its type filled in.
        var probes = new List<byte[]> { new byte[1], new[] { RelayProtocol.Ping }, new byte[] { RelayProtocol.BindAck, 1, 0, 0, 0 }, new byte[RelayProtocol.BindLength], new byte[1200] };
        var data = new byte[RelayProtocol.DataHeaderLength + 10];
        RelayProtocol.WriteDataHeader(data, ha.ConnectionId);
        probes.Add(data);
        var bind = new byte[RelayProtocol.BindLength];
        bind[0] = RelayProtocol.Bind;
        probes.Add(bind);
        foreach (var probe in probes)
        {
            s.SendTo(probe, services.RelayEndPoint);
            // No answer is fine too. One longer than its probe would let a small datagram draw a
            // larger one out of the relay.
            if (Answer(s, answer) is { } n) Assert.True(n <= probe.Length, $"{n} bytes answered to {probe.Length}");
        }
        Assert.Null(hostInbox.Next(300));

        // A client of another allocation can not reach this host either.
        var other = await guest.CreateAllocationAsync(1);
        // This client is properly bound, so only the border between allocations keeps its datagram
        // from the host.
        using var o = new RelayClient(other);
        await o.BindAsync();
        o.Send(ha.ConnectionId, "over the fence"u8);
        Assert.Null(hostInbox.Next(300));
    }

    [Fact]
    public async Task Every_region_names_a_relay_that_echoes_probes_from_anyone()
    {
        var region = Assert.Single(await host.ListRegionsAsync());
        // The region's host has to be a literal IP address here, since IPAddress.Parse throws on a
        // name.
        Assert.Equal(services.RelayEndPoint, new IPEndPoint(IPAddress.Parse(region.RelayHost), region.RelayPort));

        // No allocation, no bind: a well-formed probe comes back byte for byte.
        using var s = Stranger();
        var probe = new byte[RelayProtocol.ProbeLength];
        RelayProtocol.WriteProbe(probe, 77, -1234567890123);
        var answer = new byte[2048];
        s.SendTo(probe, services.RelayEndPoint);
        // A missing answer becomes an empty array, so a time-out fails as a plain mismatch with
        // the probe.
        Assert.Equal(probe, answer.AsSpan(0, Answer(s, answer) ?? 0).ToArray());

        // And the framework's probe measures the link to it.
        using var measure = new FossilFury.Netcode.LinkProbe(services.RelayEndPoint,
            new FossilFury.Netcode.LinkProbeOptions { count = 10, interval = 0.01, bindAddress = IPAddress.Loopback });
        measure.Start();
        // Ten pings 10 ms apart need far less; the minute only keeps a stalled run from hanging
        // the test.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!measure.isFinished && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.True(measure.isMeasured, measure.failure ?? $"{measure.Stats.pingsAnswered} answers");
        Assert.Equal(0, measure.Stats.packetLossPercent);
    }

    [Fact]
    public void Anything_but_an_exact_probe_is_not_echoed()
    {
        using var s = Stranger();
        var good = new byte[RelayProtocol.ProbeLength];
        RelayProtocol.WriteProbe(good, 1, 2);
        var badMagic = (byte[])good.Clone();
        // Flips every bit of one byte and leaves the length right, so the content check alone must
        // reject it.
        badMagic[2] ^= 0xFF;
        var longer = new byte[RelayProtocol.ProbeLength + 100];
        good.CopyTo(longer, 0);
        var answer = new byte[2048];
        // One byte, one byte short, a wrong byte, and a valid probe with 100 bytes after it: the
        // length must match exactly, not just the beginning. Each waits out the one-second
        // timeout, so a pass takes about four seconds.
        foreach (var bad in new[] { good[..1], good[..(RelayProtocol.ProbeLength - 1)], badMagic, longer })
        {
            Assert.False(RelayProtocol.IsProbe(bad));
            s.SendTo(bad, services.RelayEndPoint);
            Assert.Null(Answer(s, answer));
        }
        // The server's own count shows that nothing was echoed, where silence alone could also be
        // a lost datagram.
        Assert.Equal(0, services.Services.GetRequiredService<FossilFury.Services.Relay.RelayServer>().Echoed);
    }

    [Fact]
    public async Task A_datagram_over_the_limit_is_refused_whole_never_forwarded_cut()
    {
        var (ha, ga) = await AllocateAsync();
        using var h = new RelayClient(ha);
        var sizes = new System.Collections.Concurrent.BlockingCollection<int>();
        h.Received += (_, data) => sizes.Add(data.Length);
        await h.BindAsync();
        // The guest speaks raw UDP, so it can send what the relay client would never let it.
        using var s = Stranger();
        var bind = new byte[RelayProtocol.BindLength];
        RelayProtocol.WriteBind(bind, ga.AllocationId, ga.ConnectionId, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), 7, Convert.FromBase64String(ga.Key));
        s.SendTo(bind, services.RelayEndPoint);
        var answer = new byte[64];
        // Answer runs first and fills the buffer, then the type byte is read. No answer counts as
        // 0.
        Assert.Equal(RelayProtocol.BindAck, Answer(s, answer) is not null ? answer[0] : (byte)0);

        byte[] Data(int payload)
        {
            var d = new byte[RelayProtocol.DataHeaderLength + payload];
            RelayProtocol.WriteDataHeader(d, ha.ConnectionId);
            return d;
        }
        // Taking the header off the payload makes the whole datagram exactly 3000 bytes.
        s.SendTo(Data(3000 - RelayProtocol.DataHeaderLength), services.RelayEndPoint);
        Assert.Equal(RelayProtocol.RefusedLength, Answer(s, answer));
        Assert.Equal((RelayProtocol.Refused, RelayRefusal.TooLarge), (answer[0], (RelayRefusal)answer[1]));
        // Neither a cut nor a whole copy may reach the host, as any length at all would land in
        // sizes.
        Assert.False(sizes.TryTake(out _, 300));
        // The largest payload allowed goes through whole.
        s.SendTo(Data(RelayProtocol.MaxPayload), services.RelayEndPoint);
        Assert.True(sizes.TryTake(out var size, 5000));
        Assert.Equal(RelayProtocol.MaxPayload, size);
    }

    [Fact]
    public async Task Allocations_fill_up_and_only_their_host_gives_out_the_code()
    {
        var a = await host.CreateAllocationAsync(1);
        var refused = await Assert.ThrowsAsync<ServicesException>(() => guest.GetJoinCodeAsync(a.AllocationId));
        Assert.Equal(ServicesError.Forbidden, refused.Error);
        var code = await host.GetJoinCodeAsync(a.AllocationId);
        var first = await guest.JoinAllocationAsync(code);
        // The only place is already taken, so this succeeds only because a player who joins again
        // gets its old connection back instead of a new one.
        Assert.Equal(first.ConnectionId, (await guest.JoinAllocationAsync(code)).ConnectionId);
        using var third = await TestServers.SignedInAsync(services);
        Assert.Equal(ServicesError.Full, (await Assert.ThrowsAsync<ServicesException>(() => third.JoinAllocationAsync(code))).Error);
        Assert.Equal(ServicesError.NotFound, (await Assert.ThrowsAsync<ServicesException>(() => third.JoinAllocationAsync("ZZZZZZ"))).Error);
    }

    [Fact]
    public async Task An_unused_allocation_expires()
    {
        // Uses a server of its own, as the short timeout would expire the allocations of the
        // shared setup.
        await using var quick = await TestServers.StartAsync(o =>
        {
            o.AllocationIdleTimeout = TimeSpan.FromSeconds(1);
            o.SweepInterval = TimeSpan.FromMilliseconds(100);
        });
        using var h = await TestServers.SignedInAsync(quick);
        using var g = await TestServers.SignedInAsync(quick);
        var a = await h.CreateAllocationAsync(2);
        var code = await h.GetJoinCodeAsync(a.AllocationId);
        // Nobody binds, so the allocation sits idle. It is due after 1 s and a sweep follows
        // within about 0.1 s, which leaves over a second to spare.
        await Task.Delay(2500);
        Assert.Equal(ServicesError.NotFound, (await Assert.ThrowsAsync<ServicesException>(() => g.JoinAllocationAsync(code))).Error);
        // The allocation's details were handed out while it lived, so the client can still sign a
        // bind; the relay refuses because it no longer knows the id.
        using var late = new RelayClient(a);
        var e = await Assert.ThrowsAsync<RelayRefusedException>(() => late.BindAsync(new CancellationTokenSource(10_000).Token));
        Assert.Equal(RelayRefusal.UnknownAllocation, e.Reason);
    }

    [Fact]
    public async Task A_plain_UDP_game_runs_through_the_bridges()
    {
        var (ha, ga) = await AllocateAsync();
        using var hostGame = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var h = new RelayClient(ha);
        using var g = new RelayClient(ga);
        await h.BindAsync();
        await g.BindAsync();
        // The host game's socket must exist by now, because the bridge is given the port the
        // system chose for it.
        using var hostBridge = RelayBridge.ForHost(h, (IPEndPoint)hostGame.Client.LocalEndPoint!);
        using var guestBridge = RelayBridge.ForGuest(g);
        using var guestGame = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));

        // The path is guest game, guest bridge, relay, host bridge, host game. Neither game knows
        // of the relay; each sees only a local UDP address.
        await guestGame.SendAsync("ping"u8.ToArray(), guestBridge.LocalEndPoint);
        var atHost = await hostGame.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("ping", Encoding.UTF8.GetString(atHost.Buffer));
        // The host game answers the address the datagram came from, as any UDP server would, and
        // that alone must lead back to the right guest.
        await hostGame.SendAsync("pong"u8.ToArray(), atHost.RemoteEndPoint);
        var atGuest = await guestGame.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("pong", Encoding.UTF8.GetString(atGuest.Buffer));
    }
}
