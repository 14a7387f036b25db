using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Netcode.Tests;

public class SyncTests
{
    [Fact]
    public void Owner_moves_and_mirrors_its_fighter_and_the_other_copy_follows()
    {
        var (host, client) = Net.Pair();
        try
        {
            var mine = client.PlayerOf(1).transform.Find("Body")!;
            var copy = host.PlayerOf(1).transform.Find("Body")!;
            mine.position = new Vector3(3, 1.5f, 0);
            mine.localScale = new Vector3(-1, 1, 1);
            mine.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
            Net.RunUntil(() => Vector3.Distance(copy.position, mine.position) < 1e-4f, 30, host, client);
            Assert.Equal(-1f, copy.localScale.X);
            Assert.Equal(0.5f, 2 * MathF.Atan2(copy.rotation.Z, copy.rotation.W), 3);

            // A slide seen from the other side passes through points between start and end: interpolated, not jumped.
            var seen = new List<float>();
            for (int i = 1; i <= 30; i++)
            {
                mine.position = new Vector3(3 + i * 0.1f, 1.5f, 0);
                Net.RunFor(1, host, client);
                seen.Add(copy.position.X);
            }
            Net.RunUntil(() => MathF.Abs(copy.position.X - 6f) < 1e-4f, 30, host, client);
            Assert.Contains(seen, x => x > 3.05f && x < 5.95f);
            Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second >= p.First - 1e-4f, "the copy went backwards"));

            // The other device cannot drive it: its own changes are overwritten by the owner's state.
            var hostSide = host.PlayerOf(1).transform.Find("Body")!;
            Assert.False(hostSide.GetComponent<OwnerTransform>()!.CanCommitState);
            Assert.True(mine.GetComponent<OwnerTransform>()!.CanCommitState);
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
            host.transport.TryGetLinkStats(0, out _);
            client.manager.TryGetLinkStats(0, out var before);
            Net.RunFor(60, host, client);
            client.manager.TryGetLinkStats(0, out var after);
            // Only the transport's own keep-alive traffic: a few pings a second, no state.
            Assert.True(after.packetsSent - before.packetsSent < 15, $"{after.packetsSent - before.packetsSent} packets sent while at rest");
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
            mine.SetBool("walking", true);
            mine.SetFloat("speed", -2.5f);
            mine.SetInteger("combo", -40000);
            mine.SetTrigger("hit");
            Net.RunUntil(() => copy.GetBool("walking") && copy.GetInteger("combo") == -40000, 30, host, client);
            Assert.Equal(-2.5f, copy.GetFloat("speed"));
            int hit = copy.GetParameterIndex("hit");
            Net.RunUntil(() => copy.GetTriggerCountAt(hit) == 1, 30, host, client);

            // Each later firing fires once more on the copy, and the reliable repeat of a state fires nothing.
            Net.RunFor(10, host, client);
            mine.SetTrigger("hit");
            Net.RunUntil(() => copy.GetTriggerCountAt(hit) == 2, 30, host, client);
            Net.RunFor(20, host, client);
            Assert.Equal(2, copy.GetTriggerCountAt(hit));
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void A_late_change_of_controller_on_the_copy_gets_the_held_state()
    {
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
            Net.RunFor(20, host, client);
            copy.runtimeAnimatorController = Device.Controller;
            Net.RunUntil(() => copy.GetInteger("combo") == 9, 30, host, client);
        }
        finally { Net.Close(host, client); }
    }
}
