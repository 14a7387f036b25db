/*
 * Pins down the duel's messages as bytes and as effects. Placed joins two devices through a
 * WireTapLink, which keeps a record of what is sent; RpcsSent decodes that record without the
 * game's own reader, and Cases pairs each call with the id, argument bytes and effect expected.
 * Expected bytes are written as hex by hand or through F, so a change in the format shows up even
 * if writer and reader change together. The remaining tests call the game's own methods on one
 * device and compare hit points, clocks and results on both.
 */
using System.Buffers.Binary;
using FossilFury.Game.NetMatch;

namespace FossilFury.Game.Tests.NetMatch;

/// <summary>The duel's RPCs as another game would see them on the wire, and what each does on arrival.</summary>
public class NetProtocolTests
{
    /// <summary>Two devices in memory, connected and both fighters placed, the fight not yet started.</summary>
    private static (WireTapLink link, NetDevice host, NetDevice guest) Placed()
    {
        // Without the computer playing, the devices send no moves of their own choosing. Tests
        // that need a running fight wait for IsFighting themselves.
        var link = new WireTapLink();
        var d = NetRun.OverMemory(link, seed: 21, computer: false);
        NetRun.Until(() => d[0].Game.initialized && d[1].Game.initialized, 60, d);
        return (link, d[0], d[1]);
    }

    /// <summary>The RPC messages (id and argument bytes) <paramref name="from"/> put on the wire since entry <paramref name="mark"/>.</summary>
    private static List<(uint id, byte[] args)> RpcsSent(WireTapLink link, NetDevice from, int mark)
    {
        // The whole record is walked from its start even though only entries from the mark on are
        // returned: the short heads of kind 12 refer back to earlier messages of their channel, so
        // numbers and recent ids must be rebuilt from the first one.
        var found = new List<(uint, byte[])>();
        // Ordered messages sent with copies: per channel, the next number and the last three ids used, the latest
        // first (a head names only what differs from the one before it in its channel, an id by its place there).
        var next = new uint[8];
        var ids = new uint[8][];
        for (int c = 0; c < 8; c++) ids[c] = new uint[3];
        int entry = -1;
        foreach (var (t, delivery, data) in link.sent)
        {
            // Counted before the sender is checked, so that it stays an index into link.sent, as
            // the mark is.
            entry++;
            if (t != from.parts.transport) continue;
            // Protocol version, and a batch number where a datagram may be lost.
            int i = delivery is Netcode.NetDelivery.Unreliable or Netcode.NetDelivery.UnreliableSequenced ? 3 : 1;
            // A datagram carries several messages in a row, each a kind byte, a length and a body.
            // The jump to the end at the bottom passes over kinds not read here and over repeated
            // copies.
            while (i < data.Length)
            {
                byte kind = data[i++];
                int length = (int)VarUInt(data, ref i);
                int end = i + length;
                int j = i;
                if (kind == 6) // an RPC: network id, behaviour index, the id as 4 bytes, sender, clock, target, the arguments
                {
                    VarUInt(data, ref j);
                    VarUInt(data, ref j);
                    uint id = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(j));
                    j += 4;
                    VarUInt(data, ref j);
                    VarUInt(data, ref j);
                    if (data[j++] == 2) VarUInt(data, ref j); // to one client: its id
                    if (entry >= mark) found.Add((id, data[j..end]));
                }
                else if (kind == 12) // in order, with copies: flags (channel; object, sender, target as before; which id), number, the rest, clock step, arguments
                {
                    // Example: 0x7A is 0111 1010 in bits. The low three give channel 2; 8, 16 and
                    // 32 are set, so object, sender and target are not written; the top two give
                    // 1, the latest id. Only number, clock step and arguments follow. With 0x02
                    // everything is written out, the id as 4 bytes.
                    byte flags = data[j++];
                    int channel = flags & 7;
                    uint number = (uint)VarUInt(data, ref j);
                    // A copy repeats a number already passed and is skipped whole. That way each
                    // message is listed once and moves the channel's state once.
                    if (number == next[channel])
                    {
                        next[channel]++;
                        if ((flags & 8) == 0) { VarUInt(data, ref j); VarUInt(data, ref j); }
                        var recent = ids[channel];
                        uint id;
                        if (flags >> 6 == 0) { id = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(j)); j += 4; }
                        else id = recent[(flags >> 6) - 1];
                        if ((flags & 16) == 0) VarUInt(data, ref j);
                        if ((flags & 32) == 0 && data[j++] == 2) VarUInt(data, ref j);
                        VarUInt(data, ref j);
                        // Moves the id to the front. From A, B, C: using C gives C, A, B; using B
                        // gives B, A, C; a new D gives D, A, B and drops C. Using A changes
                        // nothing. This must match the sender's order, or later places would name
                        // the wrong id.
                        if (id != recent[0])
                        {
                            if (id != recent[1]) recent[2] = recent[1];
                            recent[1] = recent[0];
                            recent[0] = id;
                        }
                        if (entry >= mark) found.Add((id, data[j..end]));
                    }
                }
                i = end;
            }
        }
        return found;
    }

    /// <summary>
    /// Reads seven bits per byte, lowest first, while the top bit is set, and leaves i behind the
    /// last byte. AC 02 gives 44 + (2 &lt;&lt; 7) = 300.
    /// </summary>
    private static ulong VarUInt(byte[] d, ref int i)
    {
        ulong v = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = d[i++];
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
    }

    /// <summary>
    /// Gives capital letters, so expected texts must use capitals too.
    /// </summary>
    private static string Hex(params byte[] b) => Convert.ToHexString(b);
    /// <summary>
    /// The four bytes of a float, lowest first: 50 gives 00004842 and -0.5 gives 000000BF.
    /// </summary>
    private static string F(float f) { var b = new byte[4]; BinaryPrimitives.WriteSingleLittleEndian(b, f); return Hex(b); }

    /// <summary>
    /// The send action runs with the host device; the arrival check gets the host and then the
    /// guest, and is asked again after each round of frames until it holds.
    /// </summary>
    public sealed record Case(string name, Action<NetDevice> send, uint id, string args, Func<NetDevice, NetDevice, bool> arrived)
    {
        /// <summary>
        /// Shows the short name in the test list instead of the record's printed members.
        /// </summary>
        public override string ToString() => name;
    }

    /// <summary>
    /// The guest's fighter as the given device holds it, not the guest's device: Guest(host) is the
    /// host's copy of it. Both fighters must be placed.
    /// </summary>
    private static MultiplayerDinoControl Guest(NetDevice d) => d.Game.fighter2!;
    private static MultiplayerDinoControl Host(NetDevice d) => d.Game.fighter1!;

    // Each case: what the host sends, the id and argument bytes another game must read, and the effect on the guest.
    public static TheoryData<Case> Cases() =>
    [
        new("DuckRpc", h => Host(h).DuckRpc(), 1474365839, "", (h, g) => Host(g).control!.CheckDuck()),
        new("UnDuckRpc", h => { Host(h).DuckRpc(); Host(h).UnDuckRpc(); }, 1732253981, "", (h, g) => !Host(g).control!.CheckDuck()),
        new("JumpRpc", h => Host(h).JumpRpc(), 2681064219, "", (h, g) => !Host(g).control!.IsOnGround || Host(g).control!.JustJumped),
        new("WalkRpc front", h => Host(h).WalkRpc(true), 2257184038, "01", (h, g) => Host(g).control!.direction == 1),
        new("WalkRpc back", h => Host(h).WalkRpc(false), 2257184038, "00", (h, g) => Host(g).control!.direction == -1),
        new("StopRpc", h => { Host(h).WalkRpc(true); Host(h).StopRpc(); }, 3737399918, "", (h, g) => Host(g).control!.direction == 0),
        new("HitUpRpc", h => Host(h).HitUpRpc(), 3484284268, "", (h, g) => true),
        new("HitDownRpc", h => Host(h).HitDownRpc(), 4201469130, "", (h, g) => true),
        new("HitRightRpc", h => Host(h).HitRightRpc(), 1456244051, "", (h, g) => true),
        new("HitLeftRpc", h => Host(h).HitLeftRpc(), 333560346, "", (h, g) => true),
        new("SyncDamageRpc", h => Guest(h).stats!.SyncDamageRpc(50, -0.5f), 2028214978, F(50) + F(-0.5f),
            (h, g) => Guest(g).control!.stats! is var s && s.curHp == s.maxHp - Math.Clamp(50 - 2 * s.defense, 0, 9999)),
        new("SyncStatsRpc small", h => Guest(h).stats!.SyncStatsRpc(1e-45f, 0), 559305208, F(1e-45f) + F(0),
            (h, g) => Guest(g).control!.stats!.curHp == 1e-45f),
        new("SyncStatsRpc over the top", h => Guest(h).stats!.SyncStatsRpc(float.MaxValue, 2.5f), 559305208, F(float.MaxValue) + F(2.5f),
            (h, g) => Guest(g).control!.stats!.curHp == Guest(g).control!.stats!.maxHp && Guest(g).control!.stats!.pain == 2.5f),
        new("SpawnShockwaveRpc", h => Guest(h).hitters[0].SpawnShockwaveRpc(), 3339456396, "", (h, g) => true),
        new("SyncTimeRpc", h => h.Game.SyncTimeRpc(28.5f), 661797802, F(28.5f), (h, g) => g.Game.timeCounter == 28.5f),
        new("SyncDataRpc extremes", h => h.parts.data.SyncDataRpc(int.MaxValue, int.MinValue, null), 3664483503, "FEFFFFFF0F" + "FFFFFFFF0F" + "00",
            (h, g) => g.parts.data.clientSelectionIds[^1] == int.MaxValue && g.parts.data.clientSelectionTypes[^1] == int.MinValue
                      && g.parts.data.clientSelectionNames[^1] == null),
        new("SyncDataRpc name", h => h.parts.data.SyncDataRpc(0, -1, "Ünï🦖"), 3664483503, "00" + "01" + "01" + "05000000" + "DC006E00EF003ED896DD",
            (h, g) => g.parts.data.clientSelectionNames[^1] == "Ünï🦖" && g.parts.data.clientSelectionTypes[^1] == -1),
        new("StartSyncDataRpc", h => h.parts.data.StartSyncDataRpc(), 1618638046, "", (h, g) => g.parts.data.clientSelectionIds.Count == 0),
        new("FetchDataRpc", h => h.parts.data.FetchDataRpc(), 681666933, "", (h, g) => g.parts.data.clientSelectionIds.Count == 2),
        new("AddDataRpc", h => h.parts.data.AddDataRpc(3, 1, ""), 1098444710, "06" + "02" + "01" + "00000000",
            (h, g) => h.parts.data.clientSelectionIds.Count == 3 && g.parts.data.clientSelectionIds.Count == 3 && g.parts.data.clientSelectionNames[2] == ""),
    ];

    /// <summary>
    /// Looks at each call twice: first as bytes in the host's record, then as a change of state on
    /// the devices.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_rpc_travels_under_its_id_with_its_arguments_in_order_and_acts_on_arrival(Case c)
    {
        var (link, host, guest) = Placed();
        // Free to move: the intro is over, and nobody else is steering.
        NetRun.Until(() => host.Game.IsFighting && guest.Game.IsFighting, 30, host, guest);
        // With the controls switched off on both devices, no joystick can send a stop or a walk
        // that undoes the call under test.
        host.parts.controls.root.SetActive(false);
        guest.parts.controls.root.SetActive(false);
        host.Frame();
        guest.Frame();
        // Taken after one more frame on each device, so that messages from before the call stay
        // out of the comparison.
        int mark = link.sent.Count;
        c.send(host);
        host.Frame();
        var sent = RpcsSent(link, host, mark).Where(r => r.id == c.id).ToList();
        Assert.NotEmpty(sent);
        // Whole numbers travel with the sign folded into the lowest bit: 3 is 06, 1 is 02, -1 is
        // 01. A text starts with 00 for null, or with 01 and a 4-byte count of UTF-16 units; the
        // name with the dinosaur counts 5, as the emoji takes two.
        Assert.Equal(c.args, Hex(sent[^1].args));
        // Where a case's check is simply true, the id and the bytes are all that it tests.
        NetRun.Until(() => c.arrived(host, guest), 10, host, guest);
    }

    [Fact]
    public void The_exchange_gives_both_devices_the_same_entries_host_first()
    {
        var (_, host, guest) = Placed();
        foreach (var d in new[] { host, guest })
        {
            // The characters are 0 for the host and 1 for the guest, as OverMemory hands them out;
            // 1 is Raptor in the checks below.
            Assert.Equal([0, 1], d.parts.data.clientSelectionIds);
            Assert.Equal(["Hosta", "Gästé"], d.parts.data.clientSelectionNames);
            Assert.Equal("Hosta", d.Game.fighter1Name);
            Assert.Equal("Gästé", d.Game.fighter2Name);
        }
        // On each device the controls drive its own fighter; sides follow the role.
        Assert.Same(host.Game.fighter1!.control, host.parts.controls.joystick.fighter);
        Assert.Same(guest.Game.fighter2!.control, guest.parts.controls.joystick.fighter);
        // The left panel shows the host's fighter on both devices, whichever player sits there.
        Assert.Same(host.parts.bar1.target, host.Game.fighter1.control!.gameObject);
        Assert.Same(guest.parts.bar1.target, guest.Game.fighter1!.control!.gameObject);
        Assert.Equal("Raptor", guest.Game.fighter2.control!.stats!.fighterName);
        Assert.Equal("Raptor", host.Game.fighter2!.control!.stats!.fighterName);
    }

    [Fact]
    public void A_hit_decided_on_the_attackers_device_leaves_both_devices_with_the_same_numbers()
    {
        var (_, host, guest) = Placed();
        var onHost = Guest(host).control!.stats!;
        var onGuest = Guest(guest).control!.stats!;
        // Set alike on both devices, because neither learns these values from the other here. With
        // defense 10 a hit of 50 takes 50 - 10 = 40 and its synced form 50 - 2 * 10 = 30, together
        // 70; pain 1 is added by each, giving 2.
        foreach (var s in new[] { onHost, onGuest }) { s.defense = 10; s.painEndurance = 0; s.pain = 0; }
        float full = onHost.curHp;

        // Standing: 40 on the attacker's device, then 30 more there in the synced form; the other device takes the sync.
        Guest(host).stats!.TakeDamage(50, 1, master: true);
        Assert.Equal(full - 70, onHost.curHp);
        Assert.Equal(2, onHost.pain);
        NetRun.Until(() => onGuest.curHp == full - 70, 10, host, guest);
        Assert.Equal(2, onGuest.pain);

        // Shielding (bonus 10): 30, then 40 - 20 = 20.
        foreach (var s in new[] { onHost, onGuest }) { s.isShielding = true; s.shieldBonus = 10; }
        Guest(host).stats!.TakeDamage(50, 0, master: true);
        // 70 from the first hit and 30 + 20 from this one make 120. The pain given is 0, so only
        // hit points are compared.
        Assert.Equal(full - 120, onHost.curHp);
        NetRun.Until(() => onGuest.curHp == full - 120, 10, host, guest);

        // A fighter already down is not hit again, and nothing is sent.
        onHost.curHp = 0;
        // The log is the witness: the number of hit lines must be the same after the blow on the
        // fallen fighter.
        int lines = host.HitLines.Length;
        Guest(host).stats!.TakeDamage(50, 1, master: true);
        Assert.Equal(0, onHost.curHp);
        Assert.Equal(lines, host.HitLines.Length);
    }

    /// <summary>
    /// From 30, a received 28 is two behind and is taken, while 29 is exactly one behind and is
    /// not. NaN and -1000 are refused as well, although -1000 is lower.
    /// </summary>
    [Theory]
    [InlineData(30f, 28f, 28f)]
    [InlineData(30f, 29f, 30f)]
    [InlineData(30f, 30f, 30f)]
    [InlineData(30f, float.NaN, 30f)]
    [InlineData(30f, -1000f, 30f)]
    public void A_clock_jumps_only_to_a_lower_one_more_than_a_second_behind(float own, float received, float after)
    {
        var (_, host, guest) = Placed();
        guest.Game.timeCounter = own;
        // The sender's own copy of its message runs here too and changes nothing.
        host.Game.timeCounter = received;
        host.Game.SyncTimeRpc(received);
        Assert.Equal(received, host.Game.timeCounter);
        // Half a second of game time for the message to arrive. The fight has not started, so the
        // clock does not tick meanwhile and the last check can be exact.
        for (int i = 0; i < 30; i++) { host.Frame(); guest.Frame(); }
        Assert.Equal(after, guest.Game.timeCounter);
    }

    [Fact]
    public void At_time_out_an_equal_share_of_hit_points_goes_to_player_two_on_both_devices()
    {
        var (_, host, guest) = Placed();
        NetRun.Until(() => host.Game.IsFighting && guest.Game.IsFighting, 30, host, guest);
        foreach (var d in new[] { host, guest })
        {
            // 40 % of each fighter's own maximum, so the shares are equal even where the maximums
            // differ. It is set on both devices by hand, along with the clock, so neither has to
            // wait for the other.
            foreach (var f in new[] { Host(d), Guest(d) }) f.control!.stats!.curHp = 0.4f * f.control.stats.maxHp;
            d.Game.timeCounter = 0;
        }
        NetRun.Until(() => host.results.Count > 0 && guest.results.Count > 0, 30, host, guest);
        // A result tells whether player one won, not whether this device did, so both devices hold
        // the same false.
        Assert.Equal([false], host.results);
        Assert.Equal([false], guest.results);
    }

    [Fact]
    public void A_fall_with_time_left_ends_the_fight_in_slow_motion_while_the_clock_runs_on()
    {
        var (_, host, guest) = Placed();
        NetRun.Until(() => host.Game.IsFighting && guest.world.Time.time > 0, 30, host, guest);
        // Lets the clock run down to 45 first, so the fall comes in mid-fight with plenty of time
        // left and cannot be taken for a time out.
        NetRun.Until(() => host.Game.timeCounter <= 45, 30, host, guest);
        Guest(host).stats!.TakeDamage(100000, 1, master: true);
        NetRun.Until(() => host.Game.gameEnd, 10, host, guest);
        // Checked as soon as the host's fight has ended, while the slow motion still lasts.
        Assert.Equal(MultiplayerGameManager.SlowMotion, host.world.Time.timeScale);
        // Kept to show at the end that the clock went on falling between the knockout and the
        // result.
        float clock = host.Game.timeCounter;
        NetRun.Until(() => host.results.Count > 0 && guest.results.Count > 0, 30, host, guest);
        // True on both devices: the guest's fighter fell, so player one won.
        Assert.Equal([true], host.results);
        Assert.Equal([true], guest.results);
        Assert.True(host.Game.timeCounter < clock);
    }
}
