/*
 * Builds real worlds and checks the species FighterLibrary offers in two states: as templates,
 * once per species and costume, and as fighters placed on either side. The theory rows are read
 * from the library, so a new species is covered without a change here. The template test checks
 * the references on DinoControl first, then walks the animator states and compares curve paths,
 * event names and strikes with the body plan. Every test case configures a world of its own and
 * takes the library from it, so cases share no fighters.
 */
using System.Reflection;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Species;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Roster;

/// <summary>Every species template is whole: the parts its controller and clips name exist, its hitboxes aim at the other side, and every clip event reaches a method.</summary>
public class SpeciesTemplateTests
{
    private static World NewWorld()
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        GameSetup.Configure(world);
        FighterLayers.Configure(world);
        return world;
    }

    /// <summary>
    /// Rows carry a name and an index instead of the species object, because this world is not the
    /// one the test runs in; the test looks the species up again. A species with three costumes
    /// gives indices 0, 1 and 2, and one without costumes gives no row.
    /// </summary>
    public static TheoryData<string, int> SpeciesAndCostumes()
    {
        var data = new TheoryData<string, int>();
        var library = FighterLibrary.Of(NewWorld());
        foreach (var s in library.Species)
            for (int c = 0; c < s.art.costumes.Count; c++) data.Add(s.name, c);
        return data;
    }

    [Theory]
    [MemberData(nameof(SpeciesAndCostumes))]
    public void The_template_has_every_part_its_controller_and_clips_name(string name, int costume)
    {
        var world = NewWorld();
        var library = FighterLibrary.Of(world);
        // Single throws on a missing or repeated name, so species names have to be unique.
        var species = library.Species.Single(s => s.name == name);
        var template = library.Template(species, costume);
        var control = template.GetComponent<DinoControl>()!;

        Assert.NotNull(control.stats);
        Assert.NotNull(control.anim);
        Assert.NotNull(control.body);
        Assert.NotNull(control.eye);
        Assert.NotNull(control.stunStars);
        Assert.NotNull(control.shieldOn);
        Assert.NotNull(control.shieldOff);
        Assert.NotNull(control.projectileModel?.GetComponent<Projectile>());
        // The sound manager must carry this very DinoStats instance; a null sound manager yields
        // null and fails as well.
        Assert.Same(control.stats, control.stats!.soundManager?.GetComponent<DinoStats>());
        Assert.NotNull(control.stats.targetHead?.sprite);
        Assert.Equal(name, control.stats.fighterName);

        // The hitboxes the body plan names are wired, and only those.
        var planned = species.body.hitboxes.Select(h => h.part).ToHashSet();
        // The keys are compared as text with the part names of the body plan, so a new kind of
        // hitbox needs an entry here.
        var wired = new Dictionary<string, DinoHitter?>
        {
            ["Hand1"] = control.hand1, ["Hand2"] = control.hand2, ["Foot1"] = control.foot1,
            ["Foot2"] = control.foot2, ["Head"] = control.head, ["Tail"] = control.tail,
        };
        // Comparing the two booleans catches both mistakes: planned but null, and wired but not
        // planned.
        foreach (var (part, hitter) in wired)
            Assert.True(planned.Contains(part) == (hitter != null), $"{name}: {part} is {(hitter == null ? "not wired" : "wired without a plan")}");

        // Every path a clip animates is an object of the template, and every event reaches a method of a behaviour on the root.
        var controller = control.anim!.runtimeAnimatorController!;
        // Only public instance methods of behaviours on the root count, inherited ones included. A
        // handler that is private or sits on a child object fails the event check below.
        var methods = template.GetComponents<Behaviour>()
            .SelectMany(b => b.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
            .Select(m => m.Name).ToHashSet();
        var strikes = new HashSet<string>();
        foreach (var state in controller.States)
        {
            var clip = state.clip!;
            foreach (var curve in clip.Curves)
                Assert.True(template.transform.Find(curve.path) != null, $"{name} {clip.name} animates '{curve.path}', which the template lacks");
            foreach (var e in clip.Events)
            {
                Assert.True(methods.Contains(e.functionName), $"{name} {clip.name} calls '{e.functionName}', which nothing on the fighter has");
                // "ActivateHand1" records "Hand1". The set keeps a part once however many clips
                // strike with it.
                if (e.functionName.StartsWith("Activate", StringComparison.Ordinal)) strikes.Add(e.functionName["Activate".Length..]);
            }
        }
        // The move set strikes with every hitbox the body has.
        Assert.Equal(planned.OrderBy(p => p), strikes.OrderBy(p => p));
        string[] states = ["Idle", "WalkForward", "WalkBack", "Jump", "Air", "Land", "Duck", "Block", "HitUp", "HitDown", "HitLeft", "HitRight",
            "Skill", "Flinch", "KnockDown", "GetUp", "Stunned", "Dead", "Victory"];
        foreach (var s in states) Assert.NotNull(controller.FindState(s));
        Assert.Contains(controller.FindState("HitRight")!.clip!.Events, e => e.functionName == nameof(DinoControl.Throw));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Placed_fighters_put_every_hitbox_on_their_side_and_aim_at_the_other(int side)
    {
        var world = NewWorld();
        var library = FighterLibrary.Of(world);
        foreach (var species in library.Species)
        {
            var control = library.Place(species, 0, species.name, null, 0, 0, side, faceRight: side == 0);
            int layer = FighterLayers.LayerOf(side);
            Assert.Equal(FighterLayers.TargetsOf(side).value, control.targets.value);
            // Inactive hitboxes are included, since otherwise they would be skipped without a
            // failure.
            foreach (var hitter in control.GetComponentsInChildren<DinoHitter>(includeInactive: true))
            {
                Assert.Equal(layer, hitter.gameObject.layer);
                Assert.Same(control.gameObject, hitter.self);
                var area = hitter.GetComponent<BoxCollider2D>()!;
                Assert.True(area.isTrigger);
                // 1 - side turns 0 into 1 and 1 into 0. The target mask alone is not enough:
                // physics must also let the two layers meet.
                Assert.True(world.Physics.GetIgnoreLayerCollision(layer, FighterLayers.LayerOf(1 - side)) == false);
            }
            world.Destroy(control.gameObject);
        }
    }
}
