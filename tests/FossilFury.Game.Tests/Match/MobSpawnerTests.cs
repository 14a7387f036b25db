/*
 * Runs a MobSpawner on the fighter rig and checks when it sends enemies, how it counts their falls
 * and when it calls the army finished. Army wires up a spawner with templates, three spawn points,
 * a container and a label; a test then lets game time pass, fells enemies by setting their hit
 * points to 0 and runs a few frames so that the spawner can notice. The waiting times depend on
 * the spawner's rhythm: a first attempt at 0.1 s and, with the delay of 1 set here, another each
 * second.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;
using FossilFury.Game.Tests.Fighter;

namespace FossilFury.Game.Tests.Match;

public class MobSpawnerTests
{
    private sealed class Army
    {
        public readonly Rig rig = new();
        public readonly MobSpawner spawner;
        public readonly Text label;

        /// <summary>
        /// A number in the sequence is an index into the templates, so with the default two only 0
        /// and 1 name one. Everything is set before the rig runs its first frame, because the
        /// spawner works from these fields once time moves.
        /// </summary>
        public Army(int[] sequence, int maximum = 4, int templates = 2)
        {
            var w = rig.world;
            spawner = w.CreateObject("Spawner").AddComponent<MobSpawner>();
            for (int i = 0; i < templates; i++)
            {
                var t = SceneObject.CreateTemplate(w, "Raptor " + i);
                var stats = t.AddComponent<DinoStats>();
                // The control gets its stats by hand here, as no scene loader runs to join the
                // two.
                t.AddComponent<DinoControl>().stats = stats;
                spawner.model.Add(t);
            }
            for (int i = 0; i < 3; i++)
            {
                var point = w.CreateObject("Spawn " + i);
                point.transform.position = new Vector3(-6 + 6 * i, 0, 0);
                spawner.spawners.Add(point.transform);
            }
            spawner.container = w.CreateObject("Container").transform;
            label = w.CreateObject("Tally").AddComponent<Text>();
            spawner.killCountText = label;
            spawner.enemyTitle = "RAPTORS";
            spawner.maximumSpawned = maximum;
            spawner.spawnDelay = 1;
            spawner.spawnIdSequence = [.. sequence];
        }

        /// <summary>
        /// The key is the enemy title followed by "Kills", so it has to change together with the
        /// title set in the constructor.
        /// </summary>
        public int Saved => rig.world.Prefs.GetInt("RAPTORSKills", 0);

        /// <summary>
        /// Only empties the hit points; the kill is counted when frames run afterwards. The index
        /// refers to spawnedArmy as it stands at the time of the call.
        /// </summary>
        public void Fell(int i) => spawner.spawnedArmy[i].GetComponent<DinoStats>()!.curHp = 0;

        /// <summary>Every enemy created so far, fallen or not.</summary>
        public List<SceneObject> Created() =>
            spawner.spawners.SelectMany(p => Enumerable.Range(0, p.childCount).Select(i => p.GetChild(i).gameObject))
                .ToList();
    }

    [Fact]
    public void Spawns_in_sequence_order_at_a_spawn_point_with_the_container_and_logs_the_count()
    {
        var a = new Army([1, 0, 1]);
        // Attempts at 0.1, 1.1 and 2.1 s send all three entries, with 0.1 s to spare.
        a.rig.Seconds(2.2f);
        var made = a.spawner.spawnedArmy;
        Assert.Equal(3, a.Created().Count);
        // The names match the templates exactly, which shows both the order and that a spawned
        // enemy carries its template's name with nothing added.
        Assert.Equal(["Raptor 1", "Raptor 0", "Raptor 1"], made.Select(m => m.name));
        Assert.All(made, m => Assert.Contains(m.transform.parent!, a.spawner.spawners));
        Assert.All(made, m => Assert.Equal(m.transform.parent!.position, m.transform.position));
        Assert.All(made, m => Assert.Same(a.spawner.container, m.GetComponent<DinoControl>()!.container));
        // Once the sequence is used up, the repeating call has to stop by itself.
        Assert.False(a.spawner.IsInvoking(nameof(MobSpawner.Spawn)));
        Assert.Contains(a.rig.world.Log.Lines, l => l.Message == $"Army {a.spawner.enemyTitle}: raider 3 of 3 sent");
        Assert.DoesNotContain(a.rig.world.Log.Lines, l => int.TryParse(l.Message, out _)); // no bare numbers
    }

    [Fact]
    public void Label_reads_title_defeated_kills_of_size()
    {
        var a = new Army([0, 0, 0, 0, 0]);
        // Two of the five are out by now, at 0.1 and 1.1 s, yet the label measures against the
        // whole sequence and reads "2 OF 5".
        a.rig.Seconds(1.2f);
        a.Fell(0);
        a.Fell(1);
        a.rig.Frames(2);
        Assert.Equal("RAPTORS DEFEATED: 2 OF 5", a.label.text);
    }

    [Fact]
    public void Two_falls_in_one_frame_count_two_and_save_two()
    {
        var a = new Army([0, 0, 0, 0]);
        a.rig.Seconds(1.2f);
        a.Fell(0);
        a.Fell(1);
        a.rig.Frames(2);
        Assert.Equal(2, a.spawner.killCount);
        Assert.Equal(2, a.Saved);
        a.rig.Frames(20); // a fallen enemy is counted once however long it lies there
        Assert.Equal(2, a.spawner.killCount);
    }

    [Fact]
    public void A_full_army_waits_and_the_fifth_comes_at_the_first_attempt_after_a_fall()
    {
        var a = new Army([0, 0, 0, 0, 0, 0], maximum: 4);
        a.rig.Seconds(3.3f); // attempts at 0.1, 1.1, 2.1, 3.1
        Assert.Equal(4, a.Created().Count);
        a.rig.Seconds(2);   // two more attempts skipped, not queued
        Assert.Equal(4, a.Created().Count);
        // The position in the sequence stays at 4, so the skipped attempts used up no entry and
        // the fifth enemy is still the next one.
        Assert.Equal(4, a.spawner.counterIdSequence);
        a.Fell(2);
        a.rig.Frames(2);
        Assert.Equal(4, a.Created().Count); // not before the next attempt
        // About 5.3 s have passed, so this second takes in the attempt at 6.1 s.
        a.rig.Seconds(1);
        Assert.Equal(5, a.Created().Count);
    }

    [Fact]
    public void Finished_on_the_last_fall_not_on_the_last_spawn()
    {
        var a = new Army([0, 1]);
        a.rig.Seconds(1.3f);
        Assert.Equal(2, a.Created().Count);
        Assert.False(a.spawner.finished);
        // The enemy sent last falls first, so finishing cannot hang on the last one sent being the
        // last to fall.
        a.Fell(1);
        a.rig.Frames(2);
        Assert.False(a.spawner.finished);
        a.Fell(0);
        a.rig.Frames(2);
        Assert.True(a.spawner.finished);
        Assert.Equal("RAPTORS DEFEATED: 2 OF 2", a.label.text);
        Assert.Equal(2, a.Saved);
    }

    [Fact]
    public void Entries_naming_no_template_are_left_out_and_an_empty_army_is_defeated_at_once()
    {
        var a = new Army([0, 7, -1, 1]);
        a.rig.Seconds(1.3f);
        // The spawner's own sequence is cut down to the usable entries, so the army's size becomes
        // 2 rather than 4.
        Assert.Equal([0, 1], a.spawner.spawnIdSequence);
        Assert.Equal(2, a.Created().Count);
        // Two entries are dropped, 7 and -1, but they share a single warning.
        Assert.Single(a.rig.world.Log.Lines, l => l.Level == LogLevel.Warning);

        // With nobody to fell, finishing cannot wait for a kill; it has to come from the empty
        // sequence itself.
        var empty = new Army([]);
        empty.rig.Seconds(0.5f);
        Assert.True(empty.spawner.finished);
        Assert.Empty(empty.Created());
        Assert.Equal("RAPTORS DEFEATED: 0 OF 0", empty.label.text);
    }
}
