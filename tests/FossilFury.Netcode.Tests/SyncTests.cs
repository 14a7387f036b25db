using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Netcode.Tests;

public class SyncTests
{
    public static TheoryData<string, float, int> Slides => new()
    {
        // name, one-way ms, states lost at the start of the move
        { "clean", 0, 0 },
        { "75 ms each way", 75, 0 },
        { "75 ms each way, the move's first state lost", 75, 1 },
        { "75 ms each way, the move's first two states lost", 75, 2 },
    };

    // In memory on the worlds' own clocks: over sockets the session clock is the machine's while the worlds run
    // many frames a millisecond, so any pause of the test process would be carried forward at that speed.
    [Theory]
    [MemberData(nameof(Slides))]
    public void The_owner_moves_and_mirrors_its_object_and_the_other_copy_follows(string name, float latency, int lostStates)
    {
        var (host, client) = Net.MemoryPair(link: latency > 0 ? new LinkSimulation { enabled = true, latencyMs = latency } : null);
        var mine = client.PlayerOf(1).transform.Find("Body")!;
        var copy = host.PlayerOf(1).transform.Find("Body")!;
        Net.Step(60, host, client); // the client's clock measured
        mine.position = new Vector3(3, 1.5f, 0);
        mine.localScale = new Vector3(-1, 1, 1);
        mine.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        Net.StepUntil(() => Vector3.Distance(copy.position, mine.position) < 1e-4f, 2, host, client);
        Assert.Equal(-1f, copy.localScale.X);
        Assert.Equal(0.5f, 2 * MathF.Atan2(copy.rotation.Z, copy.rotation.W), 3);
        Net.Step(30, host, client); // the teleport's rest state is in

        // A slide seen from the other side passes through points between start and end: carried forward, never
        // ahead of the owner by more than a frame's step, never backwards.
        var seen = new List<float>();
        for (int i = 1; i <= 30; i++)
        {
            mine.position = new Vector3(3 + i * 0.1f, 1.5f, 0);
            client.memory.lose = i <= 2 * lostStates ? (d, _) => d == NetDelivery.Unreliable : null;
            host.Frame();
            client.Frame();
            seen.Add(copy.position.X);
            Assert.True(copy.position.X <= mine.position.X + 0.1f, $"{name}: the copy at {copy.position.X:F2} ran ahead of the owner at {mine.position.X:F2}");
        }
        Net.StepUntil(() => MathF.Abs(copy.position.X - 6f) < 1e-4f, 2, host, client);
        Assert.Contains(seen, x => x > 3.05f && x < 5.95f);
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second >= p.First - 1e-4f, $"{name}: the copy went backwards"));

        // The other device cannot drive it: its own changes are overwritten by the owner's state.
        Assert.False(copy.GetComponent<OwnerTransform>()!.CanCommitState);
        Assert.True(mine.GetComponent<OwnerTransform>()!.CanCommitState);
    }

    [Fact]
    public void A_host_driven_transform_follows_the_host_even_on_the_owners_device()
    {
        // The added child is part of the player on both devices, which is why PlayerOf(1) has a
        // "Crate" on each side. It carries the plain NetworkTransform, so the host decides even
        // for the client's own player.
        var (host, client) = Net.Pair(t => new SceneObject(t.World, "Crate", t.transform).AddComponent<NetworkTransform>());
        try
        {
            var onHost = host.PlayerOf(1).transform.Find("Crate")!;
            var onOwner = client.PlayerOf(1).transform.Find("Crate")!;
            Assert.False(onOwner.GetComponent<NetworkTransform>()!.CanCommitState);
            onOwner.position = new Vector3(9, 9, 0); // the owner's own change does not travel
            onHost.position = new Vector3(-3, 2, 0.5f);
            // The owner's copy was just moved to (9, 9, 0) locally and must give that up for the
            // host's value.
            Net.RunUntil(() => onOwner.position == onHost.position, 30, host, client);
            Net.RunFor(10, host, client);
            // After ten more frames the host's object still has its own position, so the owner's
            // local move never reached it.
            Assert.Equal(new Vector3(-3, 2, 0.5f), onHost.position);
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void A_copy_with_a_falling_body_stays_where_the_owner_holds_it()
    {
        var (host, client) = Net.Pair(t => t.transform.Find("Body")!.gameObject.AddComponent<Rigidbody2D>());
        try
        {
            var mine = host.PlayerOf(0).transform.Find("Body")!;
            // Only the host's body is made kinematic. The client's copy keeps an ordinary body,
            // which gravity would pull down if nothing held it.
            mine.GetComponent<Rigidbody2D>()!.isKinematic = true; // the owner holds its object in the air
            var copy = client.PlayerOf(0).transform.Find("Body")!;
            mine.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
            mine.position = new Vector3(1, 5, 0);
            Net.RunUntil(() => copy.position == mine.position, 30, host, client);
            Net.RunFor(120, host, client); // two seconds of gravity on the copy's body
            Assert.Equal(mine.position, copy.position);
            // The velocity is checked as well, because a copy put back in place every frame could
            // still be gathering falling speed.
            Assert.Equal(0f, copy.GetComponent<Rigidbody2D>()!.velocity.Y);
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void Nothing_is_sent_while_nothing_changes()
    {
        var (host, client) = Net.Pair();
        try
        {
            Net.RunFor(30, host, client); // initial states and their reliable repeats go out
            // The counters are read before and after the quiet stretch, so the traffic of joining
            // and settling is left out of the difference.
            client.manager.TryGetLinkStats(0, out var before);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            Net.RunFor(60, host, client);
            client.manager.TryGetLinkStats(0, out var after);
            // Only the transport's own keep-alive traffic (a ping and its answer every interval), no state: 60
            // frames of changes would have sent 30 or more.
            long allowed = 4 + 2 * (long)Math.Ceiling(sw.ElapsedMilliseconds / (double)client.transport.pingIntervalMs);
            long sent = after.packetsSent - before.packetsSent;
            Assert.True(sent <= allowed, $"{sent} packets sent while at rest (keep-alives allow {allowed})");
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void Animator_parameters_and_triggers_reach_the_other_copy()
    {
        var (host, client) = Net.Pair();
        try
        {
            var mine = host.PlayerOf(0).transform.Find("Body")!.GetComponent<Animator>()!;
            var copy = client.PlayerOf(0).transform.Find("Body")!.GetComponent<Animator>()!;
            // The values are picked to break narrow encodings: -40000 does not fit in 16 bits, and
            // -2.5 has both a sign and a fraction but is exact in a float.
            mine.SetBool("walking", true);
            mine.SetFloat("speed", -2.5f);
            mine.SetInteger("combo", -40000);
            mine.SetTrigger("hit");
            Net.RunUntil(() => copy.GetBool("walking") && copy.GetInteger("combo") == -40000, 30, host, client);
            Assert.Equal(-2.5f, copy.GetFloat("speed"));
            // Firings are counted instead of read as a flag, so a trigger that fires twice for one
            // call can be told from one that fires once.
            int hit = copy.GetParameterIndex("hit");
            Net.RunUntil(() => copy.GetTriggerCountAt(hit) == 1, 30, host, client);

            // Each later firing fires once more on the copy, and the reliable repeat of a state fires nothing.
            Net.RunFor(10, host, client);
            mine.SetTrigger("hit");
            Net.RunUntil(() => copy.GetTriggerCountAt(hit) == 2, 30, host, client);
            // The extra frames give a repeated state time to arrive; if it fired the trigger
            // again, the count would be 3.
            Net.RunFor(20, host, client);
            Assert.Equal(2, copy.GetTriggerCountAt(hit));
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void A_late_change_of_controller_on_the_copy_gets_the_held_state()
    {
        // This controller has no "combo" parameter, so the state sent for the real one does not
        // fit the copy while it is in use.
        var other = new AnimatorController("Other");
        other.AddFloat("x");
        other.AddState("Only");
        var (host, client) = Net.Pair();
        try
        {
            var copy = client.PlayerOf(0).transform.Find("Body")!.GetComponent<Animator>()!;
            copy.runtimeAnimatorController = other; // not matching yet
            var mine = host.PlayerOf(0).transform.Find("Body")!.GetComponent<Animator>()!;
            mine.SetInteger("combo", 9);
            // The state goes out during these frames, while the copy cannot take it. Nothing
            // changes on the owner afterwards, so the 9 must come from state that was kept and
            // applied once the controller matched again.
            Net.RunFor(20, host, client);
            copy.runtimeAnimatorController = Device.Controller;
            Net.RunUntil(() => copy.GetInteger("combo") == 9, 30, host, client);
        }
        finally { Net.Close(host, client); }
    }
}
