/*
 * Checks what players hear and see in a duel: the clips a swing plays, and which fighters the
 * controls, status panels and cameras are attached to. The first sound tests use one bare
 * MultiplayerDinoSound made by Voice, with no network. The others run a two-device duel in memory
 * without the computer playing, so the test itself supplies the moves. Each device holds its own
 * copies of both fighters, which is why most checks are repeated per device. Sounds are read back
 * by clip name from the recording audio output.
 */
using FossilFury.Engine;
using FossilFury.Game.Fighter;
using FossilFury.Game.NetMatch;
using FossilFury.Game.Tests.Fighter;

namespace FossilFury.Game.Tests.NetMatch;

/// <summary>What each device of a duel shows and plays of the fighters: attack sounds, status panels, controls, camera.</summary>
public class NetFighterPresentationTests
{
    /// <summary>
    /// Three swings but only two roars, so index 2 has a swing and no shout. The seed is fixed, so
    /// two calls give worlds with the same random stream.
    /// </summary>
    private static (Rig rig, MultiplayerDinoSound sound) Voice()
    {
        var rig = new Rig(seed: 5);
        var o = rig.world.CreateObject("Rex");
        var sound = o.AddComponent<MultiplayerDinoSound>();
        sound.attackSource = o.AddComponent<AudioSource>();
        sound.vattackSource = o.AddComponent<AudioSource>();
        sound.attackSounds.AddRange([Rig.Clip("swing0"), Rig.Clip("swing1"), Rig.Clip("swing2")]);
        sound.vattackSounds.AddRange([Rig.Clip("roar0"), Rig.Clip("roar1")]);
        return (rig, sound);
    }

    /// <summary>
    /// 44 and 45 stand on either side of the limit: 44 still shouts, 45 is the first draw that does
    /// not. The expected text also fixes the order, swing before shout.
    /// </summary>
    [Theory]
    [InlineData(0, 44, "swing0 roar0")]
    [InlineData(1, 0, "swing1 roar1")]
    [InlineData(1, 45, "swing1")]
    [InlineData(0, 99, "swing0")]
    [InlineData(2, 0, "swing2")] // no shout of that index
    public void A_swing_shouts_the_shout_of_its_own_index_when_the_draw_is_below_45(int index, int draw, string heard)
    {
        var (rig, sound) = Voice();
        // Replacing the draw makes each case exact instead of a matter of chance.
        sound.drawPercent = () => draw;
        sound.PlayAttackSound(index);
        Assert.Equal(heard, string.Join(' ', rig.audio.Plays.Select(p => p.Clip.name)));
    }

    [Fact]
    public void The_shout_draw_leaves_the_fight_random_stream_alone()
    {
        var (rig, sound) = Voice();
        // A twin with the same seed that plays nothing. If a shout had drawn from the world's
        // stream, the next number of the two worlds would differ at the end.
        var (untouched, _) = Voice();
        int shouts = 0;
        for (int i = 0; i < 400; i++) sound.PlayAttackSound(0);
        shouts = rig.audio.Plays.Count(p => p.Clip.name == "roar0");
        // An even draw out of 100 gives 45 % of 400, about 180 shouts; the bounds of 120 and 240
        // are wide enough that chance should not break them.
        Assert.InRange(shouts, 400 * 0.3, 400 * 0.6);
        Assert.Equal(untouched.world.Random.Range(0, 1 << 30), rig.world.Random.Range(0, 1 << 30));
    }

    /// <summary>A duel of two players (no computer) with both fighters placed and let go on both devices.</summary>
    private static NetDevice[] Fighting(int seed)
    {
        var d = NetRun.OverFramework(seed, computer: false);
        // IsFighting alone is not enough, as a fighter may still be locked. The pattern is also
        // false for a fighter that is not there yet.
        NetRun.Until(() => d.All(x => x.Game.IsFighting && x.Game.fighter1 is { isLocked: false } && x.Game.fighter2 is { isLocked: false }), 120, d);
        return d;
    }

    /// <summary>
    /// Player 0 is the host's fighter, any other number the guest's. Call it only once both are
    /// placed.
    /// </summary>
    private static DinoControl Fighter(NetDevice d, int player) => (player == 0 ? d.Game.fighter1 : d.Game.fighter2)!.control!;

    [Fact]
    public void Each_device_steers_only_its_own_fighter_and_its_attack_is_heard_once_on_each_device()
    {
        var d = Fighting(seed: 61);
        foreach (var device in d)
            for (int p = 0; p < 2; p++)
            {
                var f = Fighter(device, p);
                // The single-device sound keeps clips too: were it still played by the attack clips, it would be heard.
                f.GetComponent<DinoSound>()!.attackSounds = [.. Enumerable.Repeat(Rig.Clip("single swing"), 8)];
                var net = f.GetComponent<MultiplayerDinoSound>()!;
                // The clip's name tells whose fighter swung, and eight copies give every attack
                // index from 0 to 7 the same name. Shouts are emptied so that their random draw
                // adds nothing to the record.
                net.attackSounds = [.. Enumerable.Repeat(Rig.Clip("swing of " + p), 8)];
                net.vattackSounds = [];
            }
        var (host, guest) = (d[0], d[1]);
        Assert.Same(Fighter(host, 0), host.parts.loader.joystickController!.fighter);
        Assert.Same(Fighter(guest, 1), guest.parts.loader.joystickController!.fighter);
        Assert.Same(guest.Game.fighter2, guest.parts.loader.joystickController.NetworkFighter);

        // Cleared after the setup, so that only the swing made below is compared.
        foreach (var x in d) ((RecordingAudioOutput)x.world.Audio).Clear();
        guest.parts.loader.joystickController.HitRight();
        string[] Heard(NetDevice x) => ((RecordingAudioOutput)x.world.Audio).Plays.Select(p => p.Clip.name).ToArray();
        NetRun.Until(() => d.All(x => Heard(x).Length > 0), 60, d);
        // Two more seconds of game time, so that a swing played twice or arriving late would still
        // be caught.
        for (int i = 0; i < 120; i++) foreach (var x in d) x.Frame();
        // The guest's fighter swung on both devices, each swing heard once; the host's fighter never moved.
        var onGuest = Heard(guest).Where(n => n.Contains("swing")).ToArray();
        Assert.NotEmpty(onGuest);
        Assert.All(onGuest, n => Assert.Equal("swing of 1", n));
        Assert.Equal(onGuest, Heard(host).Where(n => n.Contains("swing")));
    }
}

public class NetDuelPanelsAndCameraTests
{
    [Fact]
    public void A_panel_binds_only_when_its_fighter_is_known_and_keeps_it_through_a_call_with_none()
    {
        var d = NetRun.OverFramework(seed: 71, computer: false);
        // Called before any frame has run, so there is no fighter to bind and the panel must stay
        // unbound.
        d[0].parts.bar1.Initialization();
        Assert.False(d[0].parts.bar1.IsBound);
        NetRun.Until(() => d.All(x => x.Game.initialized), 120, d);
        foreach (var x in d)
        {
            // The host's fighter is on the left on both devices.
            Assert.Same(x.Game.fighter1!.control!.stats, x.parts.bar1.stats);
            Assert.Same(x.Game.fighter2!.control!.stats, x.parts.bar2.stats);
            Assert.Same(x.Game.fighter2.stats, x.parts.bar2.NetworkStats);
            Assert.Equal(x.parts.bar1.stats!.fighterName, x.parts.bar1.heroName!.text);
        }
        var bar = d[1].parts.bar1;
        var shown = bar.stats;
        // Clearing the target imitates a call that comes without a fighter; the stats bound
        // earlier must survive it.
        bar.target = null;
        bar.Initialization();
        Assert.True(bar.IsBound);
        Assert.Same(shown, bar.stats);
    }

    [Fact]
    public void Both_players_cameras_keep_both_fighters_in_view_when_they_stand_at_the_walls()
    {
        var d = NetRun.OverFramework(seed: 81, computer: false);
        NetRun.Until(() => d.All(x => x.Game.IsFighting && x.Game.fighter1 is { isLocked: false } && x.Game.fighter2 is { isLocked: false }), 120, d);
        // Each device moves the fighter it owns; the other device follows it.
        Place(d[0].Game.fighter1!.control!, -FossilFury.Game.Scenes.Fight.FightScenes.WallX + 1);
        Place(d[1].Game.fighter2!.control!, FossilFury.Game.Scenes.Fight.FightScenes.WallX - 1);
        // Three seconds of game time for the copies to follow their owners and the cameras to
        // settle.
        for (int i = 0; i < 180; i++) foreach (var x in d) x.Frame();
        foreach (var x in d)
        {
            var follow = x.parts.camera;
            Assert.Same(x.Game.fighter1!.control, follow.pairA);
            Assert.Same(x.Game.fighter2!.control, follow.pairB);
            var cam = follow.cam!;
            // Half the visible width is the orthographic size, which is half the height, times the
            // aspect: size 5 at aspect 2 shows 10 to each side of the camera.
            float half = cam.orthographicSize * cam.aspect, camX = cam.transform.position.X;
            foreach (var f in new[] { follow.pairA!, follow.pairB! })
                Assert.InRange(f.transform.position.X, camX - half, camX + half);
            // Two fighters still close together would pass the view check without proving
            // anything, so they must really have parted.
            Assert.True(follow.pairB!.transform.position.X - follow.pairA!.transform.position.X > 12, x.name + ": the fighters did not part");
        }
    }

    /// <summary>
    /// Changes only the X position. Use it on the device that owns the fighter, since the other
    /// device's copy follows the owner.
    /// </summary>
    private static void Place(DinoControl f, float x)
    {
        var p = f.transform.position;
        f.transform.position = new System.Numerics.Vector3(x, p.Y, p.Z);
    }
}
