using System.Net;
using System.Text;
using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Netcode;
using FossilFury.Services.Client;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>A room's responder as plain sockets on the network see it.</summary>
public class RoomResponderTests
{
    /// <summary>A room on <c>net + "5"</c>, which also owns <c>net + "7"</c>; both share the third part with every peer on net.</summary>
    private static (LanRig room, string net, int port) OpenRoom(string name)
    {
        string net = LanRig.NewNet();
        int port = LanRig.FreePort(net + "5");
        var rig = new LanRig(LanRig.Settings([net + "5", net + "7"], net + "250", port), name);
        rig.Frame();
        rig.discovery.StartServer();
        Assert.True(rig.discovery.isServerRunning);
        return (rig, net, port);
    }

    [Fact]
    public void Every_payload_is_answered_with_the_name_and_only_an_exact_JOIN_makes_a_host()
    {
        var (room, net, port) = OpenRoom("Rex-Lover");
        using var _ = room;
        var payloads = new[]
        {
            Encoding.ASCII.GetBytes("SCAN"), [], Encoding.ASCII.GetBytes("x"), Encoding.ASCII.GetBytes("join"),
            Encoding.ASCII.GetBytes("JOIN "), Encoding.ASCII.GetBytes("JOINX"), Encoding.ASCII.GetBytes("JOI"),
            // Longer than any name, and longer than a first read would take.
            Enumerable.Range(0, 9000).Select(i => (byte)i).ToArray(),
        };
        for (int i = 0; i < payloads.Length; i++)
        {
            // A source of its own each time: the rate limit is per source and not what this looks at.
            using var peer = new RawPeer(net + (20 + i));
            peer.Send(payloads[i], net + "5", port);
            var reply = peer.Receive();
            Assert.True(reply != null, $"payload {i} got no answer");
            Assert.Equal("Rex-Lover", reply.Value.text);
            Assert.Equal(port, reply.Value.from.Port);
        }
        room.Frame();
        Assert.False(room.session.hasRequest);
        Assert.True(room.discovery.isServerRunning);
        // The room's line shows the last one, cut to a readable length.
        string heard = room.discovery.debugText!.text;
        Assert.EndsWith($"{Text.Ellipsis} from {net}{20 + payloads.Length - 1}, sending response", heard);
        Assert.True(heard.Length < 120, heard);

        using (var joiner = new RawPeer(net + "40"))
        {
            joiner.Send("JOIN", net + "5", port);
            Assert.Equal("Rex-Lover", joiner.Receive()?.text);
        }
        Assert.True(LanRig.Until(() => room.session.hasRequest, rigs: room));
        // Both own addresses share the joiner's third part: the later one in the list is the one hosted on.
        Assert.True(room.session.isHost);
        Assert.Equal(net + "7", room.session.ip);
        Assert.Equal("27777", room.session.port);
        Assert.False(room.discovery.isServerRunning);
        Assert.Equal(NetworkDiscovery.DiscoveryState.Connecting, room.discovery.state);
    }

    [Fact]
    public void A_join_from_another_network_is_answered_but_starts_nothing()
    {
        var (room, net, port) = OpenRoom("Rex");
        using var _ = room;
        // Same machine, another third part: not one of the room's networks.
        string other = net[..net.LastIndexOf('.', net.Length - 2)] + "." + (int.Parse(net.Split('.')[2]) % 250 + 1) + ".9";
        using var peer = new RawPeer(other);
        peer.Send("JOIN", net + "5", port);
        Assert.Equal("Rex", peer.Receive()?.text);
        room.Advance(0.5f);
        Assert.False(room.session.hasRequest);
        Assert.True(room.discovery.isServerRunning);
    }

    [Fact]
    public void A_probe_is_echoed_at_its_own_pace_while_scans_and_near_probes_still_get_the_name()
    {
        var (room, net, port) = OpenRoom("Ptera");
        using var _ = room;
        using var peer = new RawPeer(net + "30");
        var probe = new byte[RelayProtocol.ProbeLength];
        RelayProtocol.WriteProbe(probe, 9, 123456789);
        peer.Send(probe, net + "5", port);
        var echo = new byte[64];
        Assert.Equal(probe, echo.AsSpan(0, peer.socket.Receive(echo)).ToArray());
        // One byte short of a probe is just another datagram.
        peer.Send(probe[..^1], net + "5", port);
        Assert.Equal("Ptera", peer.Receive()?.text);

        // A whole measurement at the probe's usual pace, from a device that is scanning the room at the same
        // time, loses nothing to the room's limits.
        using var scanner = new RawPeer(net + "31");
        using var measure = new LinkProbe(room.discovery.ProbeTargetOf(net + "5")!,
            new LinkProbeOptions { count = 30, bindAddress = IPAddress.Parse(net + "31") });
        measure.Start();
        while (!measure.isFinished)
        {
            scanner.Send("SCAN", net + "5", port);
            Thread.Sleep(20);
        }
        Assert.Null(measure.failure);
        Assert.Equal(30, measure.Stats.pingsAnswered);
        Assert.Equal("Ptera", scanner.Receive()?.text);
        room.Frame();
        Assert.False(room.session.hasRequest);
    }

    [Fact]
    public void A_burst_from_one_source_gets_a_handful_of_replies_and_others_are_still_answered()
    {
        var (room, net, port) = OpenRoom("Stego");
        using var _ = room;
        using var flood = new RawPeer(net + "60");
        for (int i = 0; i < 1000; i++) flood.Send([(byte)i], net + "5", port);
        var replies = flood.Drain();
        Assert.InRange(replies.Count, 1, 8);

        using var other = new RawPeer(net + "61");
        other.Send("SCAN", net + "5", port);
        Assert.Equal("Stego", other.Receive()?.text);
        room.Frame();
        Assert.True(room.discovery.isServerRunning);
    }

    [Fact]
    public void A_stranger_sending_scans_and_garbage_never_stops_the_room_or_the_game()
    {
        var (room, net, port) = OpenRoom("Dilo");
        using var _ = room;
        var random = new Random(1234);
        var scan = Encoding.ASCII.GetBytes("SCAN");
        int answered = 0;
        for (int i = 0; i < 60; i++)
        {
            using var peer = new RawPeer(net + (100 + i));
            byte[] payload = (i % 3) switch
            {
                0 => scan,
                // A scan with one byte changed, cut short or grown.
                1 => Mutate(scan, random),
                _ => Enumerable.Range(0, random.Next(0, 2000)).Select(_ => (byte)random.Next(256)).ToArray(),
            };
            peer.Send(payload, net + "5", port);
            if (peer.Receive()?.text == "Dilo") answered++;
            room.Frame();
        }
        Assert.Equal(60, answered);
        Assert.True(room.discovery.isServerRunning);
        Assert.False(room.session.hasRequest);
        // And it still does its job afterwards.
        using var joiner = new RawPeer(net + "200");
        joiner.Send("JOIN", net + "5", port);
        Assert.Equal("Dilo", joiner.Receive()?.text);
        Assert.True(LanRig.Until(() => room.session.hasRequest, rigs: room));
    }

    private static byte[] Mutate(byte[] original, Random random)
    {
        var list = original.ToList();
        switch (random.Next(3))
        {
            case 0: list[random.Next(list.Count)] = (byte)random.Next(256); break;
            case 1: list.RemoveRange(random.Next(list.Count), 1); break;
            default: list.Insert(random.Next(list.Count + 1), (byte)random.Next(256)); break;
        }
        return list.ToArray();
    }

    [Fact]
    public void Closing_the_room_stops_the_answers_and_the_scan_comes_back_within_about_a_second()
    {
        var (room, net, port) = OpenRoom("Anky");
        using var _ = room;
        room.discovery.CloseLobby();
        Assert.False(room.discovery.isServerRunning);
        using var peer = new RawPeer(net + "70");
        peer.Send("SCAN", net + "5", port);
        Assert.Null(peer.Receive(600));
        Assert.Equal(NetworkDiscovery.DiscoveryState.Scanning, room.discovery.state);
        room.Advance(1.05f);
        Assert.True(room.discovery.isClientRunning);
    }
}
