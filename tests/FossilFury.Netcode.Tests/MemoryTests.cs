/*
 * Runs sessions through in-memory transports, stepped frame by frame, to check RPC delivery,
 * routing and ownership, clock agreement, transform copies and disconnects. Routes goes onto each
 * player through its Template and records the RPC bodies that ran on that device; tests send from
 * one device's Routes and read the list on another. Forge builds raw batches that InjectBatch
 * hands to a manager as if a given peer had sent them. Sine moves a body along a curve that can be
 * computed for any moment, which gives the copy tests their true position.
 */
using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Netcode.Tests;

/// <summary>RPCs registered with each delivery, target and ownership rule; records what ran, from whom, when.</summary>
public sealed class Routes : NetworkBehaviour
{
    /// <summary>
    /// These numbers travel in the message, and Forge.Rpc writes the same ones by hand. Each needs
    /// its registration in RegisterRpcs.
    /// </summary>
    public const uint Chatter = 50, Hit = 51, Unordered = 52, Sequenced = 53, Datagram = 54, ToHost = 55, Owned = 56, Urgent = 57,
        InOrder = 58, InOrderText = 59;

    /// <summary>The channel of <see cref="InOrder"/>: reliable, in order, with a copy in the next frame.</summary>
    public const int InOrderChannel = 3;

    /// <summary>A player template that carries one.</summary>
    public static readonly Action<SceneObject> Template = t => t.AddComponent<Routes>();

    /// <summary>The one on <paramref name="client"/>'s player as <paramref name="d"/> has it.</summary>
    public static Routes Of(Device d, ulong client) => d.PlayerOf(client).GetComponent<Routes>()!;

    /// <summary>
    /// Entries stand in the order the bodies ran on this device, which the ordering tests rely on.
    /// Nothing clears the list, so tests pick their own entries by id or value.
    /// </summary>
    [NotCopied] public readonly List<(uint id, int value, ulong sender, uint tick)> got = new();

    /// <summary>
    /// A body receives only its argument, so each registration closes over its own id for Got to
    /// record. Hit and Sequenced have channels of their own, while the two InOrder RPCs share one,
    /// and so one order between numbers and text.
    /// </summary>
    protected override void RegisterRpcs(RpcRegistry r)
    {
        r.Add<int>(Chatter, v => Got(Chatter, v));
        r.Add<int>(Hit, v => Got(Hit, v), RpcOptions.Ordered(channel: 1));
        r.Add<int>(Unordered, v => Got(Unordered, v), RpcOptions.Unordered);
        r.Add<int>(Sequenced, v => Got(Sequenced, v), RpcOptions.Sequenced(channel: 2));
        r.Add<int>(Datagram, v => Got(Datagram, v), RpcOptions.Unreliable);
        r.Add<int>(ToHost, v => Got(ToHost, v), new RpcOptions { target = RpcTarget.Host });
        r.Add<int>(Owned, v => Got(Owned, v), new RpcOptions { requireOwnership = true });
        r.Add<int>(Urgent, v => Got(Urgent, v), RpcOptions.Urgent);
        r.Add<int>(InOrder, v => Got(InOrder, v), RpcOptions.UrgentOrdered(InOrderChannel));
        // The record holds integers, so a text is noted by its length: "abc" becomes 3.
        r.Add<string>(InOrderText, v => Got(InOrderText, v.Length), RpcOptions.UrgentOrdered(InOrderChannel));
    }

    /// <summary>
    /// Sender and tick are read while the body runs, since they describe the RPC being run.
    /// </summary>
    private void Got(uint id, int v) => got.Add((id, v, RpcSenderId, RpcSentTick));

    public void Send(uint id, int v) => SendRpc(id, v);
    public void Send(uint id, string v) => SendRpc(id, v);
    public void SendTo(RpcTarget target, uint id, int v) => SendRpcTo(target, id, v);

    /// <summary>
    /// The query is deferred, so each enumeration reads the list as it then stands. Tests that need
    /// a fixed result take ToArray.
    /// </summary>
    public IEnumerable<int> Values(uint id) => got.Where(g => g.id == id).Select(g => g.value);
}

public class MemoryTests
{
    [Fact]
    public void A_hit_on_its_own_channel_does_not_wait_behind_a_lost_datagram_of_another()
    {
        var link = new LinkSimulation { enabled = true, latencyMs = 40 };
        var (host, client) = Net.MemoryPair(Routes.Template, link);
        var from = Routes.Of(client, 1);
        var at = Routes.Of(host, 1);
        bool lost = false;
        // Loses exactly one datagram: the assignment at the end of the chain runs only for the
        // first reliable, ordered one on channel 0, and from then on !lost is false. The flag
        // later proves that the loss took place.
        client.memory.lose = (d, ch) => !lost && d == NetDelivery.ReliableOrdered && ch == 0 && (lost = true);
        from.Send(Routes.Chatter, 1);
        from.Send(Routes.Hit, 1);
        from.Send(Routes.Chatter, 2);
        Net.StepUntil(() => at.got.Count > 0, 1, host, client);
        Assert.True(lost);
        // The hit was sent after the first chatter yet must run first, since only channel 0 has a
        // gap to wait for.
        Assert.Equal((Routes.Hit, 1), (at.got[0].id, at.got[0].value));
        Assert.InRange(host.world.Time.unscaledTimeAsDouble - client.world.Time.unscaledTimeAsDouble, -0.001, 0.001);
        Net.StepUntil(() => at.got.Count == 3, 2, host, client);
        Assert.Equal([1, 2], at.Values(Routes.Chatter)); // the chatter waited for its resend, in order
    }

    [Fact]
    public void An_urgent_rpc_whose_datagram_is_lost_comes_by_its_copy_a_frame_later_not_by_a_resend()
    {
        var (host, client) = Net.MemoryPair(Routes.Template, new LinkSimulation { enabled = true, latencyMs = 40 });
        bool lost = false;
        client.memory.lose = (d, ch) => !lost && d == NetDelivery.ReliableUnordered && (lost = true);
        Routes.Of(client, 1).Send(Routes.Urgent, 5);
        int frames = 0;
        // The second half of the condition is never true; it only counts the checks that found
        // nothing. If the RPC is there at the fourth check, frames is 3.
        Net.StepUntil(() => Routes.Of(host, 1).got.Count > 0 || ++frames < 0, 1, host, client);
        Assert.True(lost);
        Assert.InRange(frames, 3, 5); // 40 ms is under three frames; a resend would take more than six
        Net.Step(30, host, client);
        Assert.Equal([5], Routes.Of(host, 1).Values(Routes.Urgent)); // the resend that follows runs nothing
    }

    [Fact]
    public void An_rpc_that_overtakes_the_spawn_of_its_object_waits_for_it_and_one_whose_object_never_comes_is_dropped()
    {
        var (host, client) = Net.MemoryPair();
        const uint early = 9000, never = 9001;
        // Peer 0 is the host, so the client takes these as the host's own messages. Neither object
        // exists on the client yet.
        client.manager.InjectBatch(0, Forge.Rpc(early, 0, Probe.Int, sender: 0, 42));
        client.manager.InjectBatch(0, Forge.Rpc(never, 0, Probe.Int, sender: 0, 43));
        client.manager.InjectBatch(0, Forge.Batch(Forge.Message(Protocol.Kind.SpawnPlayer, w => { w.WriteVarUInt(early); w.WriteVarUInt(7); })));
        // No frame is stepped between the spawn and this check: the waiting RPC has to run as part
        // of handling the spawn.
        Assert.Equal([42], client.manager.SpawnedObjects[early].GetComponent<Probe>()!.calls);
        // 150 frames are 2.5 seconds, by which time the RPC for the object that never came must
        // have been given up with a warning.
        Net.Step(150, host, client);
        Assert.True(client.world.Log.Contains("unknown object 9001", LogLevel.Warning), client.Problems);
    }

    [Fact]
    public void Each_delivery_keeps_its_promise_on_a_bad_link()
    {
        var link = new LinkSimulation { enabled = true, latencyMs = 30, jitterMs = 20, lossPercent = 20, duplicatePercent = 10, reorderPercent = 20, seed = 5 };
        var (host, client) = Net.MemoryPair(Routes.Template, link);
        var from = Routes.Of(client, 1);
        var at = Routes.Of(host, 1);
        const int n = 300;
        for (int i = 0; i < n; i++)
        {
            foreach (var id in new[] { Routes.Chatter, Routes.Hit, Routes.Unordered, Routes.Sequenced, Routes.Datagram, Routes.Urgent }) from.Send(id, i);
            Net.Step(1, host, client);
        }
        // Only the four reliable kinds are awaited. Sequenced and plain datagrams may be lost for
        // good, so waiting for all of them could run into the limit.
        Net.StepUntil(() => at.Values(Routes.Chatter).Count() == n && at.Values(Routes.Hit).Count() == n && at.Values(Routes.Unordered).Count() == n
                            && at.Values(Routes.Urgent).Count() == n, 10, host, client);
        // Another second of frames lets late copies arrive, so an RPC that ran twice would show in
        // the counts below.
        Net.Step(60, host, client);
        var all = Enumerable.Range(0, n).ToArray();
        Assert.Equal(all, at.Values(Routes.Chatter));
        Assert.Equal(all, at.Values(Routes.Hit));
        var unordered = at.Values(Routes.Unordered).ToArray();
        Assert.Equal(all, unordered.Order());
        Assert.NotEqual(all, unordered); // some overtook others
        Assert.Equal(all, at.Values(Routes.Urgent).Order()); // every one once, however many copies came
        var sequenced = at.Values(Routes.Sequenced).ToArray();
        // Pairs each value with its successor and asks for a strict rise: 3, 5, 4 fails on (5, 4),
        // and a repeated 5 fails on (5, 5).
        Assert.True(sequenced.Zip(sequenced.Skip(1)).All(p => p.Second > p.First), "a late sequenced RPC ran after a newer one");
        // A fifth lost leaves about 240 of 300, less those overtaken by newer ones. The upper
        // bound of 299 demands that at least one is missing, or the link tested nothing.
        Assert.InRange(sequenced.Length, n / 2, n - 1);
        var datagrams = at.Values(Routes.Datagram).ToArray();
        Assert.All(datagrams, v => Assert.InRange(v, 0, n - 1));
        // Counted without repeats, because a duplicated unreliable datagram may run its body
        // twice.
        Assert.InRange(datagrams.Distinct().Count(), n / 2, n - 1);
        Assert.All(at.got, g => Assert.Equal(1ul, g.sender));
    }

    [Fact]
    public void Targets_decide_who_runs_a_body_and_every_body_knows_its_sender()
    {
        var devices = Net.MemoryTrio(Routes.Template);
        var (host, a, b) = (devices[0], devices[1], devices[2]);

        // (who sends, target, who runs it)
        var cases = new (Device from, RpcTarget target, Device[] run)[]
        {
            (a, RpcTarget.Everyone, [host, a, b]),
            (a, RpcTarget.Others, [host, b]),
            (a, RpcTarget.Host, [host]),
            (a, RpcTarget.Client(2), [b]),
            (a, RpcTarget.Client(1), [a]),
            (host, RpcTarget.Client(1), [a]),
            (host, RpcTarget.Others, [a, b]),
            (b, RpcTarget.Host, [host]),
        };
        // The case number doubles as the argument, so entries left by earlier cases are told apart
        // by value.
        for (int i = 0; i < cases.Length; i++)
        {
            var (from, target, run) = cases[i];
            ulong sender = from.manager.LocalClientId;
            // Read before the send, so the stamp may be this tick or the next one, which the check
            // below allows for.
            uint tick = from.manager.ServerTick;
            Routes.Of(from, sender).SendTo(target, Routes.Chatter, i);
            Net.Step(10, host, a, b);
            foreach (var d in devices)
            {
                var seen = Routes.Of(d, sender).got.Where(g => g.value == i).ToArray();
                // Checks both ways: a device on the list ran the body once, any other not at all.
                // For case 1, a to Others, that is one run on the host and on b, none on a.
                Assert.True(seen.Length == (run.Contains(d) ? 1 : 0), $"case {i} ({target} from client {sender}) on client {d.manager.LocalClientId}: ran {seen.Length} times");
                foreach (var g in seen)
                {
                    Assert.Equal(sender, g.sender);
                    Assert.True(g.tick >= tick && g.tick <= tick + 1, $"case {i}: tick {g.tick}, sender at {tick}");
                }
            }
        }
        // The registration's own target: to the host only.
        Routes.Of(b, 2).Send(Routes.ToHost, 99);
        Net.Step(10, host, a, b);
        Assert.Equal([99], Routes.Of(host, 2).Values(Routes.ToHost));
        Assert.Empty(Routes.Of(a, 2).Values(Routes.ToHost));
        Assert.Empty(Routes.Of(b, 2).Values(Routes.ToHost));
    }

    [Fact]
    public void Only_the_owner_drives_an_owned_rpc_and_nobody_speaks_for_another()
    {
        var (host, client) = Net.MemoryPair(Routes.Template);
        // The client calls an owner-only RPC on the host's player: nothing runs anywhere.
        Routes.Of(client, 0).Send(Routes.Owned, 1);
        // The owner may.
        Routes.Of(client, 1).Send(Routes.Owned, 2);
        Net.Step(5, host, client);
        // The refused call must leave no trace on either device's copy of the host's player, not
        // even on the caller's own.
        Assert.Empty(Routes.Of(client, 0).got);
        Assert.Empty(Routes.Of(host, 0).got);
        Assert.Equal([2], Routes.Of(host, 1).Values(Routes.Owned));
        Assert.True(client.world.Log.Contains("only the owner"));

        // Forged from the client's own connection: an owned RPC on the host's object, and one in another's name.
        int behaviour = host.PlayerOf(0).Behaviours.ToList().IndexOf(Routes.Of(host, 0));
        // The first batch gives its true sender but aims at an object client 0 owns; the second
        // aims at the client's own object but claims sender 0. Each breaks one rule, so each check
        // is tested by itself.
        host.manager.InjectBatch(1, Forge.Rpc(host.PlayerOf(0).NetworkObjectId, (uint)behaviour, Routes.Owned, sender: 1, 7));
        host.manager.InjectBatch(1, Forge.Rpc(host.PlayerOf(1).NetworkObjectId, (uint)behaviour, Routes.Chatter, sender: 0, 8));
        Assert.Empty(Routes.Of(host, 0).got);
        Assert.DoesNotContain(Routes.Of(host, 1).got, g => g.value == 8);
        Assert.True(host.world.Log.Contains("which client 0 owns", LogLevel.Warning), host.Problems);
        Assert.True(host.world.Log.Contains("in the name of client 0", LogLevel.Warning), host.Problems);
    }

    [Fact]
    public void The_clients_clock_keeps_within_two_milliseconds_of_the_hosts_on_a_late_jittery_lossy_link()
    {
        var link = new LinkSimulation { enabled = true, latencyMs = 75, jitterMs = 10, lossPercent = 10, seed = 3 };
        var (host, client) = Net.MemoryPair(link: link);
        // Ten seconds for the clock to settle. The next ten are judged by their worst frame, not
        // by an average that could hide a jump.
        Net.Step(600, host, client);
        double worst = 0;
        for (int i = 0; i < 600; i++)
        {
            Net.Step(1, host, client);
            // Both worlds stand at the same moment: the client's idea of the host's clock is the host's clock.
            worst = Math.Max(worst, Math.Abs(client.manager.ServerTime - host.manager.ServerTime));
            // Ticks are unsigned, so the subtraction is done in long: a client one tick behind
            // gives -1 instead of wrapping to a huge number.
            Assert.InRange((long)client.manager.ServerTick - host.manager.ServerTick, -1, 1);
        }
        Assert.True(worst <= 0.002, $"clock off by {worst * 1000:F2} ms");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_clients_clock_is_right_from_its_first_measurement_however_late_the_welcome_came(bool welcomeResent)
    {
        // The welcome's guess is late by its trip (75 ms), or by its resend as well.
        bool lost = !welcomeResent;
        // Without a resend, lost starts out true and nothing is dropped. Otherwise the first
        // reliable, ordered datagram from the host is lost, and the flag proves it.
        var (host, client) = Net.MemoryPair(link: new LinkSimulation { enabled = true, latencyMs = 75 }, configure: d =>
        {
            if (d.manager.gameObject.name.StartsWith("host"))
                d.memory.lose = (delivery, _) => !lost && delivery == NetDelivery.ReliableOrdered && (lost = true);
        });
        Assert.True(lost);
        // Before the first measurement only the welcome's guess exists, which may be far off, so
        // the comparison waits until the clock is measured and one more frame has run.
        Net.StepUntil(() => client.manager.Clock.IsMeasured, 2, host, client);
        Net.Step(1, host, client);
        double off = client.manager.ServerTime - host.manager.ServerTime;
        Assert.True(Math.Abs(off) <= 0.002, $"clock off by {off * 1000:F1} ms once measured");
    }

    [Fact]
    public void The_session_measures_the_link_it_runs_on()
    {
        var link = new LinkSimulation { enabled = true, latencyMs = 40, jitterMs = 10, lossPercent = 10, seed = 11 };
        var (host, client) = Net.MemoryPair(link: link);
        var body = client.PlayerOf(1).transform.Find("Body")!;
        // 5400 frames, or 90 seconds, give enough samples for the narrow ranges below.
        for (int i = 0; i < 60 * 90; i++)
        {
            body.position = new Vector3(MathF.Sin(i / 60f), 0, 0); // traffic to count losses by
            Net.Step(1, host, client);
        }
        // Each device is asked about its peer: the host about client 1, the client about 0.
        foreach (var (d, peer) in new[] { (host, 1ul), (client, 0ul) })
        {
            Assert.True(d.manager.TryGetLinkStats(peer, out var s));
            Assert.InRange(s.roundTripMs, 72, 88);                  // 2 × 40
            // 10 / √3 is 5.77 ms, the spread of one leg. A whole round trip of two such legs would
            // spread √2 times as much, about 8.2 ms, and fail.
            Assert.InRange(s.jitterMs, 5.2, 6.4);                    // ± 10 uniform: 10 / √3
            Assert.InRange(s.lossFromPeerPercent, 8.5, 11.5);
            Assert.InRange(s.lossToPeerPercent, 8.5, 11.5);
            Assert.True(s.pingsAnswered > 100);
        }
    }
}

/// <summary>Messages written by hand, as a peer with its own ideas would send them.</summary>
internal static class Forge
{
    /// <summary>
    /// The version byte comes once, then the messages back to back. Nothing counts them, as each
    /// carries its own length.
    /// </summary>
    public static byte[] Batch(params byte[][] messages)
    {
        var w = new NetWriter();
        w.WriteByte(Protocol.Version);
        foreach (var m in messages) w.WriteBytes(m);
        return w.Written.ToArray();
    }

    /// <summary>
    /// The body goes to a writer of its own first, because its length has to stand before it. A
    /// body of three bytes gives the kind, the length 3, then those bytes.
    /// </summary>
    public static byte[] Message(Protocol.Kind kind, Action<NetWriter> body)
    {
        var b = new NetWriter();
        body(b);
        var w = new NetWriter();
        w.WriteByte((byte)kind);
        w.WriteVarUInt((uint)b.Length);
        w.WriteBytes(b.Written);
        return w.Written.ToArray();
    }

    /// <summary>
    /// The sender is written as the caller gives it, whatever connection the batch is injected on,
    /// which is what lets a test speak in another's name. The fields are read by position, so their
    /// order must stay.
    /// </summary>
    public static byte[] Rpc(uint obj, uint behaviour, uint id, ulong sender, int arg, double stamp = 0) => Batch(Message(Protocol.Kind.Rpc, w =>
    {
        w.WriteVarUInt(obj);
        w.WriteVarUInt(behaviour);
        w.WriteUInt32Fixed(id);
        w.WriteVarUInt(sender);
        w.WriteVarUInt(Protocol.ToMicros(stamp));
        w.WriteByte(0);
        w.WriteInt(arg);
    }));

    /// <summary>A transform state: position (x, y), no turn, unit scale.</summary>
    public static byte[] TransformState(uint obj, uint behaviour, double stamp, float x, float y) => Batch(Message(Protocol.Kind.State, w =>
    {
        // Unlike an RPC, a state has no sender field; only the connection tells who it came from.
        w.WriteVarUInt(obj);
        w.WriteVarUInt(behaviour);
        w.WriteVarUInt(Protocol.ToMicros(stamp));
        w.WriteByte(0);
        w.WriteFloat(x); w.WriteFloat(y);
        w.WriteFloat(0);
        w.WriteFloat(1); w.WriteFloat(1);
    }));
}

/// <summary>Moves its object on a sine at a fighter's top speed, from its world's own clock.</summary>
public sealed class Sine : Behaviour
{
    public const float Amplitude = 3.15f, Omega = 2f; // peak speed 6.3 units a second

    /// <summary>
    /// The product is taken in double and narrowed to float afterwards, so a long-running clock
    /// loses less precision. Tests call this for the owner's true position at any moment.
    /// </summary>
    public static float At(double t) => Amplitude * MathF.Sin((float)(Omega * t));

    public override void Update()
    {
        var p = transform.position;
        // The position follows from the time itself and not from added steps, so error never
        // builds up. Only x changes; y and z stay as they were.
        transform.position = new Vector3(At(World.Time.unscaledTimeAsDouble), p.Y, p.Z);
    }
}

public class CopyTests
{
    /// <summary>The client's body moves on a sine; returns the host's copy of it after warming up.</summary>
    private static (Device host, Device client, Transform copy) Moving(LinkSimulation link)
    {
        var (host, client) = Net.MemoryPair(link: link);
        // Only the client's own body gets the motion. The host's copy has none, so it can move
        // only by the states it receives.
        client.PlayerOf(1).transform.Find("Body")!.gameObject.AddComponent<Sine>();
        var copy = host.PlayerOf(1).transform.Find("Body")!;
        Net.Step(180, host, client);
        return (host, client, copy);
    }

    /// <summary>
    /// At the peak speed of 6.3 units a second, a copy shown 75 ms late would trail by 0.47 units.
    /// The 0.3 allowed in the second row therefore needs a copy carried forward in time, not one
    /// that replays old states.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Links => new()
    {
        // name, one-way ms, jitter ms, loss %, allowed error p99 (units)
        { "clean", 0, 0, 0, 0.08f },
        { "75 ms each way", 75, 10, 0, 0.3f },
        { "75 ms each way, 10 % loss", 75, 10, 10, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void The_copy_is_shown_where_the_owner_is_now_and_never_stands_still_while_states_come(string name, float latency, float jitter, float loss, float allowed)
    {
        var (host, client, copy) = Moving(new LinkSimulation { enabled = true, latencyMs = latency, jitterMs = jitter, lossPercent = loss, seed = 7 });
        var errors = new List<float>();
        int still = 0;
        float last = copy.position.X;
        for (int i = 0; i < 60 * 30; i++)
        {
            // The host's frame runs first: the copy at this moment against where the owner is at this moment.
            host.Frame();
            double now = host.world.Time.unscaledTimeAsDouble;
            errors.Add(MathF.Abs(copy.position.X - Sine.At(now)));
            // Counts frames where the copy's x did not change at all although the owner moved more
            // than 0.001. The threshold leaves out the sine's turning points, where the owner
            // itself hardly moves; at full speed it covers about 0.105 a frame.
            if (copy.position.X == last && MathF.Abs(Sine.At(now) - Sine.At(now - 1 / 60.0)) > 1e-3f) still++;
            last = copy.position.X;
            client.Frame();
        }
        errors.Sort();
        // Of 1800 sorted errors this takes the one near index 1782, so about 17 of the worst
        // frames do not count.
        float p99 = errors[(int)(errors.Count * 0.99)];
        Assert.True(p99 <= allowed, $"{name}: error p99 {p99:F3} units (allowed {allowed})");
        Assert.Equal(0, still);
    }

    public static TheoryData<string, double, float> Forgeries => new()
    {
        // what, stamp ahead of the clock (s), x
        { "far-future stamp", 1e6, 100 },
        { "a year ahead", 3e7, -100 },
        { "within the lead", 0.5, 50 },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_state_from_the_peers_own_connection_cannot_stop_the_copy(string what, double ahead, float x)
    {
        var (host, client, copy) = Moving(new LinkSimulation { enabled = true, latencyMs = 40, jitterMs = 5, seed = 2 });
        var body = host.PlayerOf(1).transform.Find("Body")!.GetComponent<OwnerTransform>()!;
        // The batch is aimed at the client's own body and injected on the client's own connection,
        // so ownership gives no ground to refuse it. Only the stamp and the position are false.
        var forged = Forge.TransformState(host.PlayerOf(1).NetworkObjectId, (uint)host.PlayerOf(1).Behaviours.ToList().IndexOf(body),
            host.manager.Clock.Now + ahead, x, 0);
        for (int i = 0; i < 30; i++) host.manager.InjectBatch(1, forged, NetDelivery.ReliableOrdered);
        // Within the lead the forgery holds the copy back for at most that long; beyond it, not at all.
        Net.Step(30 + (int)(60 * Math.Min(ahead, 1)), host, client);
        // The frames to recover have passed by now: 60 for a lead of 0.5 seconds, 90 for the far
        // larger ones, where the lead counts as one second at most.
        var errors = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            host.Frame();
            errors.Add(MathF.Abs(copy.position.X - Sine.At(host.world.Time.unscaledTimeAsDouble)));
            client.Frame();
        }
        // Judged by the worst frame. The forged x of 50 or more lies far outside the sine's 3.15,
        // so even one frame shown there would fail.
        Assert.True(errors.Max() < 0.3f, $"{what}: the copy is {errors.Max():F2} units off a second later");
        if (ahead > 1) Assert.True(host.world.Log.Contains("ahead of the session clock", LogLevel.Warning), host.Problems);
    }
}

public class DisconnectTests
{
    private static readonly LinkSimulation Late = new() { enabled = true, latencyMs = 50, jitterMs = 5, seed = 4 };

    /// <summary>
    /// The first text picks the action and, by its first word, the side that leaves; the second is
    /// the reason expected on the other side. "shut down" is what the peer must read when Shutdown
    /// is given no reason.
    /// </summary>
    public static TheoryData<string, string> Leavers => new()
    {
        { "host shuts down", "shut down" },
        { "client shuts down", "shut down" },
        { "host disconnects the client", "kicked for a test" },
        { "client leaves with a reason", "left the room" },
    };

    [Theory]
    [MemberData(nameof(Leavers))]
    public void The_other_side_is_told_at_once_with_the_reason(string what, string reason)
    {
        var (host, client) = Net.MemoryPair(link: Late);
        // A kick also starts with "host", so there too the client is the side that has to be told.
        var other = what.StartsWith("host") ? client : host;
        switch (what)
        {
            case "host shuts down": host.manager.Shutdown(); break;
            case "client shuts down": client.manager.Shutdown(); break;
            case "host disconnects the client": host.manager.DisconnectClient(1, reason); break;
            default: client.manager.Shutdown(reason: reason); break;
        }
        // One trip of 50 ms and the frame that reads it: well inside 10 frames, nowhere near a time-out.
        Net.Step(10, host, client);
        Assert.Contains("disconnected 1", other.events);
        Assert.Contains(reason, other.reasons);
        // A host that shut down has no players left; in the other three cases its own remains.
        Assert.Equal(what == "host shuts down" ? 0 : 1, host.Players.Count());
        Assert.False(client.manager.IsListening);
    }

    [Fact]
    public void A_connect_to_nobody_fails_within_two_seconds()
    {
        var host = new Device("host", inMemory: true); // never started
        var client = new Device("client", inMemory: true);
        // The client's transport is joined to one that exists but was never started, so the
        // attempt has a destination and gets no answer.
        client.memory.host = host.memory;
        Assert.True(client.manager.StartClient());
        Net.StepUntil(() => !client.manager.IsListening, 2, host, client);
        Assert.Contains(client.events, e => e.StartsWith("failed:"));
    }

    [Fact]
    public void A_short_cut_leaves_the_session_whole_and_what_was_sent_arrives_after()
    {
        var (host, client) = Net.MemoryPair(link: Late);
        // Kept from before the cut so that Assert.Same can show these are the same objects, not
        // ones despawned and spawned again.
        var hostsView = host.PlayerOf(1);
        var clientsView = client.PlayerOf(0);
        host.memory.isCut = client.memory.isCut = true;
        client.ProbeOf(1).Send(Probe.Seq, 1);
        host.ProbeOf(0).Send(Probe.Seq, 2);
        Net.Step(150, host, client); // 2.5 s without a word either way
        host.memory.isCut = client.memory.isCut = false;
        // Both RPCs were sent during the cut and are not sent again here, so the session itself
        // has to bring them over.
        Net.StepUntil(() => host.ProbeOf(1).seq.Count == 1 && client.ProbeOf(0).seq.Count == 1, 2, host, client);
        Assert.Same(hostsView, host.PlayerOf(1));
        Assert.Same(clientsView, client.PlayerOf(0));
        Assert.Equal(1ul, client.manager.LocalClientId);
        Assert.DoesNotContain(host.events, e => e.StartsWith("disconnected"));
        Assert.DoesNotContain(client.events, e => e.StartsWith("disconnected"));
    }

    [Fact]
    public void A_cut_past_the_time_out_ends_the_session_on_both_sides_with_the_reason()
    {
        var (host, client) = Net.MemoryPair(link: Late, configure: d => d.memory.disconnectTimeoutMs = 1000);
        host.memory.isCut = client.memory.isCut = true;
        // The shortened time-out of one second fits inside this limit of two.
        Net.StepUntil(() => !client.manager.IsListening && host.Players.Count() == 1, 2, host, client);
        // With both directions cut no farewell can cross, so each side has to reach this reason by
        // itself.
        Assert.Contains("the connection timed out", client.reasons);
        Assert.Contains("the connection timed out", host.reasons);
    }
}
