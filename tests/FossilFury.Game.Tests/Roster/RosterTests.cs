/*
 * Checks the roster's data and how its characters fight. Roster.Of gives the roster belonging to a
 * world; entries, templates, costumes and head pictures are then looked up by character id and
 * costume index. Some tests only read that data, while others place fighters in an arena and step
 * frames, or let AiDuel play a whole computer fight from a seed. Fixed seeds keep the fights
 * repeatable, which the win and loss test relies on.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Art;
using FossilFury.Game.Species;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Roster;

public class RosterTests
{
    /// <summary>
    /// Sets up the fighter layers on top of the common game setup, since these worlds hold fighter
    /// templates and placed fighters.
    /// </summary>
    private static World NewWorld(int seed = 1)
    {
        var world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
        GameSetup.Configure(world);
        FighterLayers.Configure(world);
        return world;
    }

    [Fact]
    public void The_roster_lists_six_distinct_characters_with_two_to_four_costumes_and_their_head_pictures()
    {
        var world = NewWorld();
        var roster = FossilFury.Game.Species.Roster.Of(world);
        Assert.Equal(6, roster.Count);
        Assert.Equal(roster.Names.Count, roster.Names.Distinct().Count());
        Assert.Equal(roster.Count, roster.Entries.Select(e => e.army.title).Distinct().Count());
        for (int id = 0; id < roster.Count; id++)
        {
            var entry = roster.Entry(id);
            Assert.InRange(entry.costumes.Count, 2, 4);
            // Looking up an entry's name must lead back to its id, which works only while names
            // are unique.
            Assert.Equal(id, roster.IndexOf(entry.name));
            for (int c = 0; c < entry.costumes.Count; c++)
            {
                // The head picture is what the fighter's own statistics point the bars at.
                var stats = roster.Template(id, c).GetComponent<DinoStats>()!;
                // Same asks for the identical sprite object, not merely one that looks alike.
                Assert.Same(stats.targetHead!.sprite, roster.HeadPicture(id, c));
            }
        }
        // Species differ in how they play, not only in looks.
        var tunings = roster.Entries.Select(e => (e.species.tuning.maxHp, e.species.tuning.speed, e.species.tuning.attack)).ToList();
        // Tuples compare by value, so two species clash only when health, speed and attack are all
        // equal; sharing one or two of them is allowed.
        Assert.Equal(tunings.Count, tunings.Distinct().Count());
    }

    /// <summary>
    /// Ids run from 0 to 5, so -1 and 6 are the nearest misses on either side and both give
    /// character 0. Character 2 accepts costume 3, but 4 falls back to 0, as does -1 for character
    /// 1; the character itself is kept.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0, 0)]
    [InlineData(6, 0, 0, 0)]
    [InlineData(2, 3, 2, 3)]
    [InlineData(2, 4, 2, 0)]
    [InlineData(1, -1, 1, 0)]
    public void A_saved_id_or_costume_outside_the_roster_falls_back_to_the_first_with_a_warning(int id, int costume, int expectedId, int expectedCostume)
    {
        var world = NewWorld();
        var roster = FossilFury.Game.Species.Roster.Of(world);
        var entry = roster.Entry(id);
        Assert.Equal(roster.Entries[expectedId], entry);
        Assert.Equal(expectedCostume, roster.Costume(id, costume));
        bool warned = world.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("no character"));
        // The "no character" warning must appear exactly when the id was replaced. A costume that
        // falls back on its own must not log it.
        Assert.Equal(id != expectedId, warned);
    }

    [Fact]
    public void Every_character_wins_some_and_loses_some_computer_duels()
    {
        int n = 6;
        for (int id = 0; id < n; id++)
        {
            bool won = false, lost = false;
            // Up to 12 duels are tried, ending early once both a win and a loss have been seen.
            for (int k = 0; k < 12 && !(won && lost); k++)
            {
                // Steps through the other five characters and never picks id itself: for id 4 the
                // opponents are 5, 0, 1, 2, 3 and then 5 again.
                int other = (id + 1 + k % (n - 1)) % n;
                var duel = new AiDuel(id, other, seed: 100 + k * 7 + id);
                var r = duel.Run();
                // A duel that ran out of time counts as neither a win nor a loss, though it uses
                // up one of the 12 tries.
                if (r.timedOut) continue;
                // The character under test is on the left, which is winner 0; winner 1 is the
                // right side.
                won |= r.winner == 0;
                lost |= r.winner == 1;
                // The fallen one is flagged dead, the winner not.
                Assert.True(r.winner == -1 || (r.winner == 0 ? duel.right.isDead && !duel.left.isDead : duel.left.isDead && !duel.right.isDead));
            }
            Assert.True(won, $"character {id} never won");
            Assert.True(lost, $"character {id} never lost");
        }
    }

    [Fact]
    public void The_same_seed_plays_the_same_duel()
    {
        // Both duels are built anew, so a draw that ignores the seed, or state left over from the
        // first run, can show up as a different result.
        var a = new AiDuel(2, 5, seed: 42).Run();
        var b = new AiDuel(2, 5, seed: 42).Run();
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Army_kinds_are_smaller_weaker_skill_less_and_fall_and_vanish_cleanly(int id)
    {
        var world = NewWorld(seed: 3);
        var roster = FossilFury.Game.Species.Roster.Of(world);
        // Arena 0 with its ground at 0 gives the fighters a floor to stand on.
        var arena = FossilFury.Game.Art.Stages.Arenas.Build(world, 0, 0f);
        var hero = roster.Place(id, 0, "Hero", null, -2.5f, 0, side: 0, faceRight: true);
        var enemy = roster.PlaceArmy(id, 1, "Enemy", null, 2.5f, 0, side: 1, faceRight: false);
        var full = roster.Entry(id).species;

        Assert.Equal(roster.Entry(id).army.name, enemy.stats!.fighterName);
        // The absolute value leaves out the sign of the X scale, so only size is judged.
        Assert.True(MathF.Abs(enemy.transform.localScale.X) < 1f);
        Assert.True(enemy.stats.maxHp < full.tuning.maxHp / 2);
        Assert.True(enemy.stats.attack < full.tuning.attack);
        Assert.NotNull(enemy.GetComponent<DinoAI>());
        // Its only blows are its main one (in every direction) and its throw; the skill never fills.
        var controller = enemy.anim!.runtimeAnimatorController!;
        // Equal clip names show that the upward and downward blows play the same animation.
        Assert.Equal(controller.FindState("HitDown")!.clip!.name, controller.FindState("HitUp")!.clip!.name);
        Assert.Contains(controller.FindState("HitRight")!.clip!.Events, e => e.functionName == nameof(DinoControl.Throw));
        Assert.True(enemy.stats.skill > 100_000);

        // It stands on the floor, hunts the hero, and falls when beaten.
        enemy.target = hero.gameObject;
        for (int i = 0; i < 60; i++) world.Frame(1 / 60f);
        // A standing fighter's root is its sole depth above the ground, shrunk by its scale: a
        // depth of 1 at scale 0.6 puts the root at 0.6, give or take 0.15.
        Assert.InRange(enemy.transform.position.Y - roster.ArmySpecies(id).art.soleDepth * MathF.Abs(enemy.transform.localScale.X), -0.15f, 0.15f);
        enemy.stats.TakeDamage(100_000, 0);
        // Allows six seconds to fall and vanish but stops as soon as the object is destroyed; the
        // assertions after it tell a finished fall from a timeout.
        for (int i = 0; i < 60 * 6 && !enemy.IsDestroyed; i++) world.Frame(1 / 60f);
        Assert.True(enemy.isDead);
        Assert.True(enemy.IsDestroyed, "a fallen army fighter despawns");
        // Covers the log since the world was made, so a warning from building or placing fails the
        // test as well.
        Assert.DoesNotContain(world.Log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.False(hero.isDead);
        Assert.NotNull(arena);
    }

    [Fact]
    public void Each_new_species_has_its_own_sounds_and_the_same_voice_gives_the_same_clips()
    {
        var world = NewWorld();
        var roster = FossilFury.Game.Species.Roster.Of(world);
        var seen = new HashSet<AudioClip>();
        // Starts at 1, so character 0 is left out of these sound checks.
        for (int id = 1; id < roster.Count; id++)
        {
            var sound = roster.Template(id, 0).GetComponent<DinoSound>()!;
            var clips = sound.attackSounds.Concat(sound.vattackSounds).Concat(sound.hitSounds).Concat(sound.shieldHitSounds).ToList();
            Assert.Equal(6, sound.attackSounds.Count);
            Assert.NotEmpty(sound.vattackSounds);
            Assert.NotEmpty(sound.hitSounds);
            Assert.NotEmpty(sound.shieldHitSounds);
            // Add returns false for a clip already in the set. The set lives across the outer
            // loop, so this catches sharing between species, and also a clip listed twice within
            // one.
            Assert.All(clips, c => Assert.True(seen.Add(c), $"{c.name} is shared with another species"));
            Assert.All(clips, c => Assert.StartsWith(roster.Entry(id).name + "/", c.name));
        }
        var voice = roster.Entry(3).species.voice!;
        var a = FossilFury.Game.Art.Sound.SpeciesSounds.Make("Anky", voice);
        var b = FossilFury.Game.Art.Sound.SpeciesSounds.Make("Anky", voice);
        // Assert.Equal compares the samples one by one, so the two separately made clips must
        // match in content, not be the same object.
        Assert.Equal(a.attack[4].samples, b.attack[4].samples);
        // A big beast's call sits lower than a raptor's screech.
        Assert.True(roster.Entry(3).species.voice!.voiceHz < roster.Entry(1).species.voice!.voiceHz);
    }
}
