/*
 * Checks how a fighter's sounds are chosen and played by reading the plays that a recording audio
 * output has collected. Voice builds one object with its own sources and short clip lists, the
 * tests call the play methods directly, and the clip names are compared afterwards. No frame has
 * to run for this.
 */
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Fighter;

public class DinoSoundTests
{
    private static (Rig rig, DinoSound sound) Voice(bool shouts = true)
    {
        // The seed is fixed so that the random shout draws repeat from run to run and the share
        // checks stay stable.
        var rig = new Rig(seed: 11);
        var o = rig.world.CreateObject("Rex");
        var sound = o.AddComponent<DinoSound>();
        sound.attackSource = o.AddComponent<AudioSource>();
        sound.vattackSource = o.AddComponent<AudioSource>();
        sound.hitSource = o.AddComponent<AudioSource>();
        sound.attackSounds.AddRange([Rig.Clip("swing0"), Rig.Clip("swing1")]);
        if (shouts) sound.vattackSounds.AddRange([Rig.Clip("roar0"), Rig.Clip("roar1")]);
        sound.hitSounds.Add(Rig.Clip("thud"));
        sound.shieldHitSounds.Add(Rig.Clip("clank"));
        return (rig, sound);
    }

    [Fact]
    public void A_swing_plays_its_clip_and_about_45_in_100_carry_a_shout()
    {
        var (rig, sound) = Voice();
        const int swings = 4000;
        for (int i = 0; i < swings; i++) sound.PlayAttackSound(1);
        var names = rig.audio.Plays.Select(p => p.Clip.name).ToList();
        Assert.Equal(swings, names.Count(n => n == "swing1"));
        Assert.DoesNotContain("swing0", names);
        int shouts = names.Count(n => n.StartsWith("roar", StringComparison.Ordinal));
        // For 4000 swings this allows 1680 to 1920 shouts around the expected 1800, almost four
        // standard deviations either way.
        Assert.InRange(shouts, swings * 0.42, swings * 0.48);
        Assert.InRange(names.Count(n => n == "roar0"), shouts * 0.4, shouts * 0.6);
    }

    [Fact]
    public void Hit_sounds_share_one_source_without_cutting_each_other()
    {
        var (rig, sound) = Voice();
        sound.PlayHitSound(0);
        sound.PlayShieldHitSound(0);
        Assert.Equal(["thud", "clank"], rig.audio.Plays.Select(p => p.Clip.name));
    }

    [Fact]
    public void A_missing_clip_plays_nothing_and_is_reported_once()
    {
        var (rig, sound) = Voice(shouts: false);
        sound.PlayAttackSound(5);
        sound.PlayAttackSound(-1);
        for (int i = 0; i < 50; i++) sound.PlayAttackSound(0); // a drawn shout with no shouts is silent
        sound.PlayHitSound(3);
        Assert.All(rig.audio.Plays, p => Assert.Equal("swing0", p.Clip.name));
        // Three bad indices, 5, -1 and 3, reach two different methods, yet only one warning is
        // logged in total.
        Assert.Single(rig.world.Log.Lines, l => l.Level == LogLevel.Warning);
    }
}
