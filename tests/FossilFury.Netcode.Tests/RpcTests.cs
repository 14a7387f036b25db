/*
 * Checks how remote calls behave: where they run and when, what survives the trip, in which order
 * they arrive, and when they are refused or ignored. Send runs the body on the calling device at
 * once and queues it for the other one, so the tests compare the sender's own record with the
 * receiver's after pumping frames. Probe keeps Seq numbers in seq and the other payloads used here
 * in calls. The last test uses an RpcRegistry alone, with no session.
 */
using FossilFury.Engine;
using System.Numerics;

namespace FossilFury.Netcode.Tests;

public class RpcTests
{
    [Fact]
    public void An_rpc_runs_on_the_sender_at_once_and_on_the_other_device_on_arrival()
    {
        var (host, client) = Net.Pair();
        try
        {
            // The client's copy of the host's player sends; the host's copy of it receives.
            var sender = client.ProbeOf(0);
            // In both halves the sender works on the player it does not own: the client on player
            // 0, then the host on player 1. Ownership therefore does not limit who may send.
            var receiver = host.ProbeOf(0);
            sender.Send(Probe.Ping);
            Assert.Equal(["ping"], sender.calls);
            // No frame has been pumped since Send, so the receiver must still be empty while the
            // sender already has its entry.
            Assert.Empty(receiver.calls);
            Net.RunUntil(() => receiver.calls.Count == 1, 30, host, client);
            Assert.Equal(["ping"], receiver.calls);
            Assert.Equal(["ping"], sender.calls); // its own call does not come back
            // And the other way, from the host.
            host.ProbeOf(1).Send(Probe.Ping);
            Assert.Single(host.ProbeOf(1).calls);
            Net.RunUntil(() => client.ProbeOf(1).calls.Count == 1, 30, host, client);
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void Every_payload_type_round_trips_in_sending_order()
    {
        var (host, client) = Net.Pair();
        try
        {
            var s = host.ProbeOf(0);
            s.Send(Probe.Bool, true);
            s.Send(Probe.Bool, false);
            foreach (var f in new[] { 0f, -0f, 3.25f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -float.Epsilon })
                s.Send(Probe.Float, f);
            // The extremes, and values such as 300 and -300 that do not fit in one byte, would
            // expose an encoding that cuts or loses the sign of an integer.
            foreach (var i in new[] { 0, -1, 1, 300, -300, int.MaxValue, int.MinValue })
                s.Send(Probe.Int, i);
            s.Send(Probe.Long, long.MinValue);
            s.Send(Probe.Long, long.MaxValue);
            s.Send(Probe.UInt, uint.MaxValue);
            s.Send(Probe.Byte, (byte)255);
            // Null and the empty string must stay distinct. The last entry is half of a surrogate
            // pair, which is not valid text on its own; a strict or replacing UTF-8 conversion
            // would throw or change it.
            foreach (var str in new string?[] { null, "", "PLAYER 2", "Ærøskøbing", "恐竜ファイター", "🦖", "\udc00" })
                s.Send(Probe.Str, str);
            s.Send(Probe.Vec2, new Vector2(-1.5f, 2e9f));
            s.Send(Probe.Vec3, new Vector3(1, float.NaN, -0f));
            s.SendMixed(-7, 1_000_000, null);
            s.SendMixed(int.MinValue, 0, "名前");
            var r = client.ProbeOf(0);
            // The sender's record is complete by now because each body ran inside its Send, so it
            // serves as the expected list.
            Net.RunUntil(() => r.calls.Count == s.calls.Count, 30, host, client);
            Assert.Equal(s.calls.Count, r.calls.Count);
            for (int i = 0; i < s.calls.Count; i++)
            {
                object? sent = s.calls[i], got = r.calls[i];
                // Floats are compared by their bits, because an ordinary comparison takes 0f and
                // -0f as equal. The cast also fails if the value came back as another type.
                if (sent is float fs) Assert.Equal(BitConverter.SingleToInt32Bits(fs), BitConverter.SingleToInt32Bits((float)got!));
                else if (sent is Vector3 v) Assert.Equal(v.ToString(), got!.ToString());
                else Assert.Equal(sent, got);
            }
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void Large_arguments_and_many_rpcs_in_one_frame_arrive_whole_and_in_order()
    {
        var (host, client) = Net.Pair();
        try
        {
            var s = client.ProbeOf(1);
            var big = new string('恐', 7000); // 14 KB: split over many datagrams
            s.Send(Probe.Str, big);
            for (int i = 0; i < 5000; i++) s.Send(Probe.Seq, i); // several batches in one frame
            // At two bytes per character this is 18,000 bytes, against 14,000 for the string that
            // goes through. The size is checked before the local run, so the sender's record still
            // holds just the first string.
            var tooBig = new string('x', 9000); // over the message limit: refused here, so it runs nowhere
            s.Send(Probe.Str, tooBig);
            Assert.Single(s.calls);
            Assert.True(client.world.Log.Contains("more than a message holds", LogLevel.Error));
            var r = host.ProbeOf(1);
            // Strings and numbers land in separate lists, so both must be waited for. The order is
            // checked among the numbers, not between them and the string.
            Net.RunUntil(() => r.seq.Count == 5000 && r.calls.Count == 1, 30, host, client);
            Assert.Equal(big, r.calls[0]);
            Assert.Equal(Enumerable.Range(0, 5000), r.seq);
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void Nothing_runs_while_no_session_listens()
    {
        var d = new Device("alone");
        var template = d.manager.playerTemplate!;
        // This copy comes straight from the world and not from a session, so its probe has nothing
        // to send through and the body must not run locally either.
        var loose = d.world.Instantiate(template);
        var probe = loose.GetComponent<Probe>()!;
        probe.Send(Probe.Ping);
        probe.Send(Probe.Int, 5);
        Assert.Empty(probe.calls);

        // During a session, then after it ended.
        Assert.True(d.manager.StartHost());
        var mine = d.ProbeOf(0);
        mine.Send(Probe.Ping);
        Assert.Single(mine.calls);
        d.manager.Shutdown();
        // The reference outlives the session. A call through it must do nothing, neither run nor
        // throw.
        mine.Send(Probe.Ping);
        Assert.Single(mine.calls);

        // No session manager at all.
        d.world.DestroyImmediate(d.manager.gameObject);
        // The older probe is used again to show that a call also copes when the manager's object
        // is gone.
        probe.Send(Probe.Ping);
        Assert.Empty(probe.calls);
    }

    [Fact]
    public void Rpcs_called_inside_an_rpc_body_follow_it_in_order()
    {
        var (host, client) = Net.Pair(t => t.AddComponent<Relay>());
        try
        {
            // As a host-only exchange does it: the body sends more RPCs on the host only.
            var relay = host.PlayerOf(0).GetComponent<Relay>()!;
            // On the host this one call runs "outer", sees IsHost, and sends 101 with 1 and then
            // 2, each of which runs at once. The client's body logs "outer" and sends nothing, so
            // its two inner entries can only come from the host.
            relay.Start3();
            var far = client.PlayerOf(0).GetComponent<Relay>()!;
            // The outer call must be queued before its body runs. If it were queued afterwards,
            // the client would log "inner 1" first.
            Net.RunUntil(() => far.log.Count == 3, 30, host, client);
            Assert.Equal(["outer", "inner 1", "inner 2"], far.log);
            Assert.Equal(["outer", "inner 1", "inner 2"], relay.log);
        }
        finally { Net.Close(host, client); }
    }

    /// <summary>
    /// Its first call issues further calls from inside its own body, but only on the host; without
    /// that check the client would send them as well and the entries would double.
    /// </summary>
    public sealed class Relay : NetworkBehaviour
    {
        [FossilFury.Engine.NotCopied] public readonly List<string> log = new();
        protected override void RegisterRpcs(RpcRegistry r)
        {
            r.Add(100, () => { log.Add("outer"); if (IsHost) { SendRpc(101, 1); SendRpc(101, 2); } });
            r.Add<int>(101, n => log.Add("inner " + n));
        }
        public void Start3() => SendRpc(100);
    }

    [Fact]
    public void Registering_an_id_twice_or_an_unsupported_type_fails_loudly()
    {
        // Both mistakes must surface in Add, when a behaviour registers its calls, and not later
        // at the first send. An id may be used once per registry, whatever its body.
        var reg = new RpcRegistry(new Probe());
        reg.Add(1, () => { });
        Assert.Throws<InvalidOperationException>(() => reg.Add(1, () => { }));
        Assert.Throws<NotSupportedException>(() => reg.Add<DateTime>(2, _ => { }));
    }
}
