/*
 * Plays whole scenes headless: the roster gallery, its poses page and the roster duel. Load
 * returns a configured world with the named scene already loaded; the tests then step it in frames
 * of a sixtieth of a second and read back scene objects, the interface's draw list and animator
 * states. The longer waits are worked out from the pager's and the referee's own timings, so they
 * follow when those values change.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Species;
using FossilFury.Game.Art.Stages;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Roster;

public class RosterScenesTests
{
    /// <summary>
    /// The screen size and the game's setup come before LoadSceneNow, so the scene is built with
    /// both in place.
    /// </summary>
    private static World Load(string scene, int seed = 1)
    {
        var world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
        world.Input.screenSize = new Vector2(1920, 1080);
        GameSetup.Configure(world);
        world.Scenes.LoadSceneNow(scene);
        return world;
    }

    [Fact]
    public void The_roster_page_shows_every_costume_of_every_character_and_every_arena_and_paints_nothing_headless()
    {
        var world = Load(GalleryScene.Name);
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);
        var roster = FossilFury.Game.Species.Roster.Of(world);
        var shown = world.FindObjectsOfType<DinoControl>().Select(c => c.gameObject.name).ToHashSet();
        foreach (var e in roster.Entries)
            foreach (var c in e.costumes) Assert.Contains($"{e.name} {c.name}", shown);
        var ui = world.Ui.BuildDrawList();
        foreach (var arena in Arenas.All)
        {
            // Postcards are found by sprite name, without reading their pixels, so this check does
            // not itself disturb the one below that nothing was painted.
            Assert.Contains(ui, d => d.kind == UiDrawKind.Image && d.sprite?.name == $"Arena/{arena.name}/Postcard");
            Assert.Contains(ui, d => d.kind == UiDrawKind.Text && d.text == arena.name);
        }
        // Shown fighters stay where they stand: nothing pulls them down.
        var rex = world.Find("Rex Jade")!;
        var before = rex.transform.position;
        for (int i = 0; i < 60; i++) world.Frame(1 / 60f);
        // Only the height is compared, to three decimals over one second, as falling is what is
        // being ruled out.
        Assert.Equal(before.Y, rex.transform.position.Y, 3);
        Assert.All(Art(world).Painter.Sprites, s => Assert.False(s.IsPainted, $"{s.name} was painted headless"));
    }

    private static FossilFury.Game.Art.ArtLibrary Art(World world) => FossilFury.Game.Art.ArtLibrary.Of(world);

    [Fact]
    public void The_roster_page_takes_the_arenas_in_turn_and_the_keys_switch_pages()
    {
        var world = Load(GalleryScene.Name);
        var pager = world.FindObjectsOfType<GalleryPager>().Single();
        Assert.Equal(0, pager.ShownArena);
        // Waits one period plus five spare frames, so that the page turns once: a period of 8
        // seconds would give 485 frames.
        for (int i = 0; i < (int)(pager.period * 60) + 5; i++) world.Frame(1 / 60f);
        Assert.Equal(1, pager.ShownArena);
        // The old arena is gone, the new one stands.
        Assert.Null(world.Find(Arenas.All[0].name));
        Assert.NotNull(world.Find(Arenas.All[1].name));
        Assert.Equal(Arenas.All[1].name, pager.arenaLabel!.text);

        // A host clears the pressed keys before each frame's snapshot; these frames do it by hand.
        world.Input.NewFrame();
        // The key is down for one frame and up for the next; the scene's name is read only after
        // both.
        world.Input.SetKey(Key.Digit2, true);
        world.Frame(1 / 60f);
        world.Input.NewFrame();
        world.Input.SetKey(Key.Digit2, false);
        world.Frame(1 / 60f);
        world.Input.NewFrame();
        Assert.Equal(GalleryScene.PosesName, world.Scenes.activeSceneName);
        // Gives the poses a few frames to take hold before the animator states are read.
        for (int i = 0; i < 5; i++) world.Frame(1 / 60f);
        var poses = world.FindObjectsOfType<GalleryPose>().ToList();
        Assert.Equal(6 * 4, poses.Count);
        Assert.Contains(poses, p => p.pose == "Stunned" && p.control!.anim!.currentStateName == "Stunned" && p.control.stunStars!.activeSelf);
        Assert.Contains(poses, p => p.pose == "Attack" && p.control!.anim!.currentStateName == "HitDown");
        Assert.Contains(poses, p => p.pose == "Victory" && p.control!.anim!.currentStateName == "Victory");
    }

    [Fact]
    public void The_roster_duel_cheers_the_winner_and_starts_the_next_bout()
    {
        var world = Load(RosterDuelScene.Name, seed: 4);
        var referee = world.FindObjectsOfType<RosterDuelReferee>().Single();
        world.Frame(1 / 60f);
        Assert.Equal(1, referee.Bouts);
        // Both fighters are kept in locals, because after the restart the referee's Left and Right
        // refer to new ones.
        var loser = referee.Right!;
        var winner = referee.Left!;
        // One huge blow settles the bout without waiting for a real fight.
        loser.stats!.TakeDamage(1_000_000, 0);
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);
        Assert.True(loser.isDead);
        Assert.Equal("Victory", winner.anim!.currentStateName);
        // Thirty frames have already passed since the blow, so the margin past restartDelay is up
        // to 40 frames.
        for (int i = 0; i < (int)(referee.restartDelay * 60) + 10; i++) world.Frame(1 / 60f);
        Assert.Equal(2, referee.Bouts);
        Assert.True(winner.IsDestroyed);
        Assert.False(referee.Left!.isDead || referee.Right!.isDead);
    }
}
